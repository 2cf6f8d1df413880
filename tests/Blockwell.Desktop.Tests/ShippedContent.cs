namespace Blockwell.Desktop.Tests;

/// A copy of the game's own content folder in a temporary folder, with a data folder beside it, for runs
/// that change one file; removed afterwards.
public sealed class ShippedContent : IDisposable
{
    public ShippedContent()
    {
        Engine.ContentRoot.Reset();
        Source = Engine.ContentRoot.Path;
        Root = Path.Combine(Path.GetTempPath(), "blockwell-shipped-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        Data = Path.Combine(Root, "data");
        Copy(Source, Content);
    }

    /// The game's content folder the copy was made from.
    public string Source { get; }
    public string Root { get; }
    public string Content { get; }
    public string Data { get; }

    /// The text of a file of the game's own content (content-relative path).
    public string Original(string path) => File.ReadAllText(Path.Combine(Source, path));

    /// Replaces the first occurrence of find in a file of the copy (which must hold it).
    public void Replace(string path, string find, string with)
    {
        var full = Path.Combine(Content, path);
        var text = File.ReadAllText(full);
        int at = text.IndexOf(find, StringComparison.Ordinal);
        Assert.True(at >= 0, $"{path} does not hold {find}");
        File.WriteAllText(full, text[..at] + with + text[(at + find.Length)..]);
    }

    public void Write(string path, byte[] bytes) => File.WriteAllBytes(Path.Combine(Content, path), bytes);

    /// Puts a file of the copy back as the game ships it.
    public void Restore(string path) => File.Copy(Path.Combine(Source, path), Path.Combine(Content, path), overwrite: true);

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
