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

    private void OnSelected() => manager?.OnLeanSelected(false);

    private void OnDeselected() => manager?.OnLeanDeselected(false);

    protected override void OnUpdate()
    {
        if (selectable is not { IsSelected: true } || manager?.rotationPivot is not { } pivot) return;
        var pointer = Engine.GetService<Pointer>();
        if (pointer is null || pointer.Delta.X == 0f) return;
        float degrees = -pointer.Delta.X * degreesPerPixel;
        pivot.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f) * pivot.Rotation;
    }
}
