using System.Numerics;
using Knockdoll.Platform.Math;

namespace Knockdoll.Platform.Input;

/// <summary>Ray tests against the simple shapes selectables are picked by.</summary>
public static class PickMath
{
    /// <summary>Distance along the ray to the sphere's surface (0 when the ray starts inside), if it is hit.</summary>
    public static bool RaySphere(in Ray ray, Vector3 center, float radius, out float distance)
    {
        distance = 0f;
        if (radius <= 0f || ray.Direction == Vector3.Zero) return false;
        var m = ray.Origin - center;
        float c = Vector3.Dot(m, m) - radius * radius;
        if (c <= 0f) return true; // inside
        float b = Vector3.Dot(m, ray.Direction);
        if (b > 0f) return false; // outside and pointing away
        float disc = b * b - c;
        if (disc < 0f) return false;
        distance = -b - MathF.Sqrt(disc);
        return true;
    }

    /// <summary>Ray against the capsule around segment a-b with <paramref name="radius"/>: the nearest hit distance.</summary>
    public static bool RayCapsule(in Ray ray, Vector3 a, Vector3 b, float radius, out float distance)
    {
        distance = 0f;
        if (radius <= 0f || ray.Direction == Vector3.Zero) return false;
        var axis = b - a;
        float axisLenSq = axis.LengthSquared();
        if (axisLenSq < 1e-12f) return RaySphere(ray, a, radius, out distance);

        bool hit = false;
        float best = float.MaxValue;

        // Side of the cylinder, limited to the segment.
        float axisLen = MathF.Sqrt(axisLenSq);
        var u = axis / axisLen;
        var m = ray.Origin - a;
        var dPerp = ray.Direction - u * Vector3.Dot(ray.Direction, u);
        var mPerp = m - u * Vector3.Dot(m, u);
        float qa = Vector3.Dot(dPerp, dPerp);
        float qb = 2f * Vector3.Dot(dPerp, mPerp);
        float qc = Vector3.Dot(mPerp, mPerp) - radius * radius;
        if (qa > 1e-12f)
        {
            float disc = qb * qb - 4f * qa * qc;
            if (disc >= 0f)
            {
                float sq = MathF.Sqrt(disc);
                float t0 = (-qb - sq) / (2f * qa);
                float t1 = (-qb + sq) / (2f * qa);
                float t = t0 >= 0f ? t0 : (t1 >= 0f ? 0f : -1f); // t1 >= 0 > t0: the origin is inside the cylinder
                if (t >= 0f)
                {
                    float along = Vector3.Dot(m + ray.Direction * t, u);
                    if (along >= 0f && along <= axisLen)
                    {
                        best = t;
                        hit = true;
                    }
                }
            }
        }
        if (RaySphere(ray, a, radius, out float ta) && ta < best) { best = ta; hit = true; }
        if (RaySphere(ray, b, radius, out float tb) && tb < best) { best = tb; hit = true; }
        if (hit) distance = best;
        return hit;
    }
}
