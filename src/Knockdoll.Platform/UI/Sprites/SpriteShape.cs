using System.Numerics;
using Knockdoll.Platform.Math;

namespace Knockdoll.Platform.UI.Sprites;

/// <summary>
/// One filled primitive of a sprite's drawing, in the sprite's own pixels (origin top-left, y down).
/// Each answers the signed distance of a point to its outline (negative inside), which the rasterizer turns into
/// anti-aliased coverage.
/// </summary>
public abstract record SpriteShape(Color Color)
{
    public abstract float Distance(Vector2 p);
}

public sealed record RoundedRectShape(UiRect Rect, float Radius, Color Color) : SpriteShape(Color)
{
    public override float Distance(Vector2 p)
    {
        float r = MathF.Max(0f, MathF.Min(Radius, MathF.Min(Rect.Width, Rect.Height) * 0.5f));
        var half = Rect.Size * 0.5f;
        var q = Vector2.Abs(p - Rect.Center) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }
}

public sealed record CircleShape(Vector2 Center, float Radius, Color Color) : SpriteShape(Color)
{
    public override float Distance(Vector2 p) => Vector2.Distance(p, Center) - Radius;
}

/// <summary>A ring of <paramref name="Thickness"/> centred on <paramref name="Radius"/>; optionally only the arc from
/// <paramref name="StartDegrees"/> sweeping <paramref name="SweepDegrees"/> clockwise on screen (0 = up).</summary>
public sealed record RingShape(Vector2 Center, float Radius, float Thickness, Color Color, float StartDegrees = 0f, float SweepDegrees = 360f)
    : SpriteShape(Color)
{
    public override float Distance(Vector2 p)
    {
        var d = p - Center;
        if (SweepDegrees < 360f)
        {
            float angle = AngleClockwiseFromUp(d) - StartDegrees;
            angle = ((angle % 360f) + 360f) % 360f;
            if (angle > SweepDegrees)
            {
                // Outside the arc: distance to the nearer round end cap.
                var a = ArcEnd(StartDegrees);
                var b = ArcEnd(StartDegrees + SweepDegrees);
                return MathF.Min(Vector2.Distance(p, a), Vector2.Distance(p, b)) - Thickness * 0.5f;
            }
        }
        return MathF.Abs(d.Length() - Radius) - Thickness * 0.5f;
    }

    private Vector2 ArcEnd(float degrees)
    {
        float r = degrees * Euler.DEG_TO_RAD;
        return Center + new Vector2(MathF.Sin(r), -MathF.Cos(r)) * Radius;
    }

    internal static float AngleClockwiseFromUp(Vector2 d) => MathF.Atan2(d.X, -d.Y) * Euler.RAD_TO_DEG;
}

/// <summary>A slice of a ring with straight ends along the radius, as a dial's sectors are drawn: the band of
/// <paramref name="Thickness"/> centred on <paramref name="Radius"/>, from <paramref name="StartDegrees"/> sweeping
/// <paramref name="SweepDegrees"/> clockwise on screen (0 = up).</summary>
public sealed record RingSectorShape(Vector2 Center, float Radius, float Thickness, Color Color, float StartDegrees, float SweepDegrees)
    : SpriteShape(Color)
{
    public override float Distance(Vector2 p)
    {
        var d = p - Center;
        float radial = MathF.Abs(d.Length() - Radius) - Thickness * 0.5f;
        float angle = RingShape.AngleClockwiseFromUp(d) - StartDegrees;
        angle = ((angle % 360f) + 360f) % 360f;
        var a = Direction(StartDegrees);
        var b = Direction(StartDegrees + SweepDegrees);
        if (angle > SweepDegrees)
        {
            // Beyond either end: the distance to the nearer straight edge.
            return MathF.Min(EdgeDistance(p, a), EdgeDistance(p, b));
        }
        // Inside the angular range: the nearer of the curved sides and the straight ends.
        float toEnds = MathF.Min(MathF.Abs(Cross(a, d)), MathF.Abs(Cross(b, d)));
        return MathF.Max(radial, -toEnds);
    }

    private static Vector2 Direction(float degrees)
    {
        float r = degrees * Euler.DEG_TO_RAD;
        return new Vector2(MathF.Sin(r), -MathF.Cos(r));
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    private float EdgeDistance(Vector2 p, Vector2 direction)
    {
        var from = Center + direction * (Radius - Thickness * 0.5f);
        var to = Center + direction * (Radius + Thickness * 0.5f);
        var ab = to - from;
        float t = System.Math.Clamp(Vector2.Dot(p - from, ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0f, 1f);
        return Vector2.Distance(p, from + ab * t);
    }
}

/// <summary>A segment with round ends, <paramref name="Width"/> wide.</summary>
public sealed record LineShape(Vector2 A, Vector2 B, float Width, Color Color) : SpriteShape(Color)
{
    public override float Distance(Vector2 p)
    {
        var ab = B - A;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-9f ? 0f : System.Math.Clamp(Vector2.Dot(p - A, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, A + ab * t) - Width * 0.5f;
    }
}

/// <summary>A closed polygon (any winding, may be concave), filled by the even-odd rule.</summary>
public sealed record PolygonShape(Vector2[] Points, Color Color) : SpriteShape(Color)
{
    public override float Distance(Vector2 p)
    {
        var pts = Points;
        if (pts.Length < 3) return float.MaxValue;
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[j];
            var b = pts[i];
            var e = b - a;
            var w = p - a;
            float t = System.Math.Clamp(Vector2.Dot(w, e) / MathF.Max(e.LengthSquared(), 1e-12f), 0f, 1f);
            best = MathF.Min(best, (w - e * t).LengthSquared());
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) / (b.Y - a.Y) * e.X) inside = !inside;
        }
        float d = MathF.Sqrt(best);
        return inside ? -d : d;
    }

    /// <summary>A star of <paramref name="points"/> tips, the first pointing up.</summary>
    public static PolygonShape Star(Vector2 center, float outer, float inner, int points, Color color)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float angle = MathF.PI * i / points;
            float r = (i & 1) == 0 ? outer : inner;
            pts[i] = center + new Vector2(MathF.Sin(angle), -MathF.Cos(angle)) * r;
        }
        return new PolygonShape(pts, color);
    }
}
