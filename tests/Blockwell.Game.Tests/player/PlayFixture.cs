using System.Numerics;
using Blockwell.Engine;
using Blockwell.Game.Tests.world;

namespace Blockwell.Game.Tests.player;

/// The game scene's cast built in code on a seeded, flat world: the game manager (which starts the world and
/// the held tool in its first frame), the HUD manager on a canvas with an event system and the progress
/// image, the crack sprite and the face marker, and a player with the world interaction and a camera.
/// The player gets the character controller and the first-person controller when asked.
internal sealed class PlayFixture : IDisposable
{
    public readonly Host Host = new() { RethrowHookExceptions = true };
    public readonly SceneObject WorldRoot, Player, Axe, Canvas, Marker;
    public readonly World World;
    public readonly GameManager Manager;
    public readonly UIManager Hud;
    public readonly Camera Camera;
    public readonly WorldInteractor Interactor;
    public readonly MiniPlayer Tool;
    public readonly SpriteRenderer Crack;
    public readonly UiImage Filler;
    public readonly SC_FPSController? Controller;
    public readonly CharacterController? Body;

    public const int Air = WorldFixture.Air, Grass = WorldFixture.Grass, Stone = WorldFixture.Stone,
        Cooker = WorldFixture.Cooker, CookerActive = WorldFixture.CookerActive;

    /// Screen centre at the fixture's 1280 × 720.
    public static readonly Vector2 Centre = new(640, 360);

    public PlayFixture(bool controller = false, Vector3? playerAt = null)
    {
        ResetStatics();
        Rng.Seed(7);

        WorldRoot = new SceneObject("World");
        WorldRoot.SetActive(false);
        World = WorldRoot.AddComponent<World>();
        World.randomNoise = false;
        World.disableClouds = true;
        World.dontHideFarChunks = true;
        World.playerFOV = new Int3(32, 32, 32);   // start-up area: chunk origins −32 … 16 on x and z
        World.initialFOVMultiplier = 1;
        World.chunckUpdateTime = 1e6f;   // no refresh passes: the ground stays as built
        World.materials = new List<Material> { new("terrain"), new("leaves") };
        World.blockDefs = WorldFixture.Catalogue();
        var chunk = SceneObject.CreateDetached("Chunk");
        chunk.AddComponent<FlatChunk>();
        World.chunkPrefab = chunk;
        World.cloudsChunkPrefab = WorldFixture.CloudsTemplate();
        World.particlesPrefab = SceneObject.CreateDetached("BlockParticles");
        World.gravityBlockPrefab = SceneObject.CreateDetached("GravityBlock");

        Player = new SceneObject("Player") { Tag = "Player" };
        Player.Transform.Position = playerAt ?? new Vector3(8.5f, 12f, 8.5f);
        if (controller)
        {
            Body = Player.AddComponent<CharacterController>();
            Body.height = 1.8f;
            Body.radius = 0.4f;
        }
        Interactor = Player.AddComponent<WorldInteractor>();
        var eye = new SceneObject("Camera") { Tag = "MainCamera" };
        eye.SetParent(Player, keepWorld: false);
        if (controller) eye.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
        Camera = eye.AddComponent<Camera>();
        Axe = new SceneObject("Axe");
        Axe.SetParent(eye, keepWorld: false);
        Axe.Transform.LocalPosition = new Vector3(0.4f, -0.4f, 0.6f);
        Axe.Transform.LocalRotation = Angles.Euler(0, -20, 0);
        Axe.SetActive(false);
        Tool = Axe.AddComponent<MiniPlayer>();
        Interactor.axe = Axe;
        if (controller)
        {
            Controller = Player.AddComponent<SC_FPSController>();
            Controller.playerCamera = Camera;
        }

        var crack = new SceneObject("Crack");
        crack.SetActive(false);
        Crack = crack.AddComponent<SpriteRenderer>();
        Crack.color = new Color(1, 1, 1, 0);
        Marker = new SceneObject("FaceMarker");
        Marker.SetActive(false);

        Canvas = new SceneObject("Canvas");
        Canvas.AddComponent<UiCanvas>();
        Canvas.AddComponent<UiEventSystem>();
        Hud = Canvas.AddComponent<UIManager>();
        Filler = Image("Filler", Centre, new Vector2(64, 64)).GetComponent<UiImage>()!;
        Filler.raycastTarget = false;
        Filler.fillMethod = UiFillMethod.Radial360;
        Filler.fillAmount = 0;
        Hud.filler = Filler;

        var managerObject = new SceneObject("GameManager");
        managerObject.SetActive(false);   // references first, then its creation
        Manager = managerObject.AddComponent<GameManager>();
        Manager.world = WorldRoot;
        Manager.worldInteractor = Interactor;
        Manager.crack = Crack;
        Manager.player = Tool;
        Manager.placeCube = Marker;
        managerObject.SetActive(true);
    }

    /// Clears the singletons and caches the game keeps in statics.
    public static void ResetStatics()
    {
        WorldFixture.ResetStatics();
        GameManager.instance = null;
        UIManager.Instance = null;
        DontDestroySound.ForgetAllForTests();
    }

    /// Runs the first frame (the game manager starts the world) and one more, so every chunk is built.
    public PlayFixture Start()
    {
        Host.Step(2);
        return this;
    }

    /// A UI image on the canvas centred at a screen point (pixels from the top left), size in pixels.
    public SceneObject Image(string name, Vector2 screenCentre, Vector2 size, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        o.SetParent(parent ?? Canvas, keepWorld: false);
        var r = o.AddComponent<UiRect>();
        r.SetAnchor(Vector2.Zero);
        r.anchoredPosition = new Vector2(screenCentre.X, 720 - screenCentre.Y);
        r.size = size;
        o.AddComponent<UiImage>();
        return o;
    }

    /// Puts the interactor (and the camera, which sits on it) at eye and turns the camera by Euler angles.
    public void Eye(Vector3 eye, Vector3 euler)
    {
        Player.Transform.Position = eye;
        Camera.Transform.LocalPosition = Vector3.Zero;
        Camera.Transform.LocalRotation = Angles.Euler(euler);
    }

    /// Looks straight down from eye.
    public void LookDown(Vector3 eye) => Eye(eye, new Vector3(90, 0, 0));

    public int Cell(int x, int y, int z)
    {
        var chunk = World.TryGetChunk(new Vector3(x, y, z))!;
        return chunk.GetBlockAt(new Vector3(x, y, z) - chunk.Transform.Position);
    }

    public void SetCell(int x, int y, int z, int block)
    {
        var chunk = World.TryGetChunk(new Vector3(x, y, z))!;
        chunk.SetBlockAt(new Vector3(x, y, z) - chunk.Transform.Position, block, true);
    }

    /// Runs frames for this many seconds of the fixed frame time (1/60 s).
    public void Run(float seconds) => Host.Step((int)MathF.Round(seconds * 60f));

    public int ParticleBursts => Host.AllRoots().Count(o => o.Name == "BlockParticles" && !o.IsRemoved);

    public void Dispose()
    {
        Host.Dispose();
        ResetStatics();
    }
}
