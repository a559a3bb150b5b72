using System.Numerics;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.Cameras;

/// <summary>How a position along a dolly track is measured.</summary>
public enum PathUnits
{
    /// <summary>Waypoint index: 0 at the first, 1 at the second, fractions between.</summary>
    Waypoint,
    /// <summary>Distance along the path from the first waypoint, in the track's local units.</summary>
    Distance,
    /// <summary>0 at the start, 1 at the end (the whole loop when looped), evenly by distance.</summary>
    Normalized,
}

/// <summary>
/// A smooth path through waypoints (local to this object) for cameras to ride. The curve is a centripetal
/// Catmull-Rom spline: it passes through every waypoint and does not overshoot into loops when they are unevenly spaced.
/// </summary>
public sealed class DollyTrack : Component
{
    private const float ALPHA = 0.5f;
    private readonly List<Vector3> waypoints = new();
    private float[] cumulative = [0f];
    private bool looped;
    private bool dirty = true;
    private int samplesPerSegment = 128;

    /// <summary>Arc-length samples per segment; more is smoother constant-speed motion.</summary>
    public int SamplesPerSegment
    {
        get => samplesPerSegment;
        set
        {
            samplesPerSegment = System.Math.Max(1, value);
            dirty = true;
        }
    }

    public bool Looped
    {
        get => looped;
        set
        {
            looped = value;
            dirty = true;
        }
    }

    public IReadOnlyList<Vector3> Waypoints => waypoints;

    public void SetWaypoints(IEnumerable<Vector3> localPoints)
    {
        ArgumentNullException.ThrowIfNull(localPoints);
        waypoints.Clear();
        waypoints.AddRange(localPoints);
        dirty = true;
    }

    public int SegmentCount => waypoints.Count < 2 ? 0 : looped ? waypoints.Count : waypoints.Count - 1;

    /// <summary>Length of the whole path in local units.</summary>
    public float PathLength
    {
        get
        {
            Rebuild();
            return cumulative[^1];
        }
    }

    /// <summary>Largest position in the given units (the start again when looped).</summary>
    public float MaxPosition(PathUnits units) => units switch
    {
        PathUnits.Waypoint => SegmentCount,
        PathUnits.Distance => PathLength,
        _ => 1f,
    };

    /// <summary>World position at a path position; positions past the ends clamp, or wrap when looped.</summary>
    public Vector3 EvaluatePosition(float position, PathUnits units = PathUnits.Distance) =>
        Transform.TransformPoint(EvaluateLocal(ToParameter(position, units)));

    /// <summary>World direction of travel (unit length) at a path position.</summary>
    public Vector3 EvaluateTangent(float position, PathUnits units = PathUnits.Distance)
    {
        float u = ToParameter(position, units);
        const float H = 1e-3f;
        float max = SegmentCount;
        float a = looped ? u - H : MathF.Max(0f, u - H);
        float b = looped ? u + H : MathF.Min(max, u + H);
        var d = EvaluateLocal(b) - EvaluateLocal(a);
        return VectorMath.SafeNormalize(Transform.TransformDirection(d));
    }

    /// <summary>Rotation looking along the path with world up.</summary>
    public Quaternion EvaluateOrientation(float position, PathUnits units = PathUnits.Distance)
    {
        var t = EvaluateTangent(position, units);
        return t == Vector3.Zero ? Transform.Rotation : VectorMath.LookRotation(t, Vector3.UnitY);
    }

    /// <summary>Converts between units (after clamping or wrapping).</summary>
    public float ConvertUnits(float position, PathUnits from, PathUnits to)
    {
        float u = ToParameter(position, from);
        return to switch
        {
            PathUnits.Waypoint => u,
            PathUnits.Distance => ParameterToDistance(u),
            _ => PathLength > 0f ? ParameterToDistance(u) / PathLength : 0f,
        };
    }

    // --- parameter space: u in [0, SegmentCount] -----------------------------

    private float ToParameter(float position, PathUnits units)
    {
        int segments = SegmentCount;
        if (segments == 0 || !float.IsFinite(position)) return 0f;
        switch (units)
        {
            case PathUnits.Waypoint:
                return Wrap(position, segments);
            case PathUnits.Distance:
                return DistanceToParameter(Wrap(position, PathLength));
            default:
                return DistanceToParameter(Wrap(position, 1f) * PathLength);
        }
    }

    private float Wrap(float v, float max)
    {
        if (max <= 0f) return 0f;
        if (!looped) return System.Math.Clamp(v, 0f, max);
        v %= max;
        return v < 0f ? v + max : v;
    }

    private float DistanceToParameter(float distance)
    {
        Rebuild();
        float total = cumulative[^1];
        if (total <= 0f) return 0f;
        int hi = Array.BinarySearch(cumulative, distance);
        if (hi >= 0) return hi / (float)SamplesPerSegment;
        hi = ~hi;
        if (hi >= cumulative.Length) return SegmentCount;
        if (hi == 0) return 0f;
        int lo = hi - 1;
        float span = cumulative[hi] - cumulative[lo];
        float f = span > 0f ? (distance - cumulative[lo]) / span : 0f;
        return (lo + f) / SamplesPerSegment;
    }

    private float ParameterToDistance(float u)
    {
        Rebuild();
        float k = u * SamplesPerSegment;
        int lo = System.Math.Clamp((int)MathF.Floor(k), 0, cumulative.Length - 1);
        int hi = System.Math.Min(lo + 1, cumulative.Length - 1);
        return cumulative[lo] + (cumulative[hi] - cumulative[lo]) * (k - lo);
    }

    private void Rebuild()
    {
        if (!dirty) return;
        dirty = false;
        int segments = SegmentCount;
        int per = samplesPerSegment;
        cumulative = new float[segments * per + 1];
        var prev = EvaluateLocal(0f);
        for (int k = 1; k < cumulative.Length; k++)
        {
            var p = EvaluateLocal(k / (float)per);
            cumulative[k] = cumulative[k - 1] + Vector3.Distance(prev, p);
            prev = p;
        }
    }

    private Vector3 EvaluateLocal(float u)
    {
        int n = waypoints.Count;
        if (n == 0) return Vector3.Zero;
        if (n == 1) return waypoints[0];
        int segments = SegmentCount;
        if (looped)
        {
            u %= segments;
            if (u < 0f) u += segments;
        }
        else
        {
            u = System.Math.Clamp(u, 0f, segments);
        }
        int i = System.Math.Min((int)MathF.Floor(u), segments - 1);
        float t = u - i;
        return Segment(Point(i - 1), Point(i), Point(i + 1), Point(i + 2), t);
    }

    /// <summary>Control point by index; open ends are extended by reflection so the curve starts and ends at the end waypoints.</summary>
    private Vector3 Point(int i)
    {
        int n = waypoints.Count;
        if (looped) return waypoints[((i % n) + n) % n];
        if (i < 0) return 2f * waypoints[0] - waypoints[1];
        if (i >= n) return 2f * waypoints[n - 1] - waypoints[n - 2];
        return waypoints[i];
    }

    private static Vector3 Segment(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t0 = 0f;
        float t1 = t0 + Knot(p0, p1);
        float t2 = t1 + Knot(p1, p2);
        float t3 = t2 + Knot(p2, p3);
        float s = t1 + (t2 - t1) * t;
        var a1 = Mix(p0, p1, t0, t1, s);
        var a2 = Mix(p1, p2, t1, t2, s);
        var a3 = Mix(p2, p3, t2, t3, s);
        var b1 = Mix(a1, a2, t0, t2, s);
        var b2 = Mix(a2, a3, t1, t3, s);
        return Mix(b1, b2, t1, t2, s);
    }

    private static float Knot(Vector3 a, Vector3 b) => MathF.Max(MathF.Pow(Vector3.DistanceSquared(a, b), ALPHA * 0.5f), 1e-4f);

    private static Vector3 Mix(Vector3 a, Vector3 b, float ta, float tb, float s) =>
        (tb - s) / (tb - ta) * a + (s - ta) / (tb - ta) * b;
}

/// <summary>
/// Puts this object on a dolly track at <see cref="Position"/> (set by game code or a timeline, or advanced by
/// <see cref="Speed"/> in game time). A virtual camera on the same object rides along.
/// </summary>
public sealed class DollyCart : Component
{
    public DollyTrack? Track { get; set; }
    public float Position { get; set; }
    public PathUnits Units { get; set; } = PathUnits.Normalized;

    /// <summary>Units per game second; 0 keeps the cart where it is put.</summary>
    public float Speed { get; set; }

    /// <summary>Turn the object to face along the path.</summary>
    public bool AlignToPath { get; set; }

    internal void Advance(float dt)
    {
        var track = Track.OrNone();
        if (track is null) return;
        if (Speed != 0f && dt > 0f)
        {
            float max = track.MaxPosition(Units);
            Position += Speed * dt;
            if (!track.Looped) Position = System.Math.Clamp(Position, 0f, max);
            else if (max > 0f) Position = ((Position % max) + max) % max; // stays small, so it never loses precision
        }
        var p = track.EvaluatePosition(Position, Units);
        if (AlignToPath) Transform.SetPositionAndRotation(p, track.EvaluateOrientation(Position, Units));
        else Transform.Position = p;
    }

    protected internal override void OnEnabled() => CameraRig.Of(Engine).Register(this);

    protected internal override void OnDisabled() => CameraRig.Of(Engine).Unregister(this);
}
