using System.Numerics;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.Rendering;

/// <summary>A camera-facing ribbon through a list of points, coloured along its length by a gradient.</summary>
public sealed class LineRenderer : Component
{
    private Vector3[] positions = new Vector3[2];
    private int positionCount = 2;

    /// <summary>Points are world positions (true) or local to the object (false).</summary>
    public bool UseWorldSpace { get; set; } = true;

    public float StartWidth { get; set; } = 0.05f;
    public float EndWidth { get; set; } = 0.05f;

    /// <summary>Scales both widths.</summary>
    public float WidthMultiplier { get; set; } = 1f;

    public Gradient ColorGradient { get; set; } = Gradient.Solid(Color.White, 1f);

    /// <summary>Additive lines glow; alpha-blended ones (the default) read as solid strokes.</summary>
    public bool Additive { get; set; }

    public int PositionCount
    {
        get => positionCount;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > positions.Length) Array.Resize(ref positions, System.Math.Max(value, positions.Length * 2));
            positionCount = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)positionCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"the line has {positionCount} points");
        positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)positionCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"the line has {positionCount} points");
        return positions[index];
    }

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        PositionCount = points.Length;
        points.CopyTo(positions);
    }

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 GetWorldPosition(int index)
    {
        var p = GetPosition(index);
        return UseWorldSpace ? p : Transform.TransformPoint(p);
    }

    /// <summary>Width at fraction <paramref name="t"/> of the line's length.</summary>
    public float WidthAt(float t) => (StartWidth + (EndWidth - StartWidth) * System.Math.Clamp(t, 0f, 1f)) * WidthMultiplier;

    protected internal override void OnEnabled() => RenderWorld.Of(Engine).Add(this);
    protected internal override void OnDisabled() => RenderWorld.Of(Engine).Remove(this);
}
