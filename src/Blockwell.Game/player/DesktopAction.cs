namespace Blockwell.Game;

/// What a desktop player can do with a key.
public enum DesktopAction
{
    MoveForward,
    MoveBack,
    MoveLeft,
    MoveRight,
    Run,
    /// Jump while walking; rise while flying.
    Jump,
    /// Sink while flying.
    Sink,
    /// Switch between flying and walking.
    Fly,
    Pause,
    Hotbar1,
    Hotbar2,
    Hotbar3,
    Hotbar4,
    Hotbar5,
    Hotbar6,
    Hotbar7,
    Hotbar8,
    Hotbar9,
    Screenshot,
    ToggleHud,
    ToggleOverlay,
    Fullscreen,
}
