using System.Numerics;
using Knockdoll.Platform.Input;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Game.Presentation;

/// <summary>
/// The 3D level's rotation control: a selectable sprite under the fighter. Holding it hands the camera and the drag
/// planes to the manager's pivot; sliding the finger sideways turns the pivot about the vertical axis.
/// </summary>
public sealed class RotationControl : Component
{
    public RotationManager3D? manager;

    /// <summary>Degrees of turn per pixel of horizontal finger travel (positive: dragging right turns the view right).</summary>
    public float degreesPerPixel = 0.35f;

    private Selectable? selectable;
    private float lastX;

    protected override void OnCreate()
    {
        selectable = GetComponent<Selectable>();
        if (selectable is null) return;
        selectable.Selected += OnSelected;
        selectable.Deselected += OnDeselected;
    }

    protected override void OnDestroyed()
    {
        if (selectable is null) return;
        selectable.Selected -= OnSelected;
        selectable.Deselected -= OnDeselected;
    }

    private void OnSelected()
    {
        // The turn counts from where the finger came down (a touch may land far from the last one).
        lastX = Engine.GetService<Pointer>()?.Position.X ?? 0f;
        manager?.OnLeanSelected(false);
    }

    private void OnDeselected() => manager?.OnLeanDeselected(false);

    protected override void OnUpdate()
    {
        if (selectable is not { IsSelected: true } || manager?.rotationPivot is not { } pivot) return;
        var pointer = Engine.GetService<Pointer>();
        if (pointer is null) return;
        float dx = pointer.Position.X - lastX;
        lastX = pointer.Position.X;
        if (dx == 0f) return;
        float degrees = -dx * degreesPerPixel;
        pivot.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f) * pivot.Rotation;
    }
}
