/*
 * Reads and writes curves as JSON, turning the accepted shapes into one list of keys. Read loads
 * the value into a document and passes it to Parse, which picks a reader by the kind of the root
 * element, checks the collected keys with Curve.Validate and only then builds the curve. The
 * helpers append to the list that Parse owns and report bad input through Fail, with the index of
 * the key or point where there is one. Write emits a form that Parse accepts.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Knockdoll.Platform.Math;

/// <summary>
/// Curves in data files. Accepted shapes:
/// <list type="bullet">
/// <item><c>{"keys":[{"time":0,"value":0,"inTangent":0,"outTangent":1}, ...]}</c>: a key with tangents and no
/// <c>"mode"</c> is free; a key with neither takes the curve's <c>"mode"</c> (default smooth). A key may also be
/// written <c>[t, v]</c> or <c>[t, v, inTangent, outTangent]</c>.</item>
/// <item><c>{"mode":"linear","points":[[t,v], ...]}</c>: every point with that mode.</item>
/// <item><c>[[t,v], ...]</c>: points joined by straight lines.</item>
/// </list>
/// Modes: "free", "smooth", "linear", "constant" (any letter case). Times must be finite and strictly increasing.
/// Curves are written in the first shape.
/// </summary>
public sealed class CurveJsonConverter : JsonConverter<Curve>
{
    public override Curve Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // ParseValue consumes the whole value and leaves the reader on its last token, as a
        // converter must. The document can be disposed on return because the curve keeps plain
        // numbers, not elements.
        using var doc = JsonDocument.ParseValue(ref reader);
        return Parse(doc.RootElement);
    }

    /// <summary>Builds a curve from a parsed element; a <see cref="JsonException"/> names what is wrong.</summary>
    public static Curve Parse(JsonElement e)
    {
        var keys = new List<CurveKey>();
        switch (e.ValueKind)
        {
            case JsonValueKind.Array:
                ReadPoints(e, CurveTangentMode.Linear, keys);
                break;
            case JsonValueKind.Object:
                ReadObject(e, keys);
                break;
            default:
                throw Fail($"expected an object with \"keys\" or \"points\", or an array of [time, value] pairs, not {Describe(e)}");
        }
        // The Curve constructor runs the same check but throws ArgumentException; checking first
        // turns bad times or values into a JsonException with the same message.
        string? error = Curve.Validate(keys);
        if (error is not null) throw Fail(error);
        return new Curve(keys);
    }

    public override void Write(Utf8JsonWriter writer, Curve value, JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(value);
        writer.WriteStartObject();
        writer.WriteStartArray("keys");
        foreach (var k in value.Keys)
        {
            writer.WriteStartObject();
            writer.WriteNumber("time", k.Time);
            writer.WriteNumber("value", k.Value);
            // Tangents go out for free keys alone, since ReadObjectKey refuses them beside another
            // mode. Nothing that shapes the curve is lost, because the other modes ignore the
            // stored tangents.
            if (k.Mode == CurveTangentMode.Free)
            {
                writer.WriteNumber("inTangent", k.InTangent);
                writer.WriteNumber("outTangent", k.OutTangent);
            }
            // Naming the mode on each key keeps the output independent of the default that
            // ReadObject would apply.
            writer.WriteString("mode", ModeName(k.Mode));
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    private static void ReadObject(JsonElement e, List<CurveKey> keys)
    {
        var mode = CurveTangentMode.Smooth;
        // The lists are only remembered during the loop and read after it, so "mode" takes effect
        // even when it comes after "keys" or "points". A repeated property overwrites the earlier
        // one.
        JsonElement? keyList = null;
        JsonElement? pointList = null;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "mode":
                    mode = ReadMode(p.Value, "mode");
                    break;
                case "keys":
                    keyList = p.Value;
                    break;
                case "points":
                    pointList = p.Value;
                    break;
                default:
                    throw Fail($"unknown property \"{p.Name}\" (expected \"keys\", \"points\" or \"mode\")");
            }
        }
        // The two flags are equal when both lists are present and when both are missing, so one
        // test covers both mistakes.
        if (keyList.HasValue == pointList.HasValue) throw Fail("give exactly one of \"keys\" and \"points\"");
        if (pointList is { } points)
        {
            ReadPoints(points, mode, keys);
            return;
        }
        var list = keyList!.Value;
        if (list.ValueKind != JsonValueKind.Array) throw Fail($"\"keys\" must be an array, not {Describe(list)}");
        int i = 0;
        foreach (var k in list.EnumerateArray())
        {
            keys.Add(k.ValueKind == JsonValueKind.Array ? ReadArrayKey(k, i, mode) : ReadObjectKey(k, i, mode));
            i++;
        }
    }

    private static void ReadPoints(JsonElement list, CurveTangentMode mode, List<CurveKey> keys)
    {
        if (list.ValueKind != JsonValueKind.Array) throw Fail($"\"points\" must be an array, not {Describe(list)}");
        int i = 0;
        foreach (var p in list.EnumerateArray())
        {
            // The kind is tested before the length because GetArrayLength throws on anything but
            // an array.
            if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 2) throw Fail($"point {i} must be [time, value]");
            keys.Add(new CurveKey(Number(p[0], i, "time"), Number(p[1], i, "value"), 0f, 0f, mode));
            i++;
        }
    }

    private static CurveKey ReadArrayKey(JsonElement k, int i, CurveTangentMode mode)
    {
        int n = k.GetArrayLength();
        if (n == 2) return new CurveKey(Number(k[0], i, "time"), Number(k[1], i, "value"), 0f, 0f, mode);
        if (n == 4)
        {
            // Four numbers make a free key whatever the curve's mode is; the two-number form above
            // takes that mode.
            return new CurveKey(Number(k[0], i, "time"), Number(k[1], i, "value"), Number(k[2], i, "inTangent"), Number(k[3], i, "outTangent"), CurveTangentMode.Free);
        }
        throw Fail($"key {i} must be [time, value] or [time, value, inTangent, outTangent]");
    }

    private static CurveKey ReadObjectKey(JsonElement k, int i, CurveTangentMode curveMode)
    {
        if (k.ValueKind != JsonValueKind.Object) throw Fail($"key {i} must be an object or an array, not {Describe(k)}");
        // Nullable locals tell a missing property from a zero: "inTangent": 0 still counts as a
        // given tangent and affects the mode chosen below.
        float? time = null;
        float? value = null;
        float? inTangent = null;
        float? outTangent = null;
        CurveTangentMode? mode = null;
        foreach (var p in k.EnumerateObject())
        {
            switch (p.Name)
            {
                case "time": time = Number(p.Value, i, "time"); break;
                case "value": value = Number(p.Value, i, "value"); break;
                case "inTangent": inTangent = Number(p.Value, i, "inTangent"); break;
                case "outTangent": outTangent = Number(p.Value, i, "outTangent"); break;
                case "mode": mode = ReadMode(p.Value, $"key {i} mode"); break;
                default: throw Fail($"key {i}: unknown property \"{p.Name}\"");
            }
        }
        if (time is null) throw Fail($"key {i}: \"time\" is missing");
        if (value is null) throw Fail($"key {i}: \"value\" is missing");
        bool hasTangents = inTangent.HasValue || outTangent.HasValue;
        // The key's own mode wins, then free if either tangent is given, then the curve's mode. In
        // a smooth curve, a key with only "outTangent": 2 becomes free with an in tangent of 0.
        var resolved = mode ?? (hasTangents ? CurveTangentMode.Free : curveMode);
        if (hasTangents && resolved != CurveTangentMode.Free)
        {
            throw Fail($"key {i}: tangents are given but the mode is \"{ModeName(resolved)}\", which computes its own (use \"free\" or drop them)");
        }
        return new CurveKey(time.Value, value.Value, inTangent ?? 0f, outTangent ?? 0f, resolved);
    }

    private static float Number(JsonElement e, int key, string field)
    {
        // The kind is tested first because TryGetSingle throws on an element that is not a number.
        // A number too large for a float either fails here or comes out infinite and is refused by
        // Curve.Validate.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float f)) throw Fail($"key {key}: \"{field}\" must be a number, not {Describe(e)}");
        return f;
    }

    private static CurveTangentMode ReadMode(JsonElement e, string what)
    {
        // Enum.TryParse also takes numeric text, so "2" would pass as Linear; the int test refuses
        // it and leaves names as the way to give a mode.
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse(e.GetString(), ignoreCase: true, out CurveTangentMode m) && Enum.IsDefined(m)
            && !int.TryParse(e.GetString(), out _))
        {
            return m;
        }
        throw Fail($"{what} must be one of \"free\", \"smooth\", \"linear\", \"constant\", not {Describe(e)}");
    }

    /// <summary>
    /// Lower-case names read back correctly because ReadMode ignores case.
    /// </summary>
    private static string ModeName(CurveTangentMode mode) => mode.ToString().ToLowerInvariant();

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"\"{e.GetString()}\"",
        JsonValueKind.Number => e.GetRawText(),
        _ => e.ValueKind.ToString().ToLowerInvariant(),
    };

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write "throw Fail(...)" and
    /// the compiler sees that the path ends there.
    /// </summary>
    private static JsonException Fail(string message) => new($"curve: {message}");
}
