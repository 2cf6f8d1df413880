/*
 * Feeds the built program damaged JSON and judges each run by its exit code and output. CsCheck
 * draws 40 Mutation values from a fixed seed; for each, RunWith makes the changed text with Apply,
 * writes it into the content folder or a new data folder, starts the program and then puts things
 * back. Apply cuts the text short, or parses it, has Collect list the places a change can go, and
 * alters one. The runs share one content folder, so they must go one at a time.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using CsCheck;

namespace Blockwell.Desktop.Tests;

/// The built program on the game's own scene, template, material and settings files with one random
/// change each (cut short, a value of another type, a huge or non-finite number, a field taken out):
/// every run ends within a few seconds, with exit code 0 or, naming the fault in one line, 3; never a
/// hang, a stack trace or a failed frame.
[Collection(SharedStateCollection.Name)]
public sealed class MutatedFilesRunTests : IDisposable
{
    /// Runs per test run; the seed fixes which changes they are, so a failure repeats.
    const int Runs = 40;
    const string Seed = "0000000000J1";
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);   // a run takes about half a second

    // The files changed, with the scene a run starts at to read them ("" for the first scene).
    static readonly (string Path, string Scene)[] Files =
    {
        ("scenes/Consent.json", ""), ("scenes/SplashScreen.json", "SplashScreen"), ("scenes/MainMenu.json", "MainMenu"),
        ("scenes/Game.json", "Game"), ("scenes/Game.json", "Game"), ("scenes/Game.json", "Game"),
        ("templates/Chunk.json", "Game"), ("templates/CloudsChunk.json", "Game"), ("templates/GravityBlock.json", "Game"),
        ("templates/BlockParticles.json", "Game"), ("materials/terrain.json", "Game"), ("resources/AdsData.json", ""),
        ("scenes.json", ""), (SettingsFile, ""), (SettingsFile, ""),
    };

    const string SettingsFile = "settings.json";
    const string Settings = """{ "ints": { "Coins": 50, "PrivacyPolicyAccepted": 1, "LockablePanel_2": 1 }, "floats": { "Volume": 0.5 }, "strings": { "Panel0_Name": "Ada", "Panel4_WorldName": "Home" } }""";

    enum Change { CutShort, OtherType, ExtremeNumber, FieldRemoved }

    /// <summary>
    /// Where is a fraction from 0 to 1, scaled to a place in the text or in the list of candidates;
    /// Pick chooses a replacement, wrapping round the table's length.
    /// </summary>
    sealed record Mutation(int File, Change Change, double Where, int Pick)
    {
        public override string ToString() => $"{Files[File].Path}: {Change} at {Where.ToString("0.###", CultureInfo.InvariantCulture)}, pick {Pick}";
    }

    /// <summary>
    /// Files must be declared above this, since static fields are set in textual order. Game.json
    /// fills three of its 15 entries and the settings two, so they are drawn more often.
    /// </summary>
    static readonly Gen<Mutation> AMutation =
        Gen.Select(Gen.Int[0, Files.Length - 1], Gen.Enum<Change>(), Gen.Int[0, 1_000_000], Gen.Int[0, 1000],
            (f, c, w, p) => new Mutation(f, c, w / 1e6, p));

    /// <summary>
    /// Kept as text because 1e999 is beyond a double. 1e39 fits a double but not a float, and
    /// 2147483648 is one past the largest int.
    /// </summary>
    static readonly string[] ExtremeNumbers =
    {
        "1e999", "-1e999", "1e39", "-1e39", "1e30", "-1e30", "2147483648", "-2147483649", "2147483647", "-2147483648",
        "1e-45", "0", "-1", "-0.5", "65536", "4096", "1e6",
    };

    static readonly JsonNode?[] OtherValues = { JsonValue.Create("text"), JsonValue.Create(true), null, new JsonArray(1, 2), new JsonObject(), JsonValue.Create(3) };

    readonly ShippedContent _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void Every_run_on_a_changed_file_ends_quickly_with_code_0_or_one_content_message()
    {
        // One sample holds all 40 changes, so the assertion at its end can list every failure at
        // once; one thread, because the runs change the same content folder.
        AMutation.Array[Runs].Sample(mutations =>
        {
            var failures = new List<string>();
            foreach (var m in mutations)
            {
                var failure = RunWith(m);
                if (failure != null) failures.Add($"{m}: {failure}");
            }
            Assert.True(failures.Count == 0, string.Join("\n", failures));
        }, seed: Seed, iter: 1, threads: 1);
    }

    // Null when the run ended as it should, else what went wrong.
    string? RunWith(Mutation m)
    {
        var (path, scene) = Files[m.File];
        // A new folder for each run, so nothing saved by one run reaches the next.
        var data = Path.Combine(_content.Root, "data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        bool settings = path == SettingsFile;
        var original = settings ? Settings : _content.Original(path);
        var changed = Apply(original, m);
        if (settings) File.WriteAllText(Path.Combine(data, SettingsFile), changed);
        else File.WriteAllText(Path.Combine(_content.Content, path), changed);
        try
        {
            var args = new List<string> { "--headless", "--offline", "--content", _content.Content, "--data-dir", data, "--frames", "60", "--seed", "3" };
            if (scene.Length > 0) args.AddRange(new[] { "--scene", scene });
            var r = ProgramRun.Start(args, limit: Limit);
            if (r.TimedOut) return $"did not end within {Limit.TotalSeconds} s";
            // Looked for before the exit code, so a stack trace fails the run even at code 0.
            if (r.Err.Contains("   at ", StringComparison.Ordinal) || r.Err.Contains("Exception", StringComparison.Ordinal)
                || r.Out.Contains("   at ", StringComparison.Ordinal))
                return $"exit {r.Code} with a stack trace:\n{Cut(r.Err + r.Out)}";
            if (r.Code == 0)
                return r.Err.Contains("ERROR content/", StringComparison.Ordinal) ? $"a content fault did not stop the run: {Cut(r.Err)}" : null;
            if (r.Code == 3 && r.ErrLines.Length == 1 && r.ErrLines[0].StartsWith("ERROR content/", StringComparison.Ordinal)) return null;
            return $"exit {r.Code}: {Cut(r.Err)}";
        }
        finally
        {
            // Done on every way out of the try, since the next change must start from whole files.
            if (!settings) _content.Restore(path);
            Directory.Delete(data, recursive: true);
        }
    }

    static string Cut(string s) => s.Length <= 2000 ? s : s[..2000] + "...";

    static string Apply(string text, Mutation m)
    {
        // At least the last character goes: 101 characters at 0.5 leave the first 50.
        if (m.Change == Change.CutShort) return text[..(int)(m.Where * (text.Length - 1))];
        var root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        var slots = new List<(JsonNode Parent, object Key, JsonNode? Value)>();
        Collect(root, slots);
        // Only object fields have string keys, so array elements are never removed; a change of
        // type may hit either.
        var candidates = m.Change switch
        {
            Change.ExtremeNumber => slots.Where(s => s.Value is JsonValue v && v.GetValueKind() == JsonValueKind.Number).ToList(),
            Change.FieldRemoved => slots.Where(s => s.Key is string).ToList(),
            _ => slots,
        };
        // With nothing to change, such as an extreme number in a file of strings only, the second
        // half of the text is cut off instead.
        if (candidates.Count == 0) return text[..(text.Length / 2)];
        var (parent, key, value) = candidates[(int)(m.Where * (candidates.Count - 1))];
        // 1e999 goes in as 1e308, which can be written, and is swapped back below: pick 18 wraps
        // round the 17 numbers to index 1, -1e999. A JsonNode can have only one parent, so the
        // shared OtherValues are cloned.
        JsonNode? replacement = m.Change switch
        {
            Change.ExtremeNumber => JsonNode.Parse(ExtremeNumbers[m.Pick % ExtremeNumbers.Length].Replace("e999", "e308")),
            Change.OtherType => OtherValues[m.Pick % OtherValues.Length]?.DeepClone(),
            _ => null,
        };
        if (m.Change == Change.FieldRemoved) ((JsonObject)parent).Remove((string)key);
        else if (key is string name) parent[name] = replacement;
        else parent[(int)key] = replacement;
        var written = root.ToJsonString();
        // JSON writers refuse infinities; put the overflowing text in by hand.
        return m.Change == Change.ExtremeNumber && ExtremeNumbers[m.Pick % ExtremeNumbers.Length].Contains("e999")
            ? ReplaceNumber(written, replacement!.ToJsonString(), ExtremeNumbers[m.Pick % ExtremeNumbers.Length])
            : written;
    }

    static string ReplaceNumber(string json, string placeholder, string number)
    {
        // Changes the first match only, so {"x":-1e308} becomes {"x":-1e999}; without a match the
        // text stays as it is.
        int at = json.IndexOf(placeholder, StringComparison.Ordinal);
        return at < 0 ? json : json[..at] + number + json[(at + placeholder.Length)..];
    }

    /// <summary>
    /// Lists each field and element below the root, parents before their children, with a string or
    /// an int as the key, by which Apply tells them apart. A null value is listed but not entered.
    /// </summary>
    static void Collect(JsonNode node, List<(JsonNode, object, JsonNode?)> slots)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (k, v) in o.ToList())
                {
                    slots.Add((o, k, v));
                    if (v != null) Collect(v, slots);
                }
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                {
                    slots.Add((a, i, a[i]));
                    if (a[i] is { } v) Collect(v, slots);
                }
                break;
        }
    }
}
