/*
 * Turns the JSON text of an ad simulation into a checked AdSimulation. Parse walks the top-level
 * object once, copying each field into a fresh instance, and hands the nested objects to
 * ReadReward and ReadFormats, which write into that same instance. Reading settles only shape and
 * type; Validate judges ranges at the end, so a caller gets a complete, checked simulation or an
 * exception. Each fault carries the source and a dotted field path, such as
 * "formats.rewarded.loadLatency[1]".
 */
using System.Text.Json;

namespace Blockwell.Sdks.Vexad;

public sealed partial class AdSimulation
{
    /// <summary>
    /// Used only to list the known names in the error text. The switch in Parse decides what is
    /// accepted, so a new field must be added in both places.
    /// </summary>
    static readonly string[] TopFields =
    {
        "seed", "startLatency", "loadLatency", "eventLatency", "noFillRate", "errorRate", "failToOpenRate",
        "closeButtonDelay", "appOpenCloseDelay", "rewardedCountdown", "reward", "formats",
    };

    static readonly string[] FormatFields = { "noFillRate", "errorRate", "failToOpenRate", "loadLatency" };

    /// Reads a simulation from JSON text; source names the text in error messages. Fields left out keep
    /// their defaults. Throws an <see cref="InvalidDataException"/> naming the field of the first fault.
    public static AdSimulation Parse(string json, string source)
    {
        JsonDocument doc;
        // Comments and trailing commas are allowed in the text. A syntax error is rethrown as
        // InvalidDataException, so callers meet the same exception type as for a bad field.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new InvalidDataException($"{source}: not valid JSON: {e.Message}", e); }
        // The elements read below belong to the document and can't be used after it is disposed,
        // so the simulation receives only plain numbers and strings.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Bad(source, "(top level)", $"expected an object, got {Kind(root)}");
            var sim = new AdSimulation();
            // Names match by exact case, and a field given twice keeps its last value.
            foreach (var p in root.EnumerateObject())
            {
                var v = p.Value;
                switch (p.Name)
                {
                    // An explicit null is accepted for the seed alone and means no fixed seed; Int
                    // would reject it.
                    case "seed": sim.Seed = v.ValueKind == JsonValueKind.Null ? null : Int(source, "seed", v); break;
                    case "startLatency": sim.StartLatency = Number(source, p.Name, v); break;
                    case "eventLatency": sim.EventLatency = Number(source, p.Name, v); break;
                    case "noFillRate": sim.NoFillRate = Number(source, p.Name, v); break;
                    case "errorRate": sim.ErrorRate = Number(source, p.Name, v); break;
                    case "failToOpenRate": sim.FailToOpenRate = Number(source, p.Name, v); break;
                    case "closeButtonDelay": sim.CloseButtonDelay = Number(source, p.Name, v); break;
                    case "appOpenCloseDelay": sim.AppOpenCloseDelay = Number(source, p.Name, v); break;
                    case "rewardedCountdown": sim.RewardedCountdown = Number(source, p.Name, v); break;
                    case "loadLatency":
                        (sim.LoadLatencyMin, sim.LoadLatencyMax) = Latency(source, p.Name, v);
                        break;
                    case "reward": ReadReward(source, v, sim); break;
                    case "formats": ReadFormats(source, v, sim); break;
                    default: throw Unknown(source, p.Name, TopFields);
                }
            }
            // Runs after the loop because fields may come in any order and a format's latency can
            // fall back on the general one. An unknown field anywhere is therefore reported before
            // a rate of 2.
            sim.Validate(source);
            return sim;
        }
    }

    /// <summary>
    /// Either field may be left out: {"amount": 5} keeps the default type "coins". An empty type or
    /// negative amount passes here and is refused by Validate.
    /// </summary>
    static void ReadReward(string source, JsonElement v, AdSimulation sim)
    {
        if (v.ValueKind != JsonValueKind.Object) throw Bad(source, "reward", $"expected an object with type and amount, got {Kind(v)}");
        foreach (var p in v.EnumerateObject())
        {
            if (p.Name == "type")
            {
                if (p.Value.ValueKind != JsonValueKind.String) throw Bad(source, "reward.type", $"expected a string, got {Kind(p.Value)}");
                sim.RewardType = p.Value.GetString()!;
            }
            else if (p.Name == "amount") sim.RewardAmount = Int(source, "reward.amount", p.Value);
            else throw Unknown(source, "reward." + p.Name, new[] { "type", "amount" });
        }
    }

    static void ReadFormats(string source, JsonElement v, AdSimulation sim)
    {
        if (v.ValueKind != JsonValueKind.Object) throw Bad(source, "formats", $"expected an object of formats, got {Kind(v)}");
        // The position in keys doubles as the AdKind value, which holds while the enum counts up
        // from 0 without gaps: "rewarded" is found at 2, which is AdKind.Rewarded.
        var keys = Enum.GetValues<AdKind>().Select(FormatKey).ToArray();
        foreach (var f in v.EnumerateObject())
        {
            int index = Array.IndexOf(keys, f.Name);
            if (index < 0) throw Unknown(source, "formats." + f.Name, keys);
            var target = sim.For((AdKind)index);
            string at = "formats." + f.Name;
            if (f.Value.ValueKind != JsonValueKind.Object) throw Bad(source, at, $"expected an object, got {Kind(f.Value)}");
            foreach (var p in f.Value.EnumerateObject())
            {
                string field = at + "." + p.Name;
                switch (p.Name)
                {
                    case "noFillRate": target.NoFillRate = Number(source, field, p.Value); break;
                    case "errorRate": target.ErrorRate = Number(source, field, p.Value); break;
                    case "failToOpenRate": target.FailToOpenRate = Number(source, field, p.Value); break;
                    case "loadLatency":
                        // Both ends are set together, so a format's override replaces the whole
                        // general range.
                        var (min, max) = Latency(source, field, p.Value);
                        target.LoadLatencyMin = min;
                        target.LoadLatencyMax = max;
                        break;
                    default: throw Unknown(source, field, FormatFields);
                }
            }
        }
    }

    /// A latency is a number of seconds or a range [min, max].
    static (double, double) Latency(string source, string field, JsonElement v)
    {
        // A single number becomes a range of no width: 0.5 gives (0.5, 0.5). The order of a
        // two-number range is left to Validate.
        if (v.ValueKind == JsonValueKind.Number) { double s = v.GetDouble(); return (s, s); }
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2)
            return (Number(source, field + "[0]", v[0]), Number(source, field + "[1]", v[1]));
        throw Bad(source, field, $"expected seconds or a range [min, max], got {Kind(v)}");
    }

    static double Number(string source, string field, JsonElement v) =>
        v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw Bad(source, field, $"expected a number, got {Kind(v)}");

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on anything but a number. It returns
    /// false for 1.5 or 3000000000, which are then reported as not whole.
    /// </summary>
    static int Int(string source, string field, JsonElement v) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw Bad(source, field, $"expected a whole number, got {Kind(v)}");

    static InvalidDataException Unknown(string source, string field, string[] known) =>
        new($"{source}: {field}: unknown field (known: {string.Join(", ", known)})");

    /// <summary>
    /// Describes the offending value for messages, with numbers quoted as written in the text.
    /// </summary>
    static string Kind(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{v.GetString()}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => "null",
    };
}
