using System.Text.Json.Serialization;

namespace Knockdoll.Platform.Math;

/// <summary>How a key's tangents are found.</summary>
public enum CurveTangentMode
{
    /// <summary>The key's own in and out tangents.</summary>
    Free,
    /// <summary>Automatic: the slope through the neighbours, flat at the ends and at peaks and dips (no overshoot there).</summary>
    Smooth,
    /// <summary>Straight lines to the neighbouring keys.</summary>
    Linear,
    /// <summary>Steps: the value holds from this key until the next (the way in is straight).</summary>
    Constant,
}

/// <summary>One key: a value at a time with its tangents (slopes, value per unit of time).</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f, CurveTangentMode Mode = CurveTangentMode.Free);

/// <summary>
/// A keyframed float-of-float curve evaluated by cubic Hermite segments. Outside its keys it holds the first and
/// last values, so it takes any input (distances, level numbers, ratios). No keys answer 0; one key answers its value.
/// A NaN input answers the first value. Immutable once built; evaluating allocates nothing.
/// </summary>
[JsonConverter(typeof(CurveJsonConverter))]
public sealed class Curve
{
    private readonly float[] times;
    private readonly float[] values;
    private readonly float[] inSlopes;
    private readonly float[] outSlopes;
    private readonly bool[] stepAfter;

    /// <summary>Builds a curve; the keys' times must be finite and strictly increasing, values and tangents finite.</summary>
    public Curve(IReadOnlyList<CurveKey> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        string? error = Validate(keys);
        if (error is not null) throw new ArgumentException(error, nameof(keys));

        Keys = Array.AsReadOnly(keys.ToArray());
        int n = Keys.Count;
        times = new float[n];
        values = new float[n];
        inSlopes = new float[n];
        outSlopes = new float[n];
        stepAfter = new bool[n];
        for (int i = 0; i < n; i++)
        {
            times[i] = keys[i].Time;
            values[i] = keys[i].Value;
        }
        for (int i = 0; i < n; i++) ResolveTangents(keys, i);
    }

    public Curve(params CurveKey[] keys) : this((IReadOnlyList<CurveKey>)keys) { }

    /// <summary>A curve through points, all with one tangent mode.</summary>
    public static Curve FromPoints(CurveTangentMode mode, params (float Time, float Value)[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        return new Curve(points.Select(p => new CurveKey(p.Time, p.Value, 0f, 0f, mode)).ToArray());
    }

    public static Curve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        FromPoints(CurveTangentMode.Linear, (timeStart, valueStart), (timeEnd, valueEnd));

    /// <summary>Eases in and out between two points (flat tangents at both ends).</summary>
    public static Curve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        FromPoints(CurveTangentMode.Smooth, (timeStart, valueStart), (timeEnd, valueEnd));

    public static Curve Constant(float value) => new(new CurveKey(0f, value));

    public IReadOnlyList<CurveKey> Keys { get; }

    public int Length => times.Length;

    public float StartTime => times.Length == 0 ? 0f : times[0];
    public float EndTime => times.Length == 0 ? 0f : times[^1];

    /// <summary>The resolved slopes on either side of key <paramref name="index"/> (infinite out slope = step).</summary>
    public (float In, float Out) TangentsAt(int index) => (inSlopes[index], stepAfter[index] ? float.PositiveInfinity : outSlopes[index]);

    public float Evaluate(float time)
    {
        int n = times.Length;
        if (n == 0) return 0f;
        if (!(time > times[0])) return values[0]; // also NaN
        if (time >= times[n - 1]) return values[n - 1];

        int i = Segment(time);
        if (stepAfter[i]) return values[i];
        float t0 = times[i];
        float dt = times[i + 1] - t0;
        float s = (time - t0) / dt;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * values[i] + h10 * dt * outSlopes[i] + h01 * values[i + 1] + h11 * dt * inSlopes[i + 1];
    }

    /// <summary>Null when the keys make a valid curve, else the first problem found.</summary>
    public static string? Validate(IReadOnlyList<CurveKey> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        for (int i = 0; i < keys.Count; i++)
        {
            var k = keys[i];
            if (!float.IsFinite(k.Time)) return $"key {i}: time {k.Time} is not a finite number";
            if (!float.IsFinite(k.Value)) return $"key {i}: value {k.Value} is not a finite number";
            if (!float.IsFinite(k.InTangent) || !float.IsFinite(k.OutTangent))
            {
                return $"key {i}: tangents must be finite numbers (use the constant mode for steps)";
            }
            if (!Enum.IsDefined(k.Mode)) return $"key {i}: unknown tangent mode {(int)k.Mode}";
            if (i > 0 && !(k.Time > keys[i - 1].Time))
            {
                return $"key {i}: time {k.Time} is not after key {i - 1}'s time {keys[i - 1].Time} (times must be strictly increasing)";
            }
        }
        return null;
    }

    private int Segment(float time)
    {
        // Largest i with times[i] <= time; the callers keep time strictly inside the keys.
        int lo = 0;
        int hi = times.Length - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (times[mid] <= time) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    private void ResolveTangents(IReadOnlyList<CurveKey> keys, int i)
    {
        var k = keys[i];
        int n = keys.Count;
        float slopeIn = i > 0 ? (values[i] - values[i - 1]) / (times[i] - times[i - 1]) : 0f;
        float slopeOut = i < n - 1 ? (values[i + 1] - values[i]) / (times[i + 1] - times[i]) : 0f;
        switch (k.Mode)
        {
            case CurveTangentMode.Free:
                inSlopes[i] = k.InTangent;
                outSlopes[i] = k.OutTangent;
                break;
            case CurveTangentMode.Linear:
                inSlopes[i] = i > 0 ? slopeIn : slopeOut;
                outSlopes[i] = i < n - 1 ? slopeOut : slopeIn;
                break;
            case CurveTangentMode.Constant:
                // Arrive straight from the previous key; hold from here on.
                inSlopes[i] = slopeIn;
                stepAfter[i] = true;
                break;
            case CurveTangentMode.Smooth:
                float slope = 0f;
                bool interior = i > 0 && i < n - 1;
                bool extremum = interior && (values[i] - values[i - 1]) * (values[i + 1] - values[i]) <= 0f;
                if (interior && !extremum) slope = (values[i + 1] - values[i - 1]) / (times[i + 1] - times[i - 1]);
                inSlopes[i] = slope;
                outSlopes[i] = slope;
                break;
        }
    }
}
