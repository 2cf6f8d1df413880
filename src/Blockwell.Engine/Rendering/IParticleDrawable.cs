namespace Blockwell.Engine;

/// A component whose particles the window draws as camera-facing quads with its material
/// (the material's texture scale and offset select the part of the texture each particle shows).
public interface IParticleDrawable
{
    Material? DrawMaterial { get; }
    ReadOnlySpan<ParticleView> LiveParticles { get; }
}
