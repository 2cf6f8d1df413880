/*
 * Starts the program on a private copy of the content, damages one thing in that copy, and judges
 * the run by its exit code and error output alone. A row of the fault table gives the edit, the
 * starting scene and the expected line; the theory applies the edit before the run, because the
 * program reads the content as it starts. The cut texture follows the same path with bytes instead
 * of text. The last test runs the unchanged copy, which shows that the failures come from the
 * edits.
 */
namespace Blockwell.Desktop.Tests;

/// The built program on a copy of the game's content with one value changed: every value the game
/// cannot work with stops the start with exit code 3 and the one message that names it, at once,
/// instead of a hang, a stack trace or a run that goes on without a word.
[Collection(SharedStateCollection.Name)]
public sealed class ContentFaultRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so an edit made for one row is
    /// not there for the next, and Dispose ends the copy's life after that case.
    /// </summary>
    readonly ShippedContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Three frames are enough for a good start to end by itself, and the 30 second limit turns a
    /// hang into a result with TimedOut set. A null scene leaves out --scene, so the program picks
    /// its own first scene; the rows that damage Consent.json or scenes.json rely on that.
    /// </summary>
    ProgramRun.Result Run(string? scene) =>
        ProgramRun.Start(new[] { "--headless", "--offline", "--content", _content.Content, "--data-dir", _content.Data, "--frames", "3" }
            .Concat(scene == null ? Array.Empty<string>() : new[] { "--scene", scene }), limit: TimeSpan.FromSeconds(30));

    /// <summary>
    /// Shared start of the messages about the World component; a row adds the field name and the
    /// complaint.
    /// </summary>
    const string World = "content/scenes/Game.json: World/World.";

    // The file, the text in it, what it becomes, the scene to start at, and the one line on stderr.
    public static TheoryData<string, string, string, string?, string> Faults => new()
    {
        { "scenes/Game.json", "\"chunkSize\": [16, 64, 16]", "\"chunkSize\": [0, 64, 16]", "Game",
            World + "chunkSize: expected 3 integers each from 1 to 256, got [0, 64, 16]" },
        { "scenes/Game.json", "\"chunkSize\": [16, 64, 16]", "\"chunkSize\": [16, -64, 16]", "Game",
            World + "chunkSize: expected 3 integers each from 1 to 256, got [16, -64, 16]" },
        { "scenes/Game.json", "\"chunkSize\": [16, 64, 16]", "\"chunkSize\": [2000000000, 64, 16]", "Game",
            World + "chunkSize: expected 3 integers each from 1 to 256, got [2000000000, 64, 16]" },
        { "scenes/Game.json", "\"chunkSize\": [16, 64, 16]", "\"chunkSize\": [256, 256, 256]", "Game",
            World + "chunkSize: a chunk of [256, 256, 256] would hold more than 262144 cells" },
        { "scenes/Game.json", "\"chunkSize\": [16, 64, 16]", "\"chunkSize\": [1, 64, 1]", "Game",
            World + "chunkSize: the start-up area would hold 16384 chunks of 1x64x1 cells (playerFOV [32, 32, 32], initialFOVMultiplier 2); at most 1024 chunks and 16777216 cells can be built" },
        { "scenes/Game.json", "\"chunkSize\": [16, 64, 16]", "\"chunkSize\": [16, 64, 16], \"playerFOV\": [2147483647, 32, 32]", "Game",
            World + "playerFOV: expected 3 integers each from 0 to 4096, got [2147483647, 32, 32]" },
        { "scenes/Game.json", "\"chunkSize\": [16, 64, 16]", "\"chunkSize\": [16, 64, 16], \"playerFOV\": [4096, 4096, 32]", "Game",
            World + "playerFOV: the start-up area would hold 1048576 chunks of 16x64x16 cells (playerFOV [4096, 4096, 32], initialFOVMultiplier 2); at most 1024 chunks and 16777216 cells can be built" },
        { "scenes/Game.json", "\"chunkSize\": [16, 64, 16]", "\"chunkSize\": [16, 64, 16], \"initialFOVMultiplier\": 1000", "Game",
            World + "initialFOVMultiplier: expected a number from 0 to 64, got 1000" },
        { "scenes/Game.json", "\"chunkSize\": [16, 64, 16]", "\"chunkSize\": [16, 64, 16], \"initialFOVMultiplier\": 20", "Game",
            World + "initialFOVMultiplier: the start-up area would hold 6400 chunks of 16x64x16 cells (playerFOV [32, 32, 32], initialFOVMultiplier 20); at most 1024 chunks and 16777216 cells can be built" },
        { "scenes/Game.json", "\"waterLevel\": 20", "\"waterLevel\": 1e30", "Game",
            World + "waterLevel: expected a number from -65536 to 65536, got 1E+30" },
        { "scenes/Game.json", "\"waterLevel\": 20", "\"waterLevel\": 1e999", "Game",
            World + "waterLevel: expected a number within ±3.4E+38, got 1e999" },
        { "scenes/Game.json", "\"waterLevel\": 20", "\"waterLevel\": -2147483648", "Game",
            World + "waterLevel: expected a number from -65536 to 65536, got -2.1474836E+09" },
        { "scenes/Game.json", "\"tiles\": [2, 0, 1, 1, 1, 1]", "\"tiles\": [2, 0, 1, 1, 1, 16]", "Game",
            World + "blockDefs[1].tiles[5]: expected a number from 0 to 15, got 16" },
        { "scenes/Game.json", "\"tiles\": [2, 0, 1, 1, 1, 1]", "\"tiles\": [-1, 0, 1, 1, 1, 1]", "Game",
            World + "blockDefs[1].tiles[0]: expected a number from 0 to 15, got -1" },
        { "scenes/Game.json", "\"tiles\": [2, 0, 1, 1, 1, 1]", "\"tiles\": [2, 0, 1]", "Game",
            World + "blockDefs[1].tiles: a block that can be drawn needs six tiles (bottom, top, +x, -x, +z, -z), got 3" },
        { "scenes/Game.json", "\"materialIndex\": 1", "\"materialIndex\": 5", "Game",
            World + "blockDefs[9].materialIndex: expected a number from 0 to 1 (an index into materials), got 5" },
        { "scenes/Consent.json", "\"fontSize\": 56", "\"fontSize\": -56", null,
            "content/scenes/Consent.json: Canvas/Title/UiText.fontSize: expected a number from 1 to 1000, got -56" },
        { "scenes/Consent.json", "\"fontSize\": 56", "\"fontSize\": 1e400", null,
            "content/scenes/Consent.json: Canvas/Title/UiText.fontSize: expected a number within ±3.4E+38, got 1e400" },
        { "scenes/Game.json", "\"position\": [0, 72, 0]", "\"position\": [0, 1e30, 0]", "Game",
            "content/scenes/Game.json: Player.position: expected numbers each from -1000000 to 1000000, got [0, 1e30, 0]" },
        { "scenes/Consent.json", "\"nextSceneName\": \"SplashScreen\"", "\"nextSceneName\": \"Splash\"", null,
            "content/scenes/Consent.json: ConsentGate/GDPR.nextSceneName: no scene named \"Splash\" (scenes: Consent, SplashScreen, MainMenu, Game)" },
        { "scenes.json", "\"Game\"]", "\"Game\", \"Credits\"]", null,
            "content/scenes.json: [4]: scene \"Credits\" has no file content/scenes/Credits.json" },
    };

    /// <summary>
    /// The rows cover separate limits. Edges of [256, 256, 256] are each allowed, but their
    /// product, 16777216, is over the 262144 cells of a chunk. The expected start-up counts fit
    /// twice the view distance times the multiplier, divided by the chunk edge, on two axes: 2 x 32
    /// x 20 / 16 = 80, and 80 x 80 = 6400 chunks. For waterLevel, 1e30 fits a float and breaks the
    /// field's range, while 1e999 does not fit a float and gets the other message, which quotes the
    /// number as written.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_value_the_game_cannot_work_with_stops_the_start_with_code_3_and_one_message(string file, string find, string with, string? scene, string message)
    {
        _content.Replace(file, find, with);
        var r = Run(scene);
        // Checked before the exit code, so that a hang is reported as a hang and not as a wrong
        // code.
        Assert.False(r.TimedOut, "the start did not end");
        Assert.Equal(3, r.Code);
        // Compares the whole error output, so a stack trace or a second complaint after the right
        // message fails the test too.
        Assert.Equal(new[] { "ERROR " + message }, r.ErrLines);
    }

    [Fact]
    public void A_cut_texture_stops_the_start_with_its_reason()
    {
        var atlas = File.ReadAllBytes(Path.Combine(_content.Source, "textures", "atlas.png"));
        // The first half keeps the start of the image intact, so the reader fails on the missing
        // end. Integer division rounds down alike here and in the expected message: 1001 bytes
        // would give 500 in both.
        _content.Write("textures/atlas.png", atlas[..(atlas.Length / 2)]);
        var r = Run("Game");
        Assert.Equal(3, r.Code);
        // The message must name the material that refers to the texture as well as the texture
        // itself, since the scene does not lead to the image directly.
        Assert.Equal(new[] { $"ERROR content/textures/atlas.png: not a readable PNG image: the file is cut short: it ends after {atlas.Length / 2} bytes, before the image does (asset of content/materials/terrain.json: texture)" },
            r.ErrLines);
    }

    [Fact]
    public void The_shipped_content_starts_every_scene_of_its_list()
    {
        // These names repeat the list in scenes.json, as quoted by the unknown scene row above; a
        // scene added there has to be added here to be covered.
        foreach (var scene in new[] { "Consent", "SplashScreen", "MainMenu", "Game" })
        {
            var r = Run(scene);
            // Error output must be empty as well as the code 0, so a start that succeeds with a
            // complaint fails, and the text shows which scene it was.
            Assert.True(r.Code == 0 && r.Err == "", $"{scene}: exit {r.Code}: {r.Err}");
        }
    }
}
