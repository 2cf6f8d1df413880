using Blockwell.Engine;

namespace Blockwell.Game;

/// The player's key for every desktop action, kept in the stored settings by key name under "Key_" and the
/// action's name ("Key_MoveForward": "W"). A stored name that is not a key, or a key another action already
/// has, is not used: the action keeps its default and a warning line says why. A key is bound only when no
/// other action has it.
public static class KeyBindings
{
    const string Prefix = "Key_";

    static readonly KeySetting[] Settings = DesktopBindings.Defaults.Select(d => new KeySetting(Prefix + d.action, d.key)).ToArray();

    /// The stored setting of an action.
    public static KeySetting For(DesktopAction action) => Settings[(int)action];

    /// The table of every action's key as stored (defaults where nothing good is stored).
    public static DesktopBindings Load()
    {
        var table = new DesktopBindings();
        var taken = new Dictionary<Key, DesktopAction>();
        foreach (var (action, _) in DesktopBindings.Defaults)
        {
            var setting = For(action);
            var key = setting.Value;
            if (taken.TryGetValue(key, out var holder) && key != setting.Default)
            {
                setting.Warn($"Setting \"{setting.Key}\": the stored key {key} is already the key of {holder}; using the default {setting.Default}.");
                key = setting.Default;
            }
            else setting.ClearWarning();
            table.Set(action, key);
            taken.TryAdd(key, action);
        }
        return table;
    }

    /// The action other than action that has key now, or null.
    public static DesktopAction? HolderOf(Key key, DesktopAction except, DesktopBindings table)
    {
        foreach (var (a, _) in DesktopBindings.Defaults)
            if (a != except && table.KeyFor(a) == key) return a;
        return null;
    }

    /// Stores key for action unless another action has it; the action that has it, or null when bound.
    public static DesktopAction? TryBind(DesktopAction action, Key key)
    {
        var table = Load();
        var holder = HolderOf(key, action, table);
        if (holder != null) return holder;
        if (key == For(action).Default) For(action).Reset();
        else For(action).Set(key);
        return null;
    }

    /// Every action back on its default key.
    public static void ResetAll()
    {
        foreach (var s in Settings) s.Reset();
    }

    /// The words the settings panel shows for an action.
    public static string Name(DesktopAction action) => action switch
    {
        DesktopAction.MoveForward => "Move forward",
        DesktopAction.MoveBack => "Move back",
        DesktopAction.MoveLeft => "Move left",
        DesktopAction.MoveRight => "Move right",
        DesktopAction.Run => "Run",
        DesktopAction.Jump => "Jump / rise",
        DesktopAction.Sink => "Sink",
        DesktopAction.Fly => "Fly / walk",
        DesktopAction.Pause => "Pause",
        >= DesktopAction.Hotbar1 and <= DesktopAction.Hotbar9 => $"Hotbar slot {action - DesktopAction.Hotbar1 + 1}",
        DesktopAction.Screenshot => "Screenshot",
        DesktopAction.ToggleHud => "Show / hide HUD",
        DesktopAction.ToggleOverlay => "Debug overlay",
        DesktopAction.Fullscreen => "Full screen",
        _ => action.ToString(),
    };
}
