namespace Blockwell.Engine;

/// The fonts UI text uses when a label names none: set by whoever loads content (fonts/DejaVuSans.ttf and
/// fonts/DejaVuSans-Bold.ttf); null leaves the choice to the window's default font.
public static class UiFonts
{
    public static FontAsset? Regular { get; set; }
    public static FontAsset? Bold { get; set; }
}
