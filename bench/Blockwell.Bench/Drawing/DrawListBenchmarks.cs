using System.Numerics;
using BenchmarkDotNet.Attributes;
using Blockwell.Bench.World;
using Blockwell.Desktop.Graphics;
using Blockwell.Engine;

namespace Blockwell.Bench.Drawing;

/// The CPU side of drawing the world, with no GPU: finding the main camera and building the draw list (the view
/// test over every chunk renderer), for the game's camera (70 degrees) looking level across the area and
/// looking straight down. View distance 0 is the start-up area alone (64 terrain and 64 cloud chunks, far
/// plane 200); 8 is the desktop's default view, streamed in until complete (fog and far plane fitted to it).
[ShortRunJob]
[MemoryDiagnoser]
public class DrawListBenchmarks
{
    BenchWorld _w = null!;
    Camera _camera = null!;
    readonly DrawList _list = new();
    Microsoft.Xna.Framework.Matrix _viewProjection;

    [Params("level", "down")]
    public string View = "level";

    [Params(0, 8)]
    public int ViewDistance;

    /// Cells per chunk along x, y and z (the game scene's by default).
    [Params(ChunkSizes.Game)]
    public string ChunkSize = ChunkSizes.Game;

    [GlobalSetup]
    public void Setup()
    {
        _w = new BenchWorld(randomNoise: true, chunkSize: ChunkSize);
        _w.Player.Transform.Position = new Vector3(0, 50, 0);
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.Transform.Position = _w.Player.Transform.Position + new Vector3(0, 1.6f, 0);
        cam.Transform.EulerAngles = View == "down" ? new Vector3(90, 0, 0) : Vector3.Zero;
        _camera = cam.AddComponent<Camera>();
        _camera.fieldOfView = 70;
        _camera.farClipPlane = 200;
        _w.World.ViewDistanceChunks = ViewDistance;
        _w.Root.SetActive(true);
        _w.Host.Step(1f / 60);
        for (var i = 0; i < 6000 && _w.World.StreamJobsInFlight > 0; i++)
        {
            _w.Host.Step(1f / 60);
            Thread.Sleep(1);
        }
        for (var i = 0; i < 5; i++) _w.Host.Step(1f / 60);
        if (ViewDistance == 0 && (_w.World.ChunkMap.Count != 64 || _w.World.CloudsChunkMap.Count != 64))
            throw new InvalidOperationException($"start-up area has {_w.World.ChunkMap.Count} + {_w.World.CloudsChunkMap.Count} chunks");
        _viewProjection = Space.View(_camera) * Space.Projection(_camera, 1280f / 720f);
        _list.Build(_viewProjection);
        Console.WriteLine($"// {View}, view {ViewDistance}: {_w.World.ChunksVisible} chunks shown, {_list.Count} renderers in view, {_list.Culled} culled");
    }

    [GlobalCleanup]
    public void Cleanup() => _w.Dispose();

    [Benchmark]
    public Camera? MainCamera() => Camera.Main;

    [Benchmark]
    public int BuildDrawList()
    {
        _list.Build(_viewProjection);
        return _list.Count;
    }

    /// What the window does for the world each frame before it talks to the GPU.
    [Benchmark]
    public int FrameCpuSide()
    {
        var camera = Camera.Main!;
        _list.Build(Space.View(camera) * Space.Projection(camera, 1280f / 720f));
        return _list.Count;
    }
}
