namespace Blockwell.Engine;

/// Points in the frame where engine systems (input, UI events, physics, tweens, drawing) run their step.
public enum FrameStage
{
    /// Polling input and window events; scripted input is fed here too.
    Input,
    /// UI pointer and keyboard events (buttons, fields, relays), after input is known.
    Events,
    /// Fixed physics steps and their collision hooks, after routines resume.
    Physics,
    /// Tweens, after the after-update hooks.
    Tweens,
    /// Drawing, after removals and scene switches of the frame.
    Draw,
}
