namespace Blockwell.Game;

// The keys page of the settings panel (filled in with the desktop key table).
public sealed partial class SettingsPanel
{
    void HookKeys() { }

    void ShowKeys() { }
}
