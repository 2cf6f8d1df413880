using System.Text.Json;
using StbImageSharp;

namespace Blockwell.Engine;

/// Loads assets from the content folder by path, each once: textures (PNG), sprites, fonts (TTF),
/// sounds (WAV), materials, templates and settings assets. The loaded assets are kept with the content folder
/// of the host (<see cref="ContentState"/>). Thread-safe (background scene loads use it).
public static class Assets
{
    [ThreadStatic] static HashSet<string>? _templatesInProgress;

    /// The asset at a content-relative path as T (Texture, Sprite, FontAsset, SoundClip, Material,
    /// SceneObject for a template, or any settings record type). Throws <see cref="SceneFileException"/>.
    public static T Load<T>(string path) where T : class
    {
        try { return (T)LoadFor(typeof(T), path, null); }
        catch (AssetMissingException) { throw new SceneFileException(ContentRoot.Label(path), "", "missing asset"); }
        catch (AssetRequestException s) { throw new SceneFileException(ContentRoot.Label(path), "", s.Message); }
    }

    /// Whether an asset file exists at the content-relative path.
    public static bool Exists(string path) => File.Exists(ContentRoot.Resolve(path));

    /// Forgets every loaded asset (a new content folder, tests).
    public static void Clear() => ContentRoot.Current.ClearAssets();

    /// Types that are always assets, never inline values.
    internal static bool IsAssetType(Type t) =>
        t == typeof(Texture) || t == typeof(Sprite) || t == typeof(FontAsset) || t == typeof(SoundClip) || t == typeof(Material);

    /// Loads (or finds in the cache) the asset at path as type t; request is the asking JSON object (sprite options).
    internal static object LoadFor(Type t, string path, JsonElement? request)
    {
        CheckPath(path);
        if (t == typeof(Texture)) return Cached("texture|" + path, () => ReadTexture(path));
        if (t == typeof(Sprite)) return LoadSprite(path, request);
        if (t == typeof(FontAsset)) return Cached("font|" + path, () => ReadFont(path));
        if (t == typeof(SoundClip)) return Cached("sound|" + path, () => ReadSound(path));
        if (t == typeof(Material)) return Cached("material|" + path, () => ReadMaterial(path));
        if (t == typeof(SceneObject)) return Cached("template|" + path, () => ReadTemplate(path));
        if (ValueReader.IsRecordType(t) && !t.IsValueType) return Cached($"settings|{t.FullName}|{path}", () => ReadSettings(path, t));
        throw new AssetRequestException($"a field of type {t.Name} cannot hold an asset");
    }

    static object Cached(string key, Func<object> load)
    {
        var content = ContentRoot.Current;
        lock (content.AssetGate)
        {
            if (content.AssetCache.TryGetValue(key, out var found)) return found;
            var made = load();
            content.AssetCache[key] = made;
            return made;
        }
    }

    static void CheckPath(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path) || path.Contains('\\')
            || path.Split('/').Any(s => s is ".." or "."))
            throw new AssetRequestException($"asset path \"{path}\" must be relative to the content folder, with forward slashes");
    }

    static byte[] Bytes(string path)
    {
        var full = ContentRoot.Resolve(path);
        if (!File.Exists(full)) throw new AssetMissingException(path);
        // A pipe or a device has no length; opening a pipe would wait for a writer for ever.
        var length = new FileInfo(full).Length;
        if (length == 0) return Array.Empty<byte>();
        if (length > MaxAssetBytes)
            throw new SceneFileException(ContentRoot.Label(path), "", $"the file holds {length} bytes, more than the {MaxAssetBytes} an asset may");
        try { return File.ReadAllBytes(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException(ContentRoot.Label(path), "", $"cannot be read: {e.Message}");
        }
    }

    static Texture ReadTexture(string path)
    {
        var bytes = Bytes(path);
        ImageResult image;
        try { image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) { throw new SceneFileException(ContentRoot.Label(path), "", $"not a readable PNG image: {ImageFault(bytes, e)}"); }
        return new Texture(path, image.Width, image.Height, image.Data);
    }

    /// Far beyond any texture, font or sound the game has; a bigger file is not read into memory.
    internal const long MaxAssetBytes = 256L << 20;

    static readonly byte[] PngSignature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };
    // The last chunk of every PNG: "IEND", no data, and its checksum.
    static readonly byte[] PngEnd = { (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82 };

    // The decoder's own reason is often blank; say what is wrong with the file in words.
    static string ImageFault(byte[] bytes, Exception e)
    {
        var reason = e.Message.Any(char.IsLetter) ? e.Message.Trim() : "";
        if (bytes.Length == 0) return "the file is empty";
        if (!bytes.AsSpan().StartsWith(PngSignature)) return "the file does not start with the PNG signature";
        if (!bytes.AsSpan().EndsWith(PngEnd))
            return $"the file is cut short: it ends after {bytes.Length} bytes, before the image does" + (reason.Length > 0 ? $" ({reason})" : "");
        return reason.Length > 0 ? reason : "the image data is damaged";
    }

    static Sprite LoadSprite(string path, JsonElement? request)
    {
        int[]? border = null, rect = null;
        float? ppu = null;
        if (request is { ValueKind: JsonValueKind.Object } s)
        {
            if (s.TryGetProperty("border", out var b)) border = Ints(b, 4, "\"border\" must be [left, top, right, bottom] in pixels");
            if (s.TryGetProperty("rect", out var r)) rect = Ints(r, 4, "\"rect\" must be [x, y, width, height] in pixels");
            if (s.TryGetProperty("pixelsPerUnit", out var p))
                ppu = p.ValueKind == JsonValueKind.Number && (float)p.GetDouble() is var v and > 0 and <= 1e6f
                    ? v : throw new AssetRequestException("\"pixelsPerUnit\" must be a number above 0 and at most 1000000");
        }
        var key = $"sprite|{path}|{Join(border)}|{Join(rect)}|{ppu}";
        return (Sprite)Cached(key, () =>
        {
            var texture = (Texture)LoadFor(typeof(Texture), path, null);
            var (x, y, w, h) = rect is null ? (0, 0, texture.Width, texture.Height) : (rect[0], rect[1], rect[2], rect[3]);
            if (x < 0 || y < 0 || w <= 0 || h <= 0 || x + w > texture.Width || y + h > texture.Height)
                throw new AssetRequestException($"\"rect\" lies outside the {texture.Width}x{texture.Height} image");
            var sprite = new Sprite(path, texture, x, y, w, h);
            if (border != null)
            {
                if (border.Any(v => v < 0) || border[0] + border[2] > w || border[1] + border[3] > h)
                    throw new AssetRequestException($"\"border\" does not fit the {w}x{h} sprite");
                (sprite.BorderLeft, sprite.BorderTop, sprite.BorderRight, sprite.BorderBottom) = (border[0], border[1], border[2], border[3]);
            }
            if (ppu is { } v) sprite.PixelsPerUnit = v;
            return sprite;
        });
    }

    static string Join(int[]? v) => v == null ? "" : string.Join(",", v);

    static int[] Ints(JsonElement e, int n, string message)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n) throw new AssetRequestException(message);
        var v = new int[n];
        int i = 0;
        foreach (var x in e.EnumerateArray())
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetInt32(out v[i++])) throw new AssetRequestException(message);
        return v;
    }

    static FontAsset ReadFont(string path)
    {
        var bytes = Bytes(path);
        uint tag = bytes.Length >= 4 ? (uint)(bytes[0] << 24 | bytes[1] << 16 | bytes[2] << 8 | bytes[3]) : 0;
        if (tag is not (0x00010000 or 0x74727565 or 0x4F54544F))   // TrueType 1.0, "true", "OTTO"
            throw new SceneFileException(ContentRoot.Label(path), "", "not a TrueType or OpenType font");
        return new FontAsset(path, bytes);
    }

    static SoundClip ReadSound(string path)
    {
        var bytes = Bytes(path);
        try { return WavReader.Read(path, bytes); }
        catch (FormatException e) { throw new SceneFileException(ContentRoot.Label(path), "", $"not a 16-bit PCM WAV file: {e.Message}"); }
    }

    static Material ReadMaterial(string path)
    {
        using var doc = ContentJson.Parse(path);
        var ctx = new LoadContext(path);
        var material = new Material(Path.GetFileNameWithoutExtension(path));
        ValueReader.FillRecord(doc.RootElement, material, "", ctx);
        ctx.ResolveAll();
        return material;
    }

    static SceneObject ReadTemplate(string path)
    {
        var busy = _templatesInProgress ??= new HashSet<string>(StringComparer.Ordinal);
        if (!busy.Add(path)) throw new SceneFileException(ContentRoot.Label(path), "", "the template contains a copy of itself");
        try { return SceneBuilder.BuildTemplate(path); }
        finally { busy.Remove(path); }
    }

    static object ReadSettings(string path, Type t)
    {
        using var doc = ContentJson.Parse(path);
        var ctx = new LoadContext(path);
        var record = Activator.CreateInstance(t)!;
        ValueReader.FillRecord(doc.RootElement, record, "", ctx);
        ctx.ResolveAll();
        return record;
    }
}
