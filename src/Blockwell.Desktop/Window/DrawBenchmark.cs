/*
 * Builds a fixed voxel scene once, in the constructor, then counts how often the window can step
 * it. DesktopWindow drives it as a session: Step advances the host and returns true through the
 * warm-up and the measured time, and its first false makes the window draw one last frame and end
 * the session. The count is of Step calls, which match drawn frames because the window runs
 * without a fixed time step. The clock starts only when the warm-up is used up, and
 * FramesPerSecond divides the count by it.
 */
using System.Diagnostics;
using System.Numerics;
using Blockwell.Engine;
using Blockwell.Sdks;

namespace Blockwell.Desktop.Window;

/// A measuring run of the window: 64 chunk-sized meshes of about 2,000 faces each (8 × 8 chunks of
/// 16 × 16 cells, terrain-like columns with their exposed sides), drawn with vsync off for a while;
/// reports frames per second. Not a test: a figure to compare drawing changes by.
public sealed class DrawBenchmark : IWindowSession, IDisposable
{
    readonly double _seconds;
    readonly Stopwatch _clock = new();
    long _frames;
    double _warmup = 1.0;

    public DrawBenchmark(int width, int height, double seconds, string contentRoot)
    {
        Width = width; Height = height; _seconds = seconds; ContentRoot = contentRoot;
        Host = new Host(SdkRuntime.HostSystems);
        Build();
    }

    public Host Host { get; }
    public int Width { get; }
    public int Height { get; }
    public bool Fullscreen => false;
    /// <summary>
    /// With vsync on, the display's refresh rate would cap the figure.
    /// </summary>
    public bool VSync => false;
    public string? ScreenshotPath { get; init; }
    public string ContentRoot { get; }
    public int ExitCode => 0;
    /// <summary>
    /// Never raised, so subscribers are dropped; the window still saves a picture at the end if
    /// ScreenshotPath is set.
    /// </summary>
    public event Action<string>? ScreenshotRequested { add { } remove { } }

    /// Faces of all the chunk meshes.
    public int Faces { get; private set; }

    /// Frames per second over the measured time (after a second of warm-up).
    public double FramesPerSecond => _clock.Elapsed.TotalSeconds > 0 ? _frames / _clock.Elapsed.TotalSeconds : 0;

    public bool Step(double realSeconds)
    {
        Host.Step(realSeconds);
        if (_warmup > 0)
        {
            _warmup -= realSeconds;
            // The step that ends the warm-up is not counted: with 0.4 s frames, 1.0 falls to 0.6,
            // 0.2, then -0.2, and the fourth step is frame 1.
            if (_warmup <= 0) _clock.Start();
            return true;
        }
        _frames++;
        return _clock.Elapsed.TotalSeconds < _seconds;
    }

    void Build()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        // Centred on the 128-wide field, just before its near edge; the farthest ground corner is
        // about 152 away, well within the far plane of 300.
        cam.Transform.Position = new Vector3(64, 34, -6);
        cam.Transform.EulerAngles = new Vector3(28, 0, 0);
        var c = cam.AddComponent<Camera>();
        c.fieldOfView = 70; c.farClipPlane = 300; c.fogStart = 80; c.fogEnd = 200;
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);
        sun.AddComponent<DirectionalLight>();
        var atlas = Atlas();
        var material = new Material("Blocks") { Texture = atlas };
        // One fixed-seed generator runs through all chunks, so changing the loop order or the
        // draws in Chunk changes the meshes and makes figures incomparable.
        var rng = new Random(7);
        for (int cz = 0; cz < 8; cz++)
            for (int cx = 0; cx < 8; cx++)
            {
                var o = new SceneObject($"Chunk {cx},{cz}");
                o.Transform.Position = new Vector3(cx * 16, 0, cz * 16);
                var mesh = o.AddComponent<MeshFilter>().Mesh;
                Faces += Chunk(mesh, rng);
                o.AddComponent<MeshRenderer>().Material = material;
            }
    }

    static Texture Atlas()
    {
        var px = new byte[64 * 64 * 4];
        var r = new Random(3);
        for (int i = 0; i < px.Length; i += 4)
        {
            // Sixteen 16-pixel tiles, four to a row: pixel (20, 40) gives 1 + 2 * 4 = 9.
            int tile = (i / 4 % 64) / 16 + (i / 4 / 64) / 16 * 4;
            // Red peaks at 60 + 15 * 11 + 29 = 254, so the byte cast does not wrap.
            px[i] = (byte)(60 + tile * 11 + r.Next(30)); px[i + 1] = (byte)(120 + r.Next(60)); px[i + 2] = (byte)(40 + tile * 7); px[i + 3] = 255;
        }
        return new Texture("atlas", 64, 64, px);
    }

    // Columns of a rolling height field; every face that borders air is drawn, as a chunk mesher would.
    static int Chunk(Mesh mesh, Random rng)
    {
        // 16 cells plus a ring of one on each side, so the neighbour lookups below stay in range.
        var h = new int[18, 18];
        for (int x = 0; x < 18; x++)
            for (int z = 0; z < 18; z++) h[x, z] = 10 + rng.Next(0, 9);
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<int>();
        void Face(Vector3 centre, Vector3 normal, Vector3 up)
        {
            // Taking right from normal and up gives every face the same winding about its normal.
            var right = Vector3.Cross(normal, up);
            int b = v.Count;
            v.Add(centre + (-right - up) * 0.5f); v.Add(centre + (-right + up) * 0.5f);
            v.Add(centre + (right + up) * 0.5f); v.Add(centre + (right - up) * 0.5f);
            for (int k = 0; k < 4; k++) n.Add(normal);
            // A quarter of the 64-pixel atlas is one tile; all faces share it.
            uv.Add(new Vector2(0, 0)); uv.Add(new Vector2(0, 0.25f)); uv.Add(new Vector2(0.25f, 0.25f)); uv.Add(new Vector2(0.25f, 0));
            idx.Add(b); idx.Add(b + 1); idx.Add(b + 2); idx.Add(b); idx.Add(b + 2); idx.Add(b + 3);
        }
        for (int x = 1; x <= 16; x++)
            for (int z = 1; z <= 16; z++)
            {
                int top = h[x, z];
                var cell = new Vector3(x - 1 + 0.5f, 0, z - 1 + 0.5f);
                Face(cell + new Vector3(0, top, 0), Vector3.UnitY, Vector3.UnitZ);
                for (int y = 0; y < top; y++)
                {
                    var p = cell + new Vector3(0, y + 0.5f, 0);
                    // A neighbour no taller than y leaves this side open: top 12 beside height 10
                    // gives two faces, at y 10 and 11.
                    if (h[x + 1, z] <= y) Face(p + new Vector3(0.5f, 0, 0), Vector3.UnitX, Vector3.UnitY);
                    if (h[x - 1, z] <= y) Face(p - new Vector3(0.5f, 0, 0), -Vector3.UnitX, Vector3.UnitY);
                    if (h[x, z + 1] <= y) Face(p + new Vector3(0, 0, 0.5f), Vector3.UnitZ, Vector3.UnitY);
                    if (h[x, z - 1] <= y) Face(p - new Vector3(0, 0, 0.5f), -Vector3.UnitZ, Vector3.UnitY);
                }
            }
        mesh.SetVertices(v); mesh.SetNormals(n); mesh.SetUv(uv); mesh.SetIndices(0, idx);
        // Each face adds six indices.
        return idx.Count / 6;
    }

    public void Dispose() => Host.Dispose();
}
