using System.Numerics;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.Input;

/// <summary>
/// While the <see cref="Selectable"/> on the same object is held, turns <see cref="Target"/> about a world
/// <see cref="Axis"/> by the finger's sideways movement: <see cref="DegreesPerPixel"/> per window pixel
/// (negative to turn the other way). A rotation control for the camera pivot, for example.
/// </summary>
public sealed class DragRotator : DragBehaviour
{
    private bool dragging;
    private bool first;

    /// <summary>The transform turned; this object's own when none.</summary>
    public Transform? Target { get; set; }

    public Vector3 Axis { get; set; } = Vector3.UnitY;

    public float DegreesPerPixel { get; set; } = 0.3f;

    internal override void BeginDrag()
    {
        dragging = true;
        first = true;
    }

    internal override void EndDrag() => dragging = false;

    internal override void Drag(in Ray ray, Pointer pointer)
    {
        if (!dragging || !IsActiveAndEnabled) return;
        // The press frame's delta is the jump to the press point, not a drag.
        if (first)
        {
            first = false;
            return;
        }
        var target = Target is { } t && !t.SceneObject.IsDestroyed ? t : Transform;
        var axis = VectorMath.SafeNormalize(Axis);
        float degrees = pointer.Delta.X * DegreesPerPixel;
        if (axis == Vector3.Zero || degrees == 0f || !float.IsFinite(degrees)) return;
        target.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, degrees * Euler.DEG_TO_RAD) * target.Rotation);
    }
}
