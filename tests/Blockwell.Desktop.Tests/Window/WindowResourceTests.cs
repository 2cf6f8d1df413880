/*
 * Watches the window's mesh cache and focus handling from inside running sessions. BeforeFrame is
 * called ahead of a frame's drawing, so what it reads is the result of the frames before, and a
 * change it makes shows up in the next call at the earliest. The tests therefore change something
 * in one frame, look in a later one, and store counts by frame number to assert after
 * WindowThread.Run returns. The window variable is filled by the configure callback when the
 * session starts, before the frames use it.
 */
using System.Numerics;
using Blockwell.Desktop.Window;
using Blockwell.Engine;
using static Blockwell.Desktop.Tests.Window.TestScene;

namespace Blockwell.Desktop.Tests.Window;

/// GPU buffers follow the engine meshes: sent once, again only on change, freed on release and removal;
/// renderers outside the view are skipped; focus changes reach the components as application pauses.
[Collection("Window")]
public sealed class WindowResourceTests
{
    /// <summary>
    /// Keeps the pause notices in the order they arrive, so a missing, repeated or swapped one
    /// shows in the list.
    /// </summary>
    sealed class PauseProbe : Component
    {
        public readonly List<bool> Notices = new();
        public override void OnApplicationPause(bool paused) => Notices.Add(paused);
    }

    [WindowFact]
    public void Buffers_are_sent_only_when_a_mesh_changes_and_freed_when_it_goes()
    {
        DesktopWindow? window = null;
        MeshRenderer? kept = null, released = null, removed = null, behind = null;
        var uploads = new Dictionary<int, int>();
        var log = new List<string>();
        Mesh? releasedMesh = null, removedMesh = null;
        var session = new TestSession(16)
        {
            BeforeFrame = f =>
            {
                var cache = window!.World!.Meshes;
                var keptGpu = cache.Peek(kept!.GetComponent<MeshFilter>()!.mesh!);
                // A mesh with no entry in the cache counts as 0 sends. The count is taken before
                // the switch, so the value for frame 4 does not include that frame's edit.
                uploads[f] = keptGpu?.Uploads ?? 0;
                switch (f)
                {
                    case 4:
                        log.Add($"culled {window.World.CulledRenderers} drawn {window.World.DrawnRenderers}");
                        Assert.False(cache.Has(behind!.GetComponent<MeshFilter>()!.mesh!), "a mesh behind the camera was sent");
                        var m = kept.GetComponent<MeshFilter>()!.mesh!;
                        var v = m.Vertices.ToArray();
                        // Changes the copied array; SetVertices below hands it to the mesh, and
                        // that is the change the cache has to notice.
                        for (int i = 0; i < v.Length; i++) v[i] *= 0.9f;
                        m.SetVertices(v);
                        break;
                    case 6:
                        Assert.True(cache.Has(released!.GetComponent<MeshFilter>()!.mesh!));
                        // Both meshes are held in variables because frame 8 asks the cache about
                        // them after one is released and the other's object has left the scene.
                        releasedMesh = released.GetComponent<MeshFilter>()!.mesh!;
                        removedMesh = removed!.GetComponent<MeshFilter>()!.mesh!;
                        Assert.True(cache.Has(removedMesh));
                        // Two separate ways to free buffers: this mesh is released while its
                        // object stays in the scene, the other goes with its object and is not
                        // released here.
                        releasedMesh.Release();
                        Scene.Remove(removed!.Object);
                        break;
                    case 8:
                        Assert.False(cache.Has(releasedMesh!), "a released mesh kept its buffers");
                        Assert.False(cache.Has(removedMesh!), "a removed object's mesh kept its buffers");
                        break;
                }
            },
        };
        using var _ = session;
        Camera(new Vector3(0, 0, -5));
        var mat = Unlit("White", Blockwell.Engine.Color.White);
        kept = Cube("Kept", new Vector3(-1.5f, 0, 0), mat);
        released = Cube("Released", new Vector3(0, 0, 0), mat);
        removed = Cube("Removed", new Vector3(1.5f, 0, 0), mat);
        // The camera stands at z = -5 and sees the cubes around z = 0, so z = -20 is behind it.
        behind = Cube("Behind", new Vector3(0, 0, -20), mat);

        WindowThread.Run(session, w => window = w);

        Assert.Equal("culled 1 drawn 3", log.Single());
        // One send although several frames had drawn the mesh by then; the second count, at frame
        // 15, has grown by one for the single edit in frame 4.
        Assert.Equal(1, uploads[4]);
        Assert.Equal(2, uploads[15]);
    }

    // Ten meshes appear in one frame, four first sends a frame: they come in over three frames; a mesh already drawn that changes meanwhile is sent in its own frame.
    [WindowFact]
    public void First_sends_are_spread_over_frames_and_a_drawn_mesh_that_changes_is_sent_at_once()
    {
        DesktopWindow? window = null;
        var cubes = new List<MeshRenderer>();
        MeshRenderer? edited = null;
        var sentByFrame = new Dictionary<int, int>();
        var editedUploads = new Dictionary<int, int>();
        var session = new TestSession(8)
        {
            BeforeFrame = f =>
            {
                var cache = window!.World!.Meshes;
                // Counts the new cubes whose mesh has been sent at least once. In frame 2 the list
                // is still empty at this point, hence the 0 expected for it.
                sentByFrame[f] = cubes.Count(c => cache.Peek(c.GetComponent<MeshFilter>()!.mesh!)?.Uploads > 0);
                editedUploads[f] = cache.Peek(edited!.GetComponent<MeshFilter>()!.mesh!)?.Uploads ?? 0;
                if (f == 2)
                {
                    var mat = Unlit("White", Blockwell.Engine.Color.White);
                    // The cubes stand in a row from x = -2 to x = 1.6, in front of the camera, so
                    // that culling does not hold back their first send.
                    for (var i = 0; i < 10; i++) cubes.Add(Cube($"New {i}", new Vector3(i * 0.4f - 2, 0.8f, 2), mat, 0.3f));
                    var m = edited.GetComponent<MeshFilter>()!.mesh!;
                    var v = m.Vertices.ToArray();
                    for (int i = 0; i < v.Length; i++) v[i] *= 0.9f;
                    m.SetVertices(v);
                }
            },
        };
        using var _ = session;
        Camera(new Vector3(0, 0, -5));
        // Made before the run so that it has been sent once by frame 2, when its change competes
        // with the ten new meshes.
        edited = Cube("Edited", new Vector3(0, -1, 0), Unlit("White", Blockwell.Engine.Color.White));

        WindowThread.Run(session, w => window = w);

        // Frame f's BeforeFrame sees what the frames before it sent; the meshes made in frame 2 are drawn from it on.
        Assert.Equal(0, sentByFrame[2]);
        // Four sends a frame for ten meshes give 4, then 8, then 10, the last frame sending the
        // remaining two.
        Assert.Equal(4, sentByFrame[3]);
        Assert.Equal(8, sentByFrame[4]);
        Assert.Equal(10, sentByFrame[5]);
        Assert.Equal(1, editedUploads[2]);
        // The edit of frame 2 is already sent by frame 3, along with the first four new meshes, so
        // it did not wait its turn behind them.
        Assert.Equal(2, editedUploads[3]);
    }

    [WindowFact]
    public void Losing_and_regaining_focus_pause_and_resume_the_application()
    {
        DesktopWindow? window = null;
        PauseProbe? probe = null;
        var session = new TestSession(6)
        {
            BeforeFrame = f =>
            {
                // Focus is lost in frame 2 and returns in frame 4, which leaves frame 3 to see
                // Input.HasFocus as false.
                if (f == 2) window!.SetFocus(false);
                if (f == 3) Assert.False(Input.HasFocus);
                if (f == 4) window!.SetFocus(true);
            },
        };
        using var _ = session;
        probe = new SceneObject("Probe").AddComponent<PauseProbe>();
        WindowThread.Run(session, w => window = w);
        // Exactly one pause and then one resume: a notice at the start of the session or a
        // repeated one would also fail here.
        Assert.Equal(new[] { true, false }, probe.Notices);
        Assert.True(Input.HasFocus);
    }
}
