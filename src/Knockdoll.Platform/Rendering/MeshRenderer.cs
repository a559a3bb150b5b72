using System.Numerics;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.Rendering;

public enum PrimitiveShape
{
    /// <summary><see cref="MeshRenderer.Size"/> is the full extent on each axis.</summary>
    Box,
    /// <summary>Along local y; <see cref="MeshRenderer.Height"/> is the whole length, caps included.</summary>
    Capsule,
    Sphere,
    /// <summary>Along local y, capped.</summary>
    Cylinder,
    /// <summary>Facing +y; <see cref="MeshRenderer.Size"/> x and z are its width and depth.</summary>
    Plane,
}

/// <summary>How a surface answers light.</summary>
public sealed class RenderMaterial
{
    public Color BaseColor { get; set; } = new(0.8f, 0.8f, 0.8f);

    /// <summary>Light the surface gives off on its own (added after lighting).</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>0 matte to 1 glossy: the strength and tightness of the highlight.</summary>
    public float Shininess { get; set; } = 0.25f;

    /// <summary>Drawn in its base colour, untouched by light and shadow.</summary>
    public bool Unlit { get; set; }

    public RenderMaterial Clone() => (RenderMaterial)MemberwiseClone();
}

/// <summary>Draws a lit primitive at its object's transform (scaled by the transform's scale).</summary>
public sealed class MeshRenderer : Component
{
    private float radius = 0.5f;
    private float height = 2f;

    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Box;

    /// <summary>Box extents, or plane width (x) and depth (z).</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Sphere, capsule and cylinder radius.</summary>
    public float Radius
    {
        get => radius;
        set => radius = MathF.Max(0f, value);
    }

    /// <summary>Capsule and cylinder length along local y; a capsule is never shorter than its two caps.</summary>
    public float Height
    {
        get => Shape == PrimitiveShape.Capsule ? MathF.Max(height, 2f * radius) : height;
        set => height = MathF.Max(0f, value);
    }

    /// <summary>Offset of the shape's centre from the object, in its local space.</summary>
    public Vector3 Center { get; set; }

    public RenderMaterial Material { get; set; } = new();

    /// <summary>Shortcut for the material's base colour.</summary>
    public Color Color
    {
        get => Material.BaseColor;
        set => Material.BaseColor = value;
    }

    public bool Visible { get; set; } = true;
    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    public MeshRenderer SetBox(Vector3 size)
    {
        Shape = PrimitiveShape.Box;
        Size = size;
        return this;
    }

    public MeshRenderer SetSphere(float sphereRadius)
    {
        Shape = PrimitiveShape.Sphere;
        Radius = sphereRadius;
        return this;
    }

    public MeshRenderer SetCapsule(float capsuleRadius, float capsuleHeight)
    {
        Shape = PrimitiveShape.Capsule;
        Radius = capsuleRadius;
        Height = capsuleHeight;
        return this;
    }

    public MeshRenderer SetCylinder(float cylinderRadius, float cylinderHeight)
    {
        Shape = PrimitiveShape.Cylinder;
        Radius = cylinderRadius;
        Height = cylinderHeight;
        return this;
    }

    public MeshRenderer SetPlane(float width, float depth)
    {
        Shape = PrimitiveShape.Plane;
        Size = new Vector3(width, 0f, depth);
        return this;
    }

    /// <summary>Half extents of the shape in its own space, before the transform's scale.</summary>
    public Vector3 LocalHalfExtents => Shape switch
    {
        PrimitiveShape.Box => Size * 0.5f,
        PrimitiveShape.Plane => new Vector3(Size.X * 0.5f, 0f, Size.Z * 0.5f),
        PrimitiveShape.Sphere => new Vector3(radius),
        _ => new Vector3(radius, Height * 0.5f, radius),
    };

    /// <summary>World position of the shape's centre.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    protected internal override void OnEnabled() => RenderWorld.Of(Engine).Add(this);
    protected internal override void OnDisabled() => RenderWorld.Of(Engine).Remove(this);
}
