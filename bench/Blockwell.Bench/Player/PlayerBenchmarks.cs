using System.Numerics;
using BenchmarkDotNet.Attributes;
using Blockwell.Bench.World;
using Blockwell.Engine;
using Blockwell.Game;

namespace Blockwell.Bench.Player;

/// The player's per-frame work on generated terrain: the first-person controller's step (standing on the
/// ground, and drifting sideways in fly mode), and one held frame of a dig press
/// (progress, crack and marker, axe rocking: two ray casts). None of them should allocate.
[ShortRunJob]
[MemoryDiagnoser]
public class PlayerBenchmarks
{
    BenchWorld _w = null!;
    SC_FPSController _controller = null!;
    WorldInteractor _interactor = null!;
    SceneObject _axe = null!;

    [GlobalSetup]
    public void Setup()
    {
        _w = new BenchWorld();
        _w.World.chunckUpdateTime = float.MaxValue;
        var player = _w.Player;
        var body = player.AddComponent<CharacterController>();
        body.height = 1.8f;
        body.radius = 0.4f;
        var eye = new SceneObject("Camera") { Tag = "MainCamera" };
        eye.SetParent(player, keepWorld: false);
        eye.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
        var camera = eye.AddComponent<Camera>();
        _axe = new SceneObject("Axe");
        _axe.SetParent(eye, keepWorld: false);
        _controller = player.AddComponent<SC_FPSController>();
        _controller.playerCamera = camera;
        _interactor = player.AddComponent<WorldInteractor>();
        _interactor.axe = _axe;
        _interactor.holdTimeThreshold = float.MaxValue;   // the press never completes: every frame is a held frame
        var crack = new SceneObject("Crack");
        var marker = new SceneObject("FaceMarker");
        var managerObject = new SceneObject("GameManager");
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<GameManager>();
        manager.world = _w.Root;
        manager.player = _axe.AddComponent<MiniPlayer>();
        manager.worldInteractor = _interactor;
        manager.crack = crack.AddComponent<SpriteRenderer>();
        manager.placeCube = marker;
        managerObject.SetActive(true);
        // On the middle of a block's top, found from above: a fixed height can leave the player inside the
        // terrain wherever the generated ground is higher, and from inside no face is hit.
        RaycastHit ground = default;
        for (int i = 0; i < 240 && !Blockwell.Engine.Physics.Raycast(new Vector3(0.5f, 100, 0.5f), -Vector3.UnitY, out ground, 200); i++)
            _w.Host.Step();   // until the game manager has started the world and its chunks' colliders are in
        if (ground.Distance == 0) throw new InvalidOperationException("no ground under the player");
        player.Transform.Position = ground.Point + new Vector3(0, 1, 0);
        for (int i = 0; i < 240 && !body.isGrounded; i++) _w.Host.Step();
        if (!body.isGrounded) throw new InvalidOperationException("the player did not land");
        _controller.canMove = false;   // the look stays put for the press
        eye.Transform.LocalRotation = Angles.Euler(60, 0, 0);
        Input.TouchDown(0, new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f));
        _w.Host.Step(2);
        if (!_interactor.IsPointerDown || !_interactor.IsHittingBlock(new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0)))
            throw new InvalidOperationException("the press is not on a block");
        _controller.canMove = true;
    }

    [GlobalCleanup]
    public void Cleanup() => _w.Dispose();

    [Benchmark]
    public void ControllerStepStanding()
    {
        _controller.SetWalkMode();
        _controller.Step();
    }

    [Benchmark]
    public void ControllerStepFlying()
    {
        _controller.SetFlyMode();
        VirtualInput.SetAxis(VirtualInput.Horizontal, 0.001f);
        _controller.Step();
        VirtualInput.SetAxis(VirtualInput.Horizontal, 0f);
    }

    [Benchmark]
    public void HeldPressFrame() => _interactor.ProcessPointerStay();
}
