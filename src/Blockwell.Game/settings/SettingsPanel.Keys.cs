using Blockwell.Engine;

namespace Blockwell.Game;

// The keys page of the settings panel: one key field per desktop action. A key another action has is
// refused, and the field says which action has it; one button puts every action back on its default key.
public sealed partial class SettingsPanel
{
    /// The key fields, one per action.
    public List<KeyBindingRow> keyRows = new();
    /// Puts every action back on its default key.
    public UiButton? resetKeys;

    void HookKeys()
    {
        foreach (var row in keyRows)
        {
            if (row?.field == null) continue;
            var action = row.action;
            var field = row.field;
            field.onKeyChosen.AddListener(k => Bind(action, field, k));
        }
        resetKeys?.onClick.AddListener(ResetKeys);
    }

    void Bind(DesktopAction action, UiKeyCapture field, Key key)
    {
        var holder = KeyBindings.TryBind(action, key);
        if (holder is { } other)
        {
            field.Refuse($"{UiKeyCapture.KeyName(key)}: {KeyBindings.Name(other)}");
            return;
        }
        field.SetKey(key);
        SettingsApplier.Current?.ApplyAll();
    }

    /// Every action back on its default key, shown at once.
    public void ResetKeys()
    {
        KeyBindings.ResetAll();
        ShowKeys();
        SettingsApplier.Current?.ApplyAll();
        clic?.Play();
    }

    void ShowKeys()
    {
        if (keyRows.Count == 0) return;
        var table = KeyBindings.Load();
        foreach (var row in keyRows)
        {
            if (row?.field == null) continue;
            row.field.SetKey(table.KeyFor(row.action));
            if (row.label != null) row.label.text = KeyBindings.Name(row.action);
        }
    }
}
