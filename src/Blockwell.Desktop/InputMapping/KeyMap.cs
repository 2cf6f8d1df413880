/*
 * Builds one fixed table of window-to-engine key pairs at type initialisation, which callers
 * either walk by index through the span or search for a single key.
 */
using Blockwell.Engine;
using Keys = Microsoft.Xna.Framework.Input.Keys;

namespace Blockwell.Desktop.InputMapping;

/// Which window key is which engine key.
public static class KeyMap
{
    /// <summary>
    /// InputFeeder keeps its held-key flags by index into this table, so its length and order must
    /// stay fixed while the program runs.
    /// </summary>
    static readonly (Keys Window, Key Engine)[] Pairs = Build();

    /// Every window key the engine knows, with its engine key.
    public static ReadOnlySpan<(Keys Window, Key Engine)> All => Pairs;

    public static Key ToEngine(Keys k)
    {
        // Window keys must be unique in the table, since the first match wins; engine keys may
        // repeat.
        foreach (var (w, e) in Pairs) if (w == k) return e;
        return Key.None;
    }

    static (Keys, Key)[] Build()
    {
        var list = new List<(Keys, Key)>();
        // Adding i to both enums needs A to Z consecutive in each: i = 25 pairs Keys.Z with Key.A
        // + 25. The digit and function-key loops rely on the same.
        for (int i = 0; i < 26; i++) list.Add((Keys.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((Keys.D0 + i, Key.D0 + i));
        for (int i = 0; i < 12; i++) list.Add((Keys.F1 + i, Key.F1 + i));
        list.AddRange(new (Keys, Key)[]
        {
            (Keys.Space, Key.Space), (Keys.Enter, Key.Enter), (Keys.Escape, Key.Escape), (Keys.Back, Key.Backspace),
            (Keys.Tab, Key.Tab), (Keys.Delete, Key.Delete),
            (Keys.LeftShift, Key.LeftShift), (Keys.RightShift, Key.RightShift),
            (Keys.LeftControl, Key.LeftControl), (Keys.RightControl, Key.RightControl),
            (Keys.LeftAlt, Key.LeftAlt), (Keys.RightAlt, Key.RightAlt),
            (Keys.Up, Key.Up), (Keys.Down, Key.Down), (Keys.Left, Key.Left), (Keys.Right, Key.Right),
            (Keys.Home, Key.Home), (Keys.End, Key.End), (Keys.PageUp, Key.PageUp), (Keys.PageDown, Key.PageDown),
            (Keys.NumPad0, Key.D0), (Keys.NumPad1, Key.D1), (Keys.NumPad2, Key.D2), (Keys.NumPad3, Key.D3),
            (Keys.NumPad4, Key.D4), (Keys.NumPad5, Key.D5), (Keys.NumPad6, Key.D6), (Keys.NumPad7, Key.D7),
            (Keys.NumPad8, Key.D8), (Keys.NumPad9, Key.D9),
        });
        return list.ToArray();
    }
}
