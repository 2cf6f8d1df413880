namespace Blockwell.Desktop;

/// The commands of an input script.
public enum ScriptOp
{
    Wait, WaitFrames, WaitScene, WaitLog,
    TouchDown, TouchMove, TouchUp,
    MouseMove, MouseDown, MouseUp,
    KeyDown, KeyUp, Key, Type,
    Press, Hold, PressDialog,
    Screenshot, Quit,
}
