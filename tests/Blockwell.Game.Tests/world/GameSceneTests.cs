/*
 * Loads the authored game scene with Scenes.Build, runs it in a Host and checks the world that
 * comes out, once from the repository's content and once from a temporary copy with an edited
 * scene file. ContentRoot.Path has to point at the wanted content before the scene is built, and
 * the host must be stepped before the chunks can be inspected. Log lines are gathered from
 * construction until Dispose. Since the log event, content path and scene lookups are static, the
 * fixture statics are reset at both ends of a test.
 */
using System.Text.Json.Nodes;
using Blockwell.Engine;
using Blockwell.Sdks;

namespace Blockwell.Game.Tests.world;

/// The game scene as authored in content/, loaded through the scene files.
public sealed class GameSceneTests : IDisposable
{
    readonly List<(LogLevel Level, string Text)> _lines = new();
    /// <summary>
    /// Stays null unless a test makes its own copy of the content; Dispose deletes the folder only
    /// when it is set.
    /// </summary>
    string? _temp;

    public GameSceneTests()
    {
        WorldFixture.ResetStatics();
        Log.Line += OnLine;
    }

    void OnLine(LogLevel level, string text) { lock (_lines) _lines.Add((level, text)); }

    public void Dispose()
    {
        // Log.Line is static, so a handler left attached would keep this instance alive and go on
        // collecting other tests' lines.
        Log.Line -= OnLine;
        WorldFixture.ResetStatics();
        if (_temp != null) Directory.Delete(_temp, recursive: true);
    }

    static string RepoContent()
    {
        // Climbs from the binaries' folder until an ancestor holds content/scenes/Game.json;
        // Parent is null above the root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "scenes", "Game.json"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("content/ not found above the test binaries");
    }

    [Fact]
    public void The_game_scene_builds_the_start_up_area_from_its_catalogue_and_templates()
    {
        ContentRoot.Path = RepoContent();
        using var host = new Host(SdkRuntime.HostSystems) { RethrowHookExceptions = true };
        host.SwitchSceneNow(Scenes.Build("Game"));
        Assert.Equal("Game", host.ActiveScene.Name);
        var world = Scene.FindFirst<World>(includeInactive: true)!;
        Assert.False(world.Object.ActiveSelf);   // until the game manager activates it

        // Seeded while the world is still inactive, so whatever the steps draw from Rng starts
        // from a fixed state.
        Rng.Seed(42);
        host.Step(3);
        Assert.True(world.Object.ActiveInHierarchy);
        Assert.Equal(64, world.ChunkMap.Count);
        Assert.Equal(64, world.CloudsChunkMap.Count);
        Assert.Contains("<b>World Spawning:</b> Waiting for 64 terrain chunks and 64 cloud chunks to generate...", _lines.Select(l => l.Text));
        Assert.Contains(_lines, l => l.Text.Contains("World Creation (initial/randomize) Completed!"));
        Assert.DoesNotContain(_lines, l => l.Level == LogLevel.Error);

        var names = world.blockDefs.Select(d => d.name).ToList();
        Assert.Equal("Air", names[0]);
        // Assert.Subset takes the superset first: the catalogue must hold these names and may hold
        // more.
        Assert.Subset(names.ToHashSet(), new[] { "DirtWithGrass", "Dirt", "Bedrock", "Diamond", "Stone", "Water", "Sand",
            "OakBark", "OakLeaves", "Cooker", "CookerActive" }.ToHashSet());
        Assert.All(world.blockDefs, d => Assert.Equal(6, d.tiles.Count));
        // Tiles index a 4 x 4 atlas: 15 is the last cell, at (0.75, 0.75), while 16 would give v =
        // 1, beyond the top row.
        Assert.All(world.blockDefs, d => Assert.All(d.tiles, t => Assert.InRange(t, 0, 15)));
        Assert.True(world.blockDefs[world.FindBlockDefByName("Sand")].useGravity);
        Assert.True(world.blockDefs[world.FindBlockDefByName("OakLeaves")].isTransparent);
        Assert.True(world.materials[world.blockDefs[world.FindBlockDefByName("OakLeaves")].materialIndex].CutOut);
        Assert.False(world.materials[0].CutOut);
        Assert.Equal(64, world.materials[0].Texture!.Width);
        Assert.NotNull(world.cloudsMaterial);
        Assert.NotNull(world.particlesPrefab);
        Assert.NotNull(world.gravityBlockPrefab);

        var player = Scene.FindWithTag("Player")!;
        Assert.Same(GameManager.instance!.player!.Object, world.Player);   // the held tool the game manager registers
        Assert.True(world.Player!.IsSelfOrDescendantOf(player));
        Assert.Equal("MainCamera", player.GetComponentInChildren<Camera>()!.Tag);
        Assert.NotNull(Scene.FindFirst<DirectionalLight>());
        Assert.True(player.Transform.Position.Y > world.chunkSize.y);
        Assert.All(world.ChunkMap, c =>
        {
            Assert.Equal("Chunk", c.Tag);
            Assert.True(c.t_mesh!.VertexCount > 0);
            Assert.Same(c.t_mesh, c.GetComponent<MeshCollider>()!.SharedMesh);
            // Sub-meshes and materials are paired by index, so the counts have to agree.
            Assert.Equal(c.t_mesh.SubMeshCount, c.GetComponent<MeshRenderer>()!.materials.Count);
        });
    }

    [Fact]
    public void A_value_set_in_the_scene_file_overrides_the_World_default()
    {
        _temp = Path.Combine(Path.GetTempPath(), "blockwell-world-" + Guid.NewGuid().ToString("N"));
        CopyDirectory(RepoContent(), _temp);
        var file = Path.Combine(_temp, "scenes", "Game.json");
        var doc = JsonNode.Parse(File.ReadAllText(file))!;
        // The cast yields null for an object without a name, which First then passes over. The
        // World component must stay first in its object's component list, or these values land on
        // another component.
        var worldNode = doc["objects"]!.AsArray().First(o => (string?)o!["name"] == "World")!["components"]![0]!;
        worldNode["playerFOV"] = new JsonArray(16, 16, 16);
        worldNode["initialFOVMultiplier"] = 1;
        worldNode["disableClouds"] = true;
        File.WriteAllText(file, doc.ToJsonString());
        ContentRoot.Path = _temp;

        using var host = new Host(SdkRuntime.HostSystems) { RethrowHookExceptions = true };
        host.SwitchSceneNow(Scenes.Build("Game"));
        host.Step();
        // Inactive objects are not asked for here, so this also needs the world to be active after
        // a single step.
        var world = Scene.FindFirst<World>()!;
        Assert.Equal(new Int3(16, 16, 16), world.playerFOV);
        Assert.Equal(4, world.ChunkMap.Count);
        Assert.Empty(world.CloudsChunkMap);
        Assert.Equal(1, world.initialFOVMultiplier);
    }

    static void CopyDirectory(string from, string to)
    {
        // File.Copy does not create folders, so the whole tree is made before any file is copied.
        // It also throws when the target exists, so the destination must be new, which the Guid in
        // the temporary name provides.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, f.Replace(from, to));
    }
}
