using System.Globalization;
using System.Text.Json;

namespace Blockwell.Engine;

/// Reads settings.json into the stored-settings tables. Only a regular file with something in it is
/// opened, so a pipe or a device in its place never holds up the start; a UTF-8 byte-order mark is
/// skipped. A number that does not fit its key's type is left out with a warning (the key reads as its
/// default); anything else that does not follow the format makes the whole file damaged.
internal static class SettingsFileReader
{
    /// Larger than any settings file the game writes by far; a bigger one is not read into memory.
    internal const int MaxBytes = 4 << 20;

    /// Null when the file was read (or is not there); otherwise why it is damaged. warnings gets one
    /// line for each value left out.
    public static string? Read(string path, Dictionary<string, int> ints, Dictionary<string, float> floats,
        Dictionary<string, string> strings, List<string> warnings)
    {
        if (Directory.Exists(path)) return "it is a folder, not a file";
        if (!File.Exists(path)) return null;
        byte[] bytes;
        try
        {
            // A pipe, a socket or a device has no length: opening a pipe would wait for a writer for ever.
            var length = new FileInfo(path).Length;
            if (length == 0) return "it is empty, or not a regular file (a pipe or a device)";
            if (length > MaxBytes) return $"it holds {length} bytes, more than the {MaxBytes} a settings file may";
            bytes = ReadAtMost(path, MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it cannot be read: {e.Message}";
        }
        var text = bytes.AsMemory();
        if (text.Span.StartsWith("\uFEFF"u8)) text = text[3..];
        try
        {
            using var doc = JsonDocument.Parse(text);
            return ReadValues(doc.RootElement, ints, floats, strings, warnings, path);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException) { return e.Message; }
    }

    static byte[] ReadAtMost(string path, int max)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, FileOptions.SequentialScan);
        using var ms = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = s.Read(buffer, 0, buffer.Length)) > 0)
        {
            ms.Write(buffer, 0, n);
            if (ms.Length > max) throw new IOException($"it grew past {max} bytes while being read");
        }
        return ms.ToArray();
    }

    static string? ReadValues(JsonElement root, Dictionary<string, int> ints, Dictionary<string, float> floats,
        Dictionary<string, string> strings, List<string> warnings, string path)
    {
        if (root.ValueKind != JsonValueKind.Object) return "the file is not a JSON object";
        foreach (var section in root.EnumerateObject())
        {
            if (section.Name is not ("ints" or "floats" or "strings")) return $"unknown section \"{section.Name}\"";
            if (section.Value.ValueKind != JsonValueKind.Object) return $"\"{section.Name}\" is not an object";
            foreach (var p in section.Value.EnumerateObject())
            {
                var v = p.Value;
                switch (section.Name)
                {
                    case "ints":
                        if (v.ValueKind != JsonValueKind.Number) return $"\"{p.Name}\" is not a number";
                        if (v.TryGetInt32(out var i)) ints[p.Name] = i;
                        else warnings.Add(LeftOut(path, p, $"a whole number from {int.MinValue} to {int.MaxValue}"));
                        break;
                    case "floats":
                        if (v.ValueKind != JsonValueKind.Number) return $"\"{p.Name}\" is not a number";
                        var f = (float)v.GetDouble();
                        if (float.IsFinite(f)) floats[p.Name] = f;
                        else warnings.Add(LeftOut(path, p, $"a number within ±{float.MaxValue.ToString("G3", CultureInfo.InvariantCulture)}"));
                        break;
                    default:
                        if (v.ValueKind != JsonValueKind.String) return $"\"{p.Name}\" is not a string";
                        strings[p.Name] = v.GetString()!;
                        break;
                }
            }
        }
        return null;
    }

    static string LeftOut(string path, JsonProperty p, string expected)
    {
        var raw = p.Value.GetRawText();
        if (raw.Length > 40) raw = raw[..37] + "...";
        return $"Stored setting \"{p.Name}\" in {path} holds {raw}, not {expected}; it is left out and reads as its default.";
    }
}
