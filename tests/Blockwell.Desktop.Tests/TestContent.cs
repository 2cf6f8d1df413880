/*
 * Builds a throwaway folder tree under the system's temporary path, with a new GUID in its name so
 * that runs do not share files.
 */
namespace Blockwell.Desktop.Tests;

/// A temporary content folder and data folder for one session, removed afterwards.
public sealed class TestContent : IDisposable
{
    public TestContent(params (string Path, string Text)[] files)
    {
        Root = Path.Combine(Path.GetTempPath(), "blockwell-desktop-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        Data = Path.Combine(Root, "data");
        // This makes Root as well; Data stays a mere path until something creates it.
        Directory.CreateDirectory(Content);
        foreach (var (path, text) in files) Write(path, text);
    }

    public string Root { get; }
    public string Content { get; }
    public string Data { get; }

    public void Write(string path, string text)
    {
        var full = Path.Combine(Content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Spelled in full because the File method below hides the class of that name.
        System.IO.File.WriteAllText(full, text);
    }

    /// A file beside the content folder (scripts, logs).
    public string File(string name, string? text = null)
    {
        // Without text nothing is written, which suits a log the run itself creates.
        var full = Path.Combine(Root, name);
        if (text != null) System.IO.File.WriteAllText(full, text);
        return full;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
