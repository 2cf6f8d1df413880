using System.Collections.ObjectModel;
using Blockwell.Engine;

namespace Blockwell.Game;

/// The one table of desktop keys: every action with its key. Everything that handles a desktop key asks this
/// table, so a key changed here is changed everywhere (movement in virtual input, play, the window's keys).
/// The four moves also answer to the arrow keys, a second key that is fixed: an arrow that the player has made
/// the key of an action is that action's alone.
public sealed class DesktopBindings
{
    static readonly ReadOnlyCollection<(DesktopAction action, Key key)> DefaultTable = Array.AsReadOnly(new[]
    {
        (DesktopAction.MoveForward, Key.W),
        (DesktopAction.MoveBack, Key.S),
        (DesktopAction.MoveLeft, Key.A),
        (DesktopAction.MoveRight, Key.D),
        (DesktopAction.Run, Key.LeftShift),
        (DesktopAction.Jump, Key.Space),
        (DesktopAction.Sink, Key.LeftControl),
        (DesktopAction.Fly, Key.F),
        (DesktopAction.Pause, Key.Escape),
        (DesktopAction.Hotbar1, Key.D1),
        (DesktopAction.Hotbar2, Key.D2),
        (DesktopAction.Hotbar3, Key.D3),
        (DesktopAction.Hotbar4, Key.D4),
        (DesktopAction.Hotbar5, Key.D5),
        (DesktopAction.Hotbar6, Key.D6),
        (DesktopAction.Hotbar7, Key.D7),
        (DesktopAction.Hotbar8, Key.D8),
        (DesktopAction.Hotbar9, Key.D9),
        (DesktopAction.Screenshot, Key.F12),
        (DesktopAction.ToggleHud, Key.F1),
        (DesktopAction.ToggleOverlay, Key.F3),
        (DesktopAction.Fullscreen, Key.F11),
    });

    static readonly ReadOnlyCollection<(DesktopAction action, Key key)> SecondTable = Array.AsReadOnly(new[]
    {
        (DesktopAction.MoveForward, Key.Up),
        (DesktopAction.MoveBack, Key.Down),
        (DesktopAction.MoveLeft, Key.Left),
        (DesktopAction.MoveRight, Key.Right),
    });

    readonly Key[] _keys = new Key[Enum.GetValues<DesktopAction>().Length];

    /// A table with every action on its default key.
    public DesktopBindings()
    {
        foreach (var (action, key) in DefaultTable) _keys[(int)action] = key;
    }

    /// Every action with its default key, in the order of <see cref="DesktopAction"/>.
    public static IReadOnlyList<(DesktopAction action, Key key)> Defaults => DefaultTable;

    /// The key of an action.
    public Key KeyFor(DesktopAction action) =>
        (uint)action < (uint)_keys.Length ? _keys[(int)action] : throw new ArgumentOutOfRangeException(nameof(action), action, "Not a desktop action.");

    /// The second key of an action (the arrows of the moves), or <see cref="Key.None"/> when it has none or
    /// the key is the key of an action now.
    public Key SecondKeyFor(DesktopAction action)
    {
        foreach (var (a, key) in SecondTable)
            if (a == action) return Array.IndexOf(_keys, key) >= 0 ? Key.None : key;
        return Key.None;
    }

    /// Puts an action on a key (the player's bindings, read from the stored settings).
    public void Set(DesktopAction action, Key key)
    {
        if ((uint)action >= (uint)_keys.Length) throw new ArgumentOutOfRangeException(nameof(action), action, "Not a desktop action.");
        if (key == Key.None) throw new ArgumentException("An action needs a key.", nameof(key));
        _keys[(int)action] = key;
    }

    /// The action of the hotbar slot (0-based), for slots 0 to 8.
    public static DesktopAction HotbarAction(int slot) =>
        slot is >= 0 and < 9 ? DesktopAction.Hotbar1 + slot : throw new ArgumentOutOfRangeException(nameof(slot), slot, "Hotbar slots are 0 to 8.");

    /// Points virtual input's movement axes and the jump button at this table's keys, replacing its own map.
    public void ApplyToVirtualInput()
    {
        VirtualInput.ClearKeyMaps();
        VirtualInput.MapAxisKeys(VirtualInput.Horizontal, KeyFor(DesktopAction.MoveLeft), KeyFor(DesktopAction.MoveRight));
        VirtualInput.MapAxisKeys(VirtualInput.Vertical, KeyFor(DesktopAction.MoveBack), KeyFor(DesktopAction.MoveForward));
        VirtualInput.MapAxisKeys(VirtualInput.Horizontal, SecondKeyFor(DesktopAction.MoveLeft), SecondKeyFor(DesktopAction.MoveRight));
        VirtualInput.MapAxisKeys(VirtualInput.Vertical, SecondKeyFor(DesktopAction.MoveBack), SecondKeyFor(DesktopAction.MoveForward));
        VirtualInput.MapButtonKey(VirtualInput.Jump, KeyFor(DesktopAction.Jump));
    }
}
