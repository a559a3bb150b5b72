using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Knockdoll.Platform.Storage;

/// <summary>
/// The on-disk shape of the settings: readable JSON with one section per kind, keys sorted.
/// <code>
/// { "format": "knockdoll-settings", "version": 1, "generation": 7,
///   "int": { "Gold": 10 }, "float": { "AdGlobalCooldown": 3.5 }, "text": { "PREFKEY_reg_day": "23/12/2026" } }
/// </code>
/// <c>generation</c> counts saves, so the newest of several complete copies can be told apart.
/// Floats that JSON cannot write as numbers are written as "NaN", "Infinity" or "-Infinity".
/// </summary>
public static class SettingsFile
{
    public const string FORMAT_NAME = "knockdoll-settings";
    public const int FORMAT_VERSION = 1;

    private const string INT_SECTION = "int";
    private const string FLOAT_SECTION = "float";
    private const string TEXT_SECTION = "text";

    public static byte[] Write(IReadOnlyDictionary<string, SettingValue> values, long generation)
    {
        ArgumentNullException.ThrowIfNull(values);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", FORMAT_NAME);
            w.WriteNumber("version", FORMAT_VERSION);
            w.WriteNumber("generation", generation);
            var sorted = values.OrderBy(p => p.Key, StringComparer.Ordinal).ToArray();
            foreach (var kind in (ReadOnlySpan<SettingKind>)[SettingKind.Int, SettingKind.Float, SettingKind.Text])
            {
                w.WriteStartObject(SectionName(kind));
                foreach (var (key, value) in sorted)
                {
                    if (value.Kind != kind) continue;
                    w.WritePropertyName(key);
                    WriteValue(w, value);
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Parses a settings file. Answers false with a reason for anything truncated, malformed or of the wrong shape.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, out Dictionary<string, SettingValue> values, out long generation, out string error)
    {
        values = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        generation = 0;
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            using var doc = JsonDocument.ParseValue(ref reader);
            error = Parse(doc.RootElement, values, ref generation) ?? "";
        }
        catch (JsonException e)
        {
            error = $"not valid JSON ({e.Message})";
        }
        if (error.Length == 0) return true;
        values.Clear();
        generation = 0;
        return false;
    }

    private static string? Parse(JsonElement root, Dictionary<string, SettingValue> values, ref long generation)
    {
        if (root.ValueKind != JsonValueKind.Object) return "the top level is not an object";
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FORMAT_NAME)
        {
            return $"\"format\" is not \"{FORMAT_NAME}\"";
        }
        if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out int v) || v != FORMAT_VERSION)
        {
            return $"\"version\" is not {FORMAT_VERSION}";
        }
        if (!root.TryGetProperty("generation", out var gen) || !gen.TryGetInt64(out generation) || generation < 0)
        {
            return "\"generation\" is missing or not a whole number";
        }
        foreach (var kind in (ReadOnlySpan<SettingKind>)[SettingKind.Int, SettingKind.Float, SettingKind.Text])
        {
            string name = SectionName(kind);
            if (!root.TryGetProperty(name, out var section) || section.ValueKind != JsonValueKind.Object)
            {
                return $"section \"{name}\" is missing or not an object";
            }
            foreach (var p in section.EnumerateObject())
            {
                if (!TryReadValue(kind, p.Value, out var value)) return $"\"{name}\".\"{p.Name}\" is not a valid {name} value";
                if (!values.TryAdd(p.Name, value)) return $"key \"{p.Name}\" appears more than once";
            }
        }
        return null;
    }

    private static string SectionName(SettingKind kind) => kind switch
    {
        SettingKind.Int => INT_SECTION,
        SettingKind.Float => FLOAT_SECTION,
        _ => TEXT_SECTION,
    };

    private static void WriteValue(Utf8JsonWriter w, SettingValue value)
    {
        switch (value.Kind)
        {
            case SettingKind.Int:
                w.WriteNumberValue(value.IntValue);
                break;
            case SettingKind.Float when float.IsFinite(value.FloatValue):
                w.WriteNumberValue(value.FloatValue);
                break;
            case SettingKind.Float:
                w.WriteStringValue(value.FloatValue.ToString(CultureInfo.InvariantCulture));
                break;
            default:
                w.WriteStringValue(value.Text);
                break;
        }
    }

    private static bool TryReadValue(SettingKind kind, JsonElement e, out SettingValue value)
    {
        value = default;
        switch (kind)
        {
            case SettingKind.Int when e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i):
                value = SettingValue.Of(i);
                return true;
            case SettingKind.Float when e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f) && float.IsFinite(f):
                value = SettingValue.Of(f);
                return true;
            case SettingKind.Float when e.ValueKind == JsonValueKind.String && TryParseNonFinite(e.GetString(), out float nf):
                value = SettingValue.Of(nf);
                return true;
            case SettingKind.Text when e.ValueKind == JsonValueKind.String:
                value = SettingValue.Of(e.GetString()!);
                return true;
            default:
                return false;
        }
    }

    private static bool TryParseNonFinite(string? s, out float f)
    {
        f = s switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            _ => 0f,
        };
        return s is "NaN" or "Infinity" or "-Infinity";
    }

    /// <summary>For log lines: the first bytes of a file as text.</summary>
    internal static string Preview(ReadOnlySpan<byte> bytes) =>
        Encoding.UTF8.GetString(bytes[..System.Math.Min(bytes.Length, 60)]).ReplaceLineEndings(" ");
}
