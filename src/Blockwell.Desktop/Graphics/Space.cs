using Blockwell.Engine;
using XColor = Microsoft.Xna.Framework.Color;
using XMatrix = Microsoft.Xna.Framework.Matrix;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Blockwell.Desktop.Graphics;

/// Conversions from the engine's left-handed world (x right, y up, z forward) to the GPU's right-handed
/// space: z is negated everywhere, so screen x and y and the winding seen on screen stay as the engine has them.
public static class Space
{
    /// Mirror of z, applied after the engine's own matrices.
    public static readonly XMatrix FlipZ = XMatrix.CreateScale(1f, 1f, -1f);

    public static XVector3 Point(System.Numerics.Vector3 v) => new(v.X, v.Y, -v.Z);

    public static XMatrix Matrix(System.Numerics.Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);

    /// Object-to-GPU-world matrix for an engine local-to-world matrix.
    public static XMatrix World(System.Numerics.Matrix4x4 localToWorld) => Matrix(localToWorld) * FlipZ;

    /// GPU-world-to-view matrix for the camera: undo the mirror, apply the engine view, mirror into a view looking down −z.
    public static XMatrix View(Camera camera) => FlipZ * Matrix(camera.ViewMatrix) * FlipZ;

    /// As <see cref="View(Camera)"/> for a world whose coordinates are taken from origin (a whole-number point
    /// near the camera): the camera's offset from it is small, so the matrix keeps its precision far out.
    public static XMatrix View(Camera camera, Int3 origin)
    {
        var t = camera.Transform;
        var at = t.Position - new System.Numerics.Vector3(origin.x, origin.y, origin.z);
        var m = System.Numerics.Matrix4x4.CreateFromQuaternion(t.Rotation) * System.Numerics.Matrix4x4.CreateTranslation(at);
        return FlipZ * Matrix(System.Numerics.Matrix4x4.Invert(m, out var v) ? v : System.Numerics.Matrix4x4.Identity) * FlipZ;
    }

    /// As <see cref="World(System.Numerics.Matrix4x4)"/> with coordinates taken from origin.
    public static XMatrix World(System.Numerics.Matrix4x4 localToWorld, Int3 origin)
    {
        localToWorld.M41 -= origin.x; localToWorld.M42 -= origin.y; localToWorld.M43 -= origin.z;
        return World(localToWorld);
    }

    /// The whole-number translation of a matrix that only translates (by whole numbers within ±2^24), else null.
    public static Int3? WholeTranslation(in System.Numerics.Matrix4x4 m)
    {
        if (m.M11 != 1 || m.M22 != 1 || m.M33 != 1 || m.M44 != 1 || m.M12 != 0 || m.M13 != 0 || m.M14 != 0
            || m.M21 != 0 || m.M23 != 0 || m.M24 != 0 || m.M31 != 0 || m.M32 != 0 || m.M34 != 0) return null;
        const float Max = 1 << 24;
        if (!(MathF.Abs(m.M41) < Max && MathF.Abs(m.M42) < Max && MathF.Abs(m.M43) < Max)) return null;
        if (m.M41 != MathF.Floor(m.M41) || m.M42 != MathF.Floor(m.M42) || m.M43 != MathF.Floor(m.M43)) return null;
        return new Int3((int)m.M41, (int)m.M42, (int)m.M43);
    }

    public static XMatrix Projection(Camera camera, float aspect) =>
        XMatrix.CreatePerspectiveFieldOfView(
            MathF.Max(0.01f, camera.fieldOfView) * MathF.PI / 180f, aspect,
            MathF.Max(0.001f, camera.nearClipPlane), MathF.Max(camera.nearClipPlane + 0.01f, camera.farClipPlane));

    /// The engine box as a GPU-space box (z range mirrored).
    public static Microsoft.Xna.Framework.BoundingBox Box(Bounds b) =>
        new(new XVector3(b.Min.X, b.Min.Y, -b.Max.Z), new XVector3(b.Max.X, b.Max.Y, -b.Min.Z));

    public static XVector3 Rgb(Blockwell.Engine.Color c) => new(c.r, c.g, c.b);

    /// Premultiplied-alpha colour, as every texture and blend of the window uses.
    public static XColor Premultiplied(Blockwell.Engine.Color c)
    {
        float a = Math.Clamp(c.a, 0f, 1f);
        return new XColor(Math.Clamp(c.r, 0f, 1f) * a, Math.Clamp(c.g, 0f, 1f) * a, Math.Clamp(c.b, 0f, 1f) * a, a);
    }
}
