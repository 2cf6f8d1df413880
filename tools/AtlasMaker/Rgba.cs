namespace Blockwell.Tools.AtlasMaker;

/// A pixel colour.
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    /// The colour lightened (amount > 0) or darkened (amount < 0) by a fraction.
    public Rgba Shade(double amount)
    {
        static byte Ch(byte v, double a) =>
            (byte)Math.Clamp(a >= 0 ? v + (255 - v) * a : v * (1 + a), 0, 255);
        return new Rgba(Ch(R, amount), Ch(G, amount), Ch(B, amount), A);
    }
}
