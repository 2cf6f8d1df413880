using Blockwell.Engine;

namespace Blockwell.Game.Tests.Menus;

/// A content folder in a temporary directory with a scene list of small scenes, used as the content root
/// while a test runs; it also collects the log and resets the stored settings.
internal sealed class FlowContent : IDisposable
{
    readonly List<(LogLevel Level, string Text)> _lines = new();

    public FlowContent(params string[] scenes)
    {
        Root = Path.Combine(Path.GetTempPath(), "blockwell-flow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        if (scenes.Length == 0) scenes = new[] { "Menu", "Target" };
        File.WriteAllText(Path.Combine(Root, "scenes.json"), "[" + string.Join(", ", scenes.Select(s => $"\"{s}\"")) + "]");
        foreach (var s in scenes) Write($"scenes/{s}.json", $$"""{ "objects": [ { "name": "{{s}}Root" } ] }""");
        ContentRoot.Path = Root;
        Log.Line += OnLine;
    }

    public string Root { get; }

    public void Write(string path, string text)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    void OnLine(LogLevel level, string text) { lock (_lines) _lines.Add((level, text)); }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines { get { lock (_lines) return _lines.ToList(); } }

    public int Count(string text) => Lines.Count(l => l.Text == text);

    public void Dispose()
    {
        Log.Line -= OnLine;
        Time.Scale = 1f;
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
