using Blockwell.Engine;

namespace Blockwell.Game;

// Which world the game scene plays: the wizard's world name when the wizard hands over to the game, the
// world played last on Skip setup (the game scene reads the same setting), or one picked in the Worlds panel.
public sealed partial class MainMenuHandler
{
    /// Enters the game with the world of that name: loaded if it is saved, else made.
    public void PlayWorld(string name)
    {
        StoredSettings.SetString(WorldShelf.LastWorldKey, WorldShelf.CleanName(name));
        PlayButton();
    }

    // The wizard's last Next: its world name names the world entered.
    void ChooseWizardWorld() =>
        StoredSettings.SetString(WorldShelf.LastWorldKey, WorldShelf.CleanName(StoredSettings.GetString(WorldNameKey, "")));
}
