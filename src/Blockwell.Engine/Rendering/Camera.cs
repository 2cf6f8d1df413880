using System.Numerics;

namespace Blockwell.Engine;

/// A perspective camera: field of view, clip planes, sky colour and distance fog.
public sealed class Camera : Component, IContentChecked
{
    /// Vertical field of view in degrees.
    [ContentRange(1, 179)] public float fieldOfView = 60f;
    [ContentRange(1e-4, 1e6)] public float nearClipPlane = 0.1f;
    [ContentRange(1e-3, 1e7)] public float farClipPlane = 500f;
    public Color backgroundColor = new(0.53f, 0.74f, 0.96f);
    public bool fog = true;
    public Color fogColor = new(0.70f, 0.82f, 0.96f);
    [ContentRange(0, 1e7)] public float fogStart = 40f;
    [ContentRange(0, 1e7)] public float fogEnd = 120f;
    /// Higher draws later (on top); the main camera is the first one tagged "MainCamera", else the first camera.
    public int depth;

    void IContentChecked.CheckContent(ContentCheck check)
    {
        if (farClipPlane <= nearClipPlane)
            check.Fail(nameof(farClipPlane), $"must lie beyond nearClipPlane ({nearClipPlane.ToString(System.Globalization.CultureInfo.InvariantCulture)}), got {farClipPlane.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
    }

    [ThreadStatic] static List<Camera>? _found;   // reused: Main is read every frame

    /// The main camera of the running scenes, or null.
    public static Camera? Main
    {
        get
        {
            if (Host.Current == null) return null;
            var found = _found ??= new List<Camera>();
            Scene.FindAll(found);
            Camera? first = null, tagged = null;
            foreach (var c in found)
            {
                if (!c.Enabled) continue;
                if (c.Tag == "MainCamera") { tagged = c; break; }
                first ??= c;
            }
            found.Clear();   // holds no components of a finished scene
            return tagged ?? first;
        }
    }

    public float Aspect
    {
        get
        {
            var (w, h) = ViewSize();
            return w / h;
        }
    }

    // The running host's view, read once per call.
    static (float Width, float Height) ViewSize()
    {
        var screen = Host.Current?.ScreenState;
        return screen == null ? (0f, 0f) : (screen.Width, screen.Height);
    }

    /// The ray from the near plane through a screen point (pixels from the top left).
    public Ray ScreenPointToRay(Vector3 screenPoint)
    {
        var (w, h) = ViewSize();
        float nx = 2f * screenPoint.X / w - 1f;
        float ny = 1f - 2f * screenPoint.Y / h;
        float tan = MathF.Tan(fieldOfView * 0.5f * Angles.Deg2Rad);
        var local = new Vector3(nx * tan * (w / h), ny * tan, 1f);
        var rot = Transform.Rotation;
        var dir = Vector3.Normalize(Vector3.Transform(local, rot));
        var origin = Transform.Position + Vector3.Transform(local * nearClipPlane, rot);
        return new Ray(origin, dir);
    }

    /// Screen point (pixels from the top left) of a world point; z is the distance along the view direction.
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var (w, h) = ViewSize();
        float tan = MathF.Tan(fieldOfView * 0.5f * Angles.Deg2Rad);
        float nx = local.X / (local.Z * tan * (w / h));
        float ny = local.Y / (local.Z * tan);
        return new Vector3((nx + 1f) * 0.5f * w, (1f - ny) * 0.5f * h, local.Z);
    }

    /// World-to-view matrix in this left-handed system (x right, y up, z forward).
    public Matrix4x4 ViewMatrix => Matrix4x4.Invert(
        Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position), out var v) ? v : Matrix4x4.Identity;
}
