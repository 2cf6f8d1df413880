using System.Globalization;
using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game;

/// The debug overlay, switched on and off with its key (F3): frames per second, a graph of the last frames'
/// main-thread time split into the world step and drawing, the player's position, facing and chunk, the
/// world's chunk counts, memory, collections, the seed, the view distance and the spare storage kept for
/// reuse. The figures are written four times a second (a line's text is made again only when it changed); the
/// graph follows every frame, and handing the window its draw items allocates nothing.
public sealed partial class DebugOverlay : Component, IUiDrawSource
{
    /// The key that shows and hides the overlay.
    public Key toggleKey = Key.F3;
    /// Text size in screen pixels at 720 pixels of screen height.
    [ContentRange(1, 1000)] public float fontSize = 15f;
    /// Seconds of real time between refreshes of the figures.
    [ContentRange(0, 3600)] public float refreshInterval = 0.25f;
    /// Above every canvas.
    public int drawOrder = 30000;
    /// Graph height in milliseconds (longer frames are cut at the top).
    [ContentRange(1, 100000)] public float graphMs = 50f;

    public const int LineCount = 9;

    static readonly Color Back = new(0f, 0f, 0f, 0.55f);
    static readonly Color WorldColor = new(0.35f, 0.85f, 0.35f, 0.9f);
    static readonly Color DrawColor = new(0.35f, 0.6f, 1f, 0.9f);
    static readonly Color Budget = new(1f, 0.85f, 0.2f, 0.8f);
    static readonly Color TextColor = Color.White;

    readonly string[] _lines = new string[LineCount];
    readonly LineBuffer _b = new(160);
    readonly ProcessMemory _memory = new();
    SC_FPSController? t_controller;
    bool _shown;
    double _nextRefresh;
    int _sampleFrames;
    double _sampleInterval, _sampleWorld, _sampleDraw;
    long _lastSampledFrame;

    public int DrawOrder => drawOrder;

    /// Whether the overlay is on screen.
    public bool Shown => _shown;

    /// The figures as the overlay shows them now, one line each.
    public IReadOnlyList<string> Lines => _lines;

    protected override void OnCreate()
    {
        for (int i = 0; i < _lines.Length; i++) _lines[i] = "";
    }

    protected override void OnStart() => t_controller = Scene.FindFirst<SC_FPSController>(includeInactive: true);

    protected override void OnDisable() => Show(false);

    protected override void OnRemove()
    {
        Show(false);
        _memory.Dispose();
    }

    /// Shows or hides the overlay.
    public void Show(bool shown)
    {
        if (shown == _shown) return;
        _shown = shown;
        if (shown)
        {
            _nextRefresh = 0;
            ResetSamples();
            Refresh();
            UiDrawSources.Add(this);
        }
        else UiDrawSources.Remove(this);
    }

    protected override void OnUpdate() => Step();

    /// The per-frame step: the key, this frame's figures, and the refresh when it is due.
    internal void Step()
    {
        if (Input.GetKeyDown(toggleKey) && !UiFocus.KeyboardTaken) Show(!_shown);
        if (!_shown) return;
        Sample();
        if (Time.RealNow >= _nextRefresh) Refresh();
    }

    /// Adds the frame finished last to the figures' averages.
    void Sample()
    {
        var t = Host.Current?.Timings.Last ?? default;
        if (t.Frame == 0 || t.Frame == _lastSampledFrame) return;
        _lastSampledFrame = t.Frame;
        _sampleFrames++;
        _sampleInterval += t.IntervalMs;
        _sampleWorld += t.WorldMs;
        _sampleDraw += t.DrawMs;
    }

    void ResetSamples()
    {
        _sampleFrames = 0;
        _sampleInterval = _sampleWorld = _sampleDraw = 0;
    }

    /// Writes every figure line again from the current state.
    public void Refresh()
    {
        _nextRefresh = Time.RealNow + refreshInterval;
        int n = Math.Max(1, _sampleFrames);
        double interval = _sampleInterval / n, world = _sampleWorld / n, draw = _sampleDraw / n;
        double fps = interval > 0 ? 1000.0 / interval : 0;
        ResetSamples();

        var w = World.currentWorld;
        if (w != null && !w.Object.IsLive) w = null;
        // The body that moves and turns; the world's registered player is the tool held in front of the camera.
        var body = t_controller is { IsRemoved: false } ? t_controller.Object : null;
        var player = body ?? w?.Player;
        var pos = player != null ? player.Transform.Position : Vector3.Zero;
        float yaw = player != null ? Yaw(player.Transform.Rotation) : 0f;
        float pitch = t_controller != null ? 0f - t_controller.RotationX : 0f;   // up is positive; 0 - x keeps -0 away
        var size = w?.chunkSize ?? new Int3(16, 64, 16);

        var b = _b.Clear();
        b.Number(fps, "0").Text(" fps   frame ").Number(interval, "0.00").Text(" ms   world ").Number(world, "0.00")
            .Text(" ms   draw ").Number(draw, "0.00").Text(" ms");
        Set(0, b);
        b.Clear();
        b.Text("position ").Number(pos.X, "0.0").Text("  ").Number(pos.Y, "0.0").Text("  ").Number(pos.Z, "0.0");
        Set(1, b);
        b.Clear();
        b.Text("facing ").Number(yaw, "0").Text("° ").Text(Compass(yaw)).Text("   pitch ").Number(pitch, "0").Text("°");
        Set(2, b);
        b.Clear();
        b.Text("chunk ").Number(FloorDiv(pos.X, size.x)).Text(", ").Number(FloorDiv(pos.Z, size.z));
        Set(3, b);
        b.Clear();
        b.Text("chunks alive ").Number(w?.ChunksAlive ?? 0).Text("   visible ").Number(w?.ChunksVisible ?? 0)
            .Text("   waiting ").Number(w?.ChunksBuilding ?? 0);
        Set(4, b);
        b.Clear();
        b.Text("heap ").Number(GC.GetTotalMemory(false) / 1048576.0, "0.0").Text(" MB   resident ")
            .Number(_memory.ResidentBytes() / 1048576.0, "0.0").Text(" MB");
        Set(5, b);
        b.Clear();
        b.Text("collections ").Number(GC.CollectionCount(0)).Text("   gen1 ").Number(GC.CollectionCount(1))
            .Text("   gen2 ").Number(GC.CollectionCount(2));
        Set(6, b);
        b.Clear();
        b.Text("seed ").Number(Rng.LastSeed).Text("   view distance ");
        if (w == null || w.ViewDistanceChunks <= 0) b.Text("scene");
        else b.Number(w.ViewDistanceChunks).Text(" chunks");
        Set(7, b);
        b.Clear();
        var (spares, spareBytes) = SparePool.Totals();
        b.Text("spare storage ").Number(spares).Text(" kept   ").Number(spareBytes / 1048576.0, "0.0").Text(" MB");
        Set(8, b);
    }

    void Set(int line, LineBuffer b)
    {
        var span = b.Written;
        if (!span.SequenceEqual(_lines[line])) _lines[line] = new string(span);
    }

    /// Degrees clockwise from +z (north) seen from above, 0 … 360.
    static float Yaw(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        float deg = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        return deg < 0 ? deg + 360f : deg;
    }

    static string Compass(float yaw) => ((int)MathF.Round(yaw / 45f) & 7) switch
    {
        0 => "N (+z)", 1 => "NE", 2 => "E (+x)", 3 => "SE", 4 => "S (-z)", 5 => "SW", 6 => "W (-x)", _ => "NW",
    };

    static int FloorDiv(float v, int size) => size <= 0 ? 0 : (int)MathF.Floor(v / size);

    /// A fixed-size buffer a line is written into; numbers are formatted in place.
    sealed class LineBuffer
    {
        readonly char[] _buffer;
        int _n;

        public LineBuffer(int size) => _buffer = new char[size];

        public ReadOnlySpan<char> Written => _buffer.AsSpan(0, _n);

        public LineBuffer Clear() { _n = 0; return this; }

        public LineBuffer Text(string s)
        {
            int take = Math.Min(s.Length, _buffer.Length - _n);
            s.AsSpan(0, take).CopyTo(_buffer.AsSpan(_n));
            _n += take;
            return this;
        }

        public LineBuffer Number(double v, string format)
        {
            if (v.TryFormat(_buffer.AsSpan(_n), out int w, format, CultureInfo.InvariantCulture)) _n += w;
            return this;
        }

        public LineBuffer Number(long v)
        {
            if (v.TryFormat(_buffer.AsSpan(_n), out int w, default, CultureInfo.InvariantCulture)) _n += w;
            return this;
        }
    }
}
