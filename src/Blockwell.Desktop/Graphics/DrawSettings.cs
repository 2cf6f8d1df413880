/*
 * Takes the camera's fog and the sun's light as one value, so that effects given the same value
 * agree. For reads the scene objects once, and the Apply overloads copy the result onto an effect
 * before it draws.
 */
using Blockwell.Engine;
using Microsoft.Xna.Framework.Graphics;
using XVector3 = Microsoft.Xna.Framework.Vector3;
using DirectionalLight = Blockwell.Engine.DirectionalLight;

namespace Blockwell.Desktop.Graphics;

/// The light and fog of the frame, set on the built-in effects the same way everywhere.
public struct DrawSettings
{
    /// <summary>
    /// When false, the sun and ambient fields are left at zero.
    /// </summary>
    public bool HasSun;
    /// Unit vector from surfaces toward the sun, GPU space.
    public XVector3 ToSun;
    public XVector3 SunColor, Ambient;
    /// <summary>
    /// Also false when the fog range is empty or reversed, such as start 50 and end 50.
    /// </summary>
    public bool Fog;
    public float FogStart, FogEnd;
    public XVector3 FogColor;

    public static DrawSettings For(Camera camera, DirectionalLight? sun)
    {
        var s = new DrawSettings
        {
            Fog = camera.fog && camera.fogEnd > camera.fogStart,
            FogStart = camera.fogStart, FogEnd = camera.fogEnd, FogColor = Space.Rgb(camera.fogColor),
        };
        if (sun != null)
        {
            s.HasSun = true;
            var f = sun.Transform.Forward;
            // Forward is the way the light travels; negated, it points back to the sun.
            s.ToSun = -XVector3.Normalize(Space.Point(f));
            s.SunColor = Space.Rgb(sun.color) * sun.intensity;
            s.Ambient = Space.Rgb(sun.ambient);
        }
        return s;
    }

    public readonly void Apply(BasicEffect e, bool lit)
    {
        e.FogEnabled = Fog;
        if (Fog) { e.FogStart = FogStart; e.FogEnd = FogEnd; e.FogColor = FogColor; }
        // Without a sun even a lit call draws unlit, in plain colours rather than black.
        e.LightingEnabled = lit && HasSun;
        if (!e.LightingEnabled) return;
        e.AmbientLightColor = Ambient;
        e.EmissiveColor = XVector3.Zero;
        e.SpecularColor = XVector3.Zero;
        e.DirectionalLight0.Enabled = true;
        // The effect wants the direction of travel, so the sign is turned back.
        e.DirectionalLight0.Direction = -ToSun;
        e.DirectionalLight0.DiffuseColor = SunColor;
        e.DirectionalLight0.SpecularColor = XVector3.Zero;
        e.DirectionalLight1.Enabled = false;
        e.DirectionalLight2.Enabled = false;
    }

    /// <summary>
    /// AlphaTestEffect has no lights, so only fog applies; GpuMesh.Lit puts sunlight into vertex
    /// colours instead.
    /// </summary>
    public readonly void Apply(AlphaTestEffect e)
    {
        e.FogEnabled = Fog;
        if (Fog) { e.FogStart = FogStart; e.FogEnd = FogEnd; e.FogColor = FogColor; }
    }
}
