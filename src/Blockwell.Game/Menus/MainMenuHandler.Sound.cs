using Blockwell.Engine;

namespace Blockwell.Game;

// The settings panel's sound switch: stored under "Sound" (1 on, 0 off; on when absent), shown by
// soundOn and soundOff, and applied to the whole game through the engine's mute.
public sealed partial class MainMenuHandler
{
    const string SoundKey = "Sound";

    /// The sound switch's buttons: 0 turns all sound off, any other value turns it on.
    public void SoundButtonClick(int value)
    {
        StoredSettings.SetInt(SoundKey, value == 0 ? 0 : 1);
        CheckSound();
        OnButtonClickSound();
    }

    /// Shows the switch's state and applies it: soundOn is shown while sound is on, soundOff while it is off.
    void CheckSound()
    {
        bool on = StoredSettings.GetInt(SoundKey, 1) != 0;
        Audio.Muted = !on;
        soundOn?.SetActive(on);
        soundOff?.SetActive(!on);
    }
}
