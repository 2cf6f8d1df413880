using System.Text.Json;

namespace Blockwell.Engine;

/// Reads JSON content files; comments and trailing commas are allowed, malformed text is reported with its line.
internal static class ContentJson
{
    /// Far beyond any scene the game has (the largest is a few hundred kilobytes); a bigger file is not read into memory.
    internal const long MaxBytes = 64L << 20;

    static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// Parses a content-relative file; a missing file is an <see cref="AssetMissingException"/>.
    public static JsonDocument Parse(string relative)
    {
        var full = ContentRoot.Resolve(relative);
        if (!File.Exists(full)) throw new AssetMissingException(relative);
        string text;
        // A pipe or a device has no length; opening a pipe would wait for a writer for ever.
        var length = new FileInfo(full).Length;
        if (length == 0)
            throw new SceneFileException(ContentRoot.Label(relative), "", "the file is empty, or not a regular file (a pipe or a device)");
        if (length > MaxBytes)
            throw new SceneFileException(ContentRoot.Label(relative), "", $"the file holds {length} bytes, more than the {MaxBytes} a content file may");
        try { text = File.ReadAllText(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException(ContentRoot.Label(relative), "", $"cannot be read: {e.Message}");
        }
        return ParseText(text, ContentRoot.Label(relative));
    }

    public static JsonDocument ParseText(string text, string label)
    {
        try { return JsonDocument.Parse(text, Options); }
        catch (JsonException e)
        {
            var line = (e.LineNumber ?? 0) + 1;
            var column = (e.BytePositionInLine ?? 0) + 1;
            var reason = e.Message;
            int cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) reason = reason[..cut].TrimEnd();
            cut = reason.IndexOf(" Path:", StringComparison.Ordinal);
            if (cut > 0) reason = reason[..cut].TrimEnd();
            throw new SceneFileException(label, $"line {line}, column {column}", $"malformed JSON: {reason}");
        }
    }
}
