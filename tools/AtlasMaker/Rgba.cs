namespace Blockwell.Tools.AtlasMaker;

/// A pixel colour.
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    /// The colour lightened (a positive amount) or darkened (a negative one) by that fraction.
    public Rgba Shade(double amount)
    {
        static byte Ch(byte v, double a) =>
            (byte)Math.Clamp(a >= 0 ? v + (255 - v) * a : v * (1 + a), 0, 255);
        return new Rgba(Ch(R, amount), Ch(G, amount), Ch(B, amount), A);
    }
}
