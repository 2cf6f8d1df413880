namespace Blockwell.Engine;

/// A rectangle in screen pixels from the top left of the game view.
public readonly record struct ScreenRect(float x, float y, float width, float height)
{
    public float Right => x + width;
    public float Bottom => y + height;
    public bool Contains(float px, float py) => px >= x && px < x + width && py >= y && py < y + height;
    public System.Numerics.Vector2 Center => new(x + width * 0.5f, y + height * 0.5f);
}
