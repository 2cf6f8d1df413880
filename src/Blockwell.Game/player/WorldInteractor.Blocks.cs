using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game;

// Digging, placing and cooker toggles at a screen point, and the crack and face marker on the face there.
public sealed partial class WorldInteractor
{
    static readonly Vector3 Half = new(0.5f);
    /// How far the crack and the marker sit off the face.
    const float FaceLift = 0.01f;

    Camera? t_camera;

    /// Digs (triggerRemove) or places or toggles at the screen centre.
    public bool HandleInteraction(bool triggerRemove) =>
        HandleInteractionAt(triggerRemove, new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0f));

    /// Digs the block under screenPos (triggerRemove), or places placeBlock against the face there or
    /// switches a cooker; true when something was done.
    public bool HandleInteractionAt(bool triggerRemove, Vector3 screenPos)
    {
        var world = World.currentWorld;
        int cooker = world?.FindBlockDefByName("Cooker") ?? -1;
        int cookerActive = world?.FindBlockDefByName("CookerActive") ?? -1;
        if (!RaycastChunk(screenPos, out var hit, out var chunk)) return false;

        var c = chunk.Transform.Position;
        var newCell = Floor(hit.Point + hit.Normal * 0.5f);
        var target = Floor(hit.Point - hit.Normal * 0.5f);
        var q = Transform.Position;
        int old = chunk.GetBlockAt(target - c);

        if (triggerRemove)
        {
            chunk.RemoveBlockAt(target - c, true);
            // A ray that meets a face exactly on a chunk's border line may report the neighbour's collider:
            // then the cell lies outside the chunk hit (−1), nothing was removed and no particles fly.
            if (old >= 0) world?.InsertBlockParticlesAt(target, old);
            return true;
        }
        // A tap on a cooker switches it, whatever the distance. −1 (no such block in the catalogue) never matches.
        if (old >= 0 && old == cooker)
        {
            chunk.SetBlockAt(target - c, cookerActive, true);
            return true;
        }
        if (old >= 0 && old == cookerActive)
        {
            chunk.SetBlockAt(target - c, cooker, true);
            return true;
        }
        if (Vector3.Distance(q, newCell + Half) < minNewBlockDistance) return false;
        if (Vector3.Distance(q, target + Half) < minExistingBlockDistance) return false;
        var owner = world?.TryGetChunk(newCell);
        owner?.InsertBlockAt(newCell - owner.Transform.Position, placeBlock, true, -1);
        return true;
    }

    public bool IsHittingBlock(Vector3 screenPos) => RaycastChunk(screenPos, out _, out _);

    public void UpdateCrackEffect(float progress) =>
        UpdateCrackEffectAt(progress, new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0f));

    /// Lays the crack (alpha = progress) and the face marker on the face under screenPos, or hides both
    /// for a progress of 0 or when no chunk is there.
    public void UpdateCrackEffectAt(float progress, Vector3 screenPos)
    {
        var gm = GameManager.instance;
        if (gm == null) return;
        if (progress > 0f && RaycastChunk(screenPos, out var hit, out _))
        {
            var p = hit.Point;
            var n = hit.Normal;
            if (gm.crack != null)
            {
                gm.crack.Object.SetActive(true);
                gm.crack.Transform.Position = p + n * FaceLift;
                gm.crack.Transform.Rotation = Rotations.Look(n);
                gm.crack.color.a = progress;
            }
            if (gm.placeCube != null)
            {
                gm.placeCube.SetActive(true);
                gm.placeCube.Transform.Position = Floor(p - n * 0.5f) + Half + n * 0.5f + n * FaceLift;
                gm.placeCube.Transform.Rotation = Rotations.FromTo(Vector3.UnitY, n);
            }
            return;
        }
        gm.crack?.Object.SetActive(false);
        gm.placeCube?.SetActive(false);
    }

    /// The main camera's ray through screenPos, cast up to RayDistance; true when it hits a chunk.
    bool RaycastChunk(Vector3 screenPos, out RaycastHit hit, out Chunk chunk)
    {
        chunk = null!;
        var camera = MainCamera();
        if (camera == null) { hit = default; return false; }
        if (!Physics.Raycast(camera.ScreenPointToRay(screenPos), out hit, RayDistance)) return false;
        var found = hit.Object.GetComponent<Chunk>();
        if (found == null) return false;
        chunk = found;
        return true;
    }

    /// The main camera, looked up again only when the one held has gone or been switched off.
    Camera? MainCamera()
    {
        if (t_camera == null || t_camera.IsRemoved || !t_camera.IsActiveAndEnabled) t_camera = Camera.Main;
        return t_camera;
    }

    static Vector3 Floor(Vector3 v) => new(MathF.Floor(v.X), MathF.Floor(v.Y), MathF.Floor(v.Z));
}
