namespace Blockwell.Engine;

/// The fonts UI text uses when a label names none: set by whoever loads content (fonts/DejaVuSans.ttf and
/// fonts/DejaVuSans-Bold.ttf); null leaves the choice to the window's default font. Each host has its own; with
/// no host on the thread both are null and setting one throws <see cref="InvalidOperationException"/>.
public static class UiFonts
{
    public static FontAsset? Regular
    {
        get => UiState.Current?.RegularFont;
        set => UiState.Required.RegularFont = value;
    }

    public static FontAsset? Bold
    {
        get => UiState.Current?.BoldFont;
        set => UiState.Required.BoldFont = value;
    }
}
