using System.Numerics;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.Input;

/// <summary>
/// While the <see cref="Selectable"/> on the same object is selected, keeps the object on its <see cref="Plane"/>
/// under the finger every frame, at the offset from the finger it had when grabbed, within the plane's clamps.
/// Disabled, it leaves the object alone; enabled again mid-drag, it takes a fresh grab.
/// </summary>
public sealed class DragMover : Component
{
    public DragPlane? Plane { get; set; }

    private bool dragging;
    private bool needsGrab;
    private Vector2 grabOffset;

    /// <summary>A drag is in progress (the object is selected), whether or not this mover is enabled.</summary>
    public bool IsDragging => dragging;

    internal void BeginDrag()
    {
        dragging = true;
        needsGrab = true;
    }

    internal void EndDrag() => dragging = false;

    protected internal override void OnEnabled() => needsGrab = true;

    /// <summary>Moves the object for the finger's current ray.</summary>
    internal void Drag(in Ray ray)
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
