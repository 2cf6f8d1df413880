using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game;

// The areas the view distance maps to: chunks are made whose centre lies within the view distance of the
// player, shown within the show radius, set aside (hidden, compact) a chunk beyond it and written to the
// store and let go beyond the keep radius.
public sealed partial class World
{
    /// The view distance the desktop starts with when the stored settings hold none.
    public const int DesktopViewDistanceChunks = 8;

    /// The range the view distance setting allows.
    public const int MinViewDistanceChunks = 2, MaxViewDistanceChunks = 24;

    /// Chunks beyond the view distance that stay in memory (hidden, compact) before they are let go.
    public const int KeepMarginChunks = 3;

    /// Whether the view distance drives the areas (otherwise the scene's own creation area and show radius).
    internal bool Streams => ViewDistanceChunks > 0;

    float ChunkWidth => MathF.Max(chunkSize.x, chunkSize.z);

    /// Chunks whose centre lies within this many units of the player are made.
    internal float ViewRadius => Math.Clamp(ViewDistanceChunks, MinViewDistanceChunks, MaxViewDistanceChunks) * ChunkWidth;

    /// Chunks whose origin lies within this many units are shown: every chunk made is, since a chunk's
    /// origin lies at most three quarters of a chunk from its centre.
    internal float ShowRadius => ViewRadius + 0.75f * ChunkWidth;

    /// Hidden chunks beyond this give up their mesh and keep a packed grid.
    internal float CompactRadius => ShowRadius + ChunkWidth;

    /// Chunks beyond this are written to the store and leave memory.
    internal float KeepRadius => ViewRadius + KeepMarginChunks * ChunkWidth;

    static long CellKey(int cx, int cz) => ((long)cx << 32) | (uint)cz;

    // The camera whose fog hides the edge of the view, and the view distance its fog was set for.
    Camera? t_fogCamera;
    float t_fogFor;
    int t_fogSearchWait;

    /// Fog that reaches full strength at the view radius, in the sky's colour, so chunks fade in rather than pop.
    void FitFog()
    {
        var r = ViewRadius;
        if (t_fogCamera != null && !t_fogCamera.IsRemoved && t_fogFor == r) return;
        // Without a camera, look again only now and then (the search visits every component).
        if (t_fogCamera == null && t_fogSearchWait-- > 0) return;
        t_fogCamera = Camera.Main;
        if (t_fogCamera == null)
        {
            t_fogSearchWait = 60;
            return;
        }
        t_fogFor = r;
        t_fogCamera.fog = true;
        // Far terrain fades into the sky itself, so the edge of the view shows no seam.
        t_fogCamera.fogColor = t_fogCamera.backgroundColor;
        t_fogCamera.fogEnd = r;
        t_fogCamera.fogStart = r * 0.55f;
        t_fogCamera.farClipPlane = MathF.Max(t_fogCamera.farClipPlane, r + 2 * ChunkWidth);
    }

    /// The lattice cells of the creation area around p, nearest first (ties by cell), those ahead of the
    /// motion first among equals.
    void AreaCells(Vector3 p, Vector2 ahead, List<(float Score, int Cx, int Cz)> into)
    {
        into.Clear();
        var r = ViewRadius;
        int sx = chunkSize.x, sz = chunkSize.z;
        int x0 = (int)MathF.Floor((p.X - r) / sx), x1 = (int)MathF.Floor((p.X + r) / sx);
        int z0 = (int)MathF.Floor((p.Z - r) / sz), z1 = (int)MathF.Floor((p.Z + r) / sz);
        for (var cx = x0; cx <= x1; cx++)
            for (var cz = z0; cz <= z1; cz++)
            {
                float dx = cx * sx + sx * 0.5f - p.X, dz = cz * sz + sz * 0.5f - p.Z;
                var d = MathF.Sqrt(dx * dx + dz * dz);
                if (d > r) continue;
                into.Add((Score(d, dx, dz, ahead), cx, cz));
            }
        into.Sort(static (a, b) => a.Score != b.Score ? a.Score.CompareTo(b.Score)
            : a.Cx != b.Cx ? a.Cx.CompareTo(b.Cx) : a.Cz.CompareTo(b.Cz));
    }

    /// Lower first: the distance, less half of how far the chunk lies along the motion.
    static float Score(float d, float dx, float dz, Vector2 ahead) => d - 0.5f * (dx * ahead.X + dz * ahead.Y);
}
