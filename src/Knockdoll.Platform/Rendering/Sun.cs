using System.Numerics;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.Rendering;

/// <summary>The directional light. Light travels along the transform's forward; the first active sun lights the scene.</summary>
public sealed class Sun : Component
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);
    public float Intensity { get; set; } = 1.1f;
    public bool CastShadows { get; set; } = true;

    /// <summary>Direction the light travels (from the sun toward the ground).</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>Unit vector toward the sun.</summary>
    public Vector3 TowardSun => -Transform.Forward;

    /// <summary>Sets the rotation from Euler angles in degrees, as levels store it.</summary>
    public void SetRotation(Vector3 eulerDegrees) => Transform.Rotation = Euler.ToQuaternion(eulerDegrees);

    protected internal override void OnEnabled() => RenderWorld.Of(Engine).Add(this);
    protected internal override void OnDisabled() => RenderWorld.Of(Engine).Remove(this);
}
