using System.Numerics;
using Knockdoll.Platform.Math;

namespace Knockdoll.Platform.Animation;

/// <summary>How a track moves between two keys.</summary>
public enum KeyInterpolation
{
    /// <summary>Constant speed from key to key.</summary>
    Linear,
    /// <summary>Eases out of each key and into the next (smoothstep on the key-to-key fraction).</summary>
    Smooth,
}

public readonly record struct RotationKey(float Time, Quaternion Value);

public readonly record struct PositionKey(float Time, Vector3 Value);

/// <summary>Keys sorted by time; before the first key the first value holds, after the last the last.</summary>
public sealed class RotationTrack
{
    private readonly RotationKey[] keys;

    public RotationTrack(IEnumerable<RotationKey> keys)
    {
        this.keys = Keyframes.Sorted(keys, k => k.Time, nameof(keys));
        for (int i = 0; i < this.keys.Length; i++)
        {
            var q = this.keys[i].Value;
            if (!Keyframes.IsFinite(q) || q.LengthSquared() < 1e-8f) throw new ArgumentException($"rotation key {i} is not a rotation", nameof(keys));
            // Keep consecutive keys in one hemisphere so interpolation takes the short way.
            q = Quaternion.Normalize(q);
            if (i > 0 && Quaternion.Dot(this.keys[i - 1].Value, q) < 0f) q = Quaternion.Negate(q);
            this.keys[i] = new RotationKey(this.keys[i].Time, q);
        }
    }

    public ReadOnlySpan<RotationKey> Keys => keys;

    public Quaternion Sample(float time, KeyInterpolation interpolation)
    {
        int i = Keyframes.Segment(keys.AsSpan(), time, static k => k.Time, out float t);
        if (i < 0) return keys[0].Value;
        if (i >= keys.Length - 1) return keys[^1].Value;
        return Quaternion.Slerp(keys[i].Value, keys[i + 1].Value, Keyframes.Shape(t, interpolation));
    }
}

/// <summary>Keys sorted by time; held outside the key range.</summary>
public sealed class PositionTrack
{
    private readonly PositionKey[] keys;

    public PositionTrack(IEnumerable<PositionKey> keys)
    {
        this.keys = Keyframes.Sorted(keys, k => k.Time, nameof(keys));
        for (int i = 0; i < this.keys.Length; i++)
        {
            var v = this.keys[i].Value;
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw new ArgumentException($"position key {i} is not finite", nameof(keys));
        }
    }

    public ReadOnlySpan<PositionKey> Keys => keys;

    public Vector3 Sample(float time, KeyInterpolation interpolation)
    {
        int i = Keyframes.Segment(keys.AsSpan(), time, static k => k.Time, out float t);
        if (i < 0) return keys[0].Value;
        if (i >= keys.Length - 1) return keys[^1].Value;
        return Vector3.Lerp(keys[i].Value, keys[i + 1].Value, Keyframes.Shape(t, interpolation));
    }
}

internal static class Keyframes
{
    public static T[] Sorted<T>(IEnumerable<T> keys, Func<T, float> time, string paramName)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var array = keys.ToArray();
        if (array.Length == 0) throw new ArgumentException("a track needs at least one key", paramName);
        for (int i = 0; i < array.Length; i++)
        {
            float t = time(array[i]);
            if (!float.IsFinite(t) || t < 0f) throw new ArgumentException($"key {i} has time {t}; times must be finite and not negative", paramName);
        }
        // Stable, so two keys at one time make a step.
        return array.OrderBy(time).ToArray();
    }

    public static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>Index i with key[i].Time &lt;= time &lt; key[i+1].Time and the fraction between them; -1 before the first key.</summary>
    public static int Segment<T>(ReadOnlySpan<T> keys, float time, Func<T, float> timeOf, out float fraction)
    {
        fraction = 0f;
        if (time < timeOf(keys[0])) return -1;
        int lo = 0, hi = keys.Length - 1;
        if (time >= timeOf(keys[hi])) return hi;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (timeOf(keys[mid]) <= time) lo = mid;
            else hi = mid;
        }
        float t0 = timeOf(keys[lo]), t1 = timeOf(keys[lo + 1]);
        fraction = t1 > t0 ? (time - t0) / (t1 - t0) : 1f;
        return lo;
    }

    public static float Shape(float t, KeyInterpolation interpolation)
    {
        t = VectorMath.Clamp01(t);
        return interpolation == KeyInterpolation.Smooth ? t * t * (3f - 2f * t) : t;
    }
}
