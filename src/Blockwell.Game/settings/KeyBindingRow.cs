using Blockwell.Engine;

namespace Blockwell.Game;

/// One row of the settings panel's keys page: the action, its label and its key field.
public sealed class KeyBindingRow
{
    public DesktopAction action;
    public UiText? label;
    public UiKeyCapture? field;
}
