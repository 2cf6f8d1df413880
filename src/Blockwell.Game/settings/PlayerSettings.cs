using Blockwell.Engine;

namespace Blockwell.Game;

/// Every setting the player changes (view, input, audio, window), each with its key in the stored settings,
/// its default and the values it accepts. Code reads settings through these, never by key.
public static class PlayerSettings
{
    /// The player camera's vertical field of view, in degrees.
    public static readonly FloatSetting FieldOfView = new("FieldOfView", 70f, 50f, 110f);

    /// Look-axis units per pixel of mouse motion.
    public static readonly FloatSetting MouseSensitivity = new("MouseSensitivity", 0.06f, 0.01f, 0.3f);

    /// Moving the mouse up looks down.
    public static readonly BoolSetting InvertLook = new("InvertLook", false);

    /// The loudness of all sound, 0 … 1.
    public static readonly FloatSetting MasterVolume = new("MasterVolume", 1f, 0f, 1f);

    /// The sound switch of the settings panel (any value but 0 is on; the main menu reads and writes it).
    public static readonly BoolSetting Sound = new("Sound", true);

    /// How far the world is made and shown around the player, in chunks.
    public static readonly IntSetting ViewDistance = new("ViewDistance", World.DesktopViewDistanceChunks, World.MinViewDistanceChunks, World.MaxViewDistanceChunks);

    /// The window fills the screen.
    public static readonly BoolSetting Fullscreen = new("Fullscreen", false);

    /// The size of the interface: "auto" is as large as the window lets the whole layout be; a number is a
    /// fixed share of that (larger would push panels out of the window, so there is none above 1).
    public static readonly ChoiceSetting GuiScale = new("GuiScale", "auto", "auto", "0.9", "0.8", "0.7", "0.6", "0.5");

    /// The on-screen touch controls: "auto" shows them while a touch screen is in use.
    public static readonly ChoiceSetting TouchControls = new("TouchControls", "auto", "auto", "on", "off");

    /// The fixed share of the automatic interface size chosen, or null for the automatic size.
    public static float? FixedGuiScale
    {
        get
        {
            var v = GuiScale.Value;
            return v == "auto" ? null : float.Parse(v, System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// The settings above, in the order the README and the settings panel list them.
    public static IReadOnlyList<Setting> All { get; } = new Setting[]
    {
        FieldOfView, MouseSensitivity, InvertLook, MasterVolume, Sound, ViewDistance, Fullscreen, GuiScale, TouchControls,
    };
}
