/*
 * Turns a key name from a script line into a Key, trying a single digit first, then the short
 * forms, then the names of the Key enum.
 */
using Blockwell.Engine;

namespace Blockwell.Desktop;

/// Key names in scripts: the engine's key names in any case, digits, and a few short forms.
public static class KeyNames
{
    static readonly Dictionary<string, Key> Aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["esc"] = Key.Escape, ["return"] = Key.Enter, ["shift"] = Key.LeftShift, ["lshift"] = Key.LeftShift,
        ["rshift"] = Key.RightShift, ["ctrl"] = Key.LeftControl, ["control"] = Key.LeftControl, ["lctrl"] = Key.LeftControl,
        ["rctrl"] = Key.RightControl, ["alt"] = Key.LeftAlt, ["lalt"] = Key.LeftAlt, ["ralt"] = Key.RightAlt,
        ["del"] = Key.Delete, ["pgup"] = Key.PageUp, ["pgdn"] = Key.PageDown,
    };

    public static bool TryParse(string name, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrEmpty(name)) return false;
        // Counts up from D0, so "7" gives D0 + 7; this relies on the digit keys being consecutive.
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) { key = Key.D0 + (name[0] - '0'); return true; }
        if (Aliases.TryGetValue(name, out key)) return true;
        // The letter test keeps Enum.TryParse from taking a number such as "12" as a raw key
        // value.
        return char.IsAsciiLetter(name[0]) && Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None;
    }
}
