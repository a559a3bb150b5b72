using System.Numerics;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.Input;

/// <summary>
/// Something that acts while the <see cref="Selectable"/> on its object is held: the touch layer starts it when the
/// object is selected, calls it every frame of the hold with the finger's ray, and ends it on deselection.
/// </summary>
public abstract class DragBehaviour : Component
{
    internal abstract void BeginDrag();

    internal abstract void EndDrag();

    internal abstract void Drag(in Ray ray, Pointer pointer);
}

/// <summary>
/// While the <see cref="Selectable"/> on the same object is selected, keeps the object on its <see cref="Plane"/>
/// under the finger every frame, at the offset from the finger it had when grabbed, within the plane's clamps.
/// Disabled, it leaves the object alone; enabled again mid-drag, it takes a fresh grab.
/// </summary>
public sealed class DragMover : DragBehaviour
{
    public DragPlane? Plane { get; set; }

    private bool dragging;
    private bool needsGrab;
    private Vector2 grabOffset;

    /// <summary>A drag is in progress (the object is selected), whether or not this mover is enabled.</summary>
    public bool IsDragging => dragging;

    internal override void BeginDrag()
    {
        dragging = true;
        needsGrab = true;
    }

    internal override void EndDrag() => dragging = false;

    protected internal override void OnEnabled() => needsGrab = true;

    /// <summary>Moves the object for the finger's current ray.</summary>
    internal override void Drag(in Ray ray, Pointer pointer)
    {
        if (!dragging || !IsActiveAndEnabled) return;
        var plane = Plane.OrNone();
        if (plane is null || !plane.Raycast(ray, out var finger)) return;
        if (needsGrab)
        {
            grabOffset = plane.ToPlane(Transform.Position) - finger;
            needsGrab = false;
        }
        Transform.Position = plane.ToWorld(plane.Clamp(finger + grabOffset));
    }
}
