using System.Numerics;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.Rendering;

/// <summary>Sprites the renderer draws itself at start-up.</summary>
public enum SpriteShape
{
    /// <summary>A soft round dot (particles, glows).</summary>
    Glow,
    /// <summary>A filled circle with a clean edge.</summary>
    Disc,
    /// <summary>An outlined circle.</summary>
    Ring,
    /// <summary>An arrow pointing up the sprite (+y before its roll).</summary>
    Arrow,
    /// <summary>A four-pointed sparkle.</summary>
    Star,
    /// <summary>Two curved arrows around a circle (rotation control).</summary>
    RotateArrows,
}

public enum BillboardFacing
{
    /// <summary>Always square to the camera.</summary>
    Camera,
    /// <summary>Lies in the transform's local x-y plane (e.g. flat on the floor when rotated 90 degrees about x).</summary>
    Transform,
}

/// <summary>A world-space sprite.</summary>
public sealed class Billboard : Component
{
    public SpriteShape Sprite { get; set; } = SpriteShape.Disc;
    public Color Color { get; set; } = Color.White;

    /// <summary>Width and height in world units, before the transform's scale.</summary>
    public Vector2 Size { get; set; } = new(0.3f, 0.3f);

    /// <summary>Roll about the facing axis, degrees (counter-clockwise as seen).</summary>
    public float Rotation { get; set; }

    public BillboardFacing Facing { get; set; } = BillboardFacing.Camera;

    public bool Additive { get; set; }

    /// <summary>Drawn over the scene, not hidden by what stands in front (handles, markers).</summary>
    public bool AlwaysOnTop { get; set; }

    public bool Visible { get; set; } = true;

    protected internal override void OnEnabled() => RenderWorld.Of(Engine).Add(this);
    protected internal override void OnDisabled() => RenderWorld.Of(Engine).Remove(this);
}
