using Knockdoll.Platform.Math;
using Knockdoll.Platform.Physics;

namespace Knockdoll.Platform.Input;

/// <summary>
/// Picks selectables through the physics world's ray cast: a collider (typically a picking-only one) on the same object
/// as an enabled <see cref="Selectable"/> counts as that selectable's pick shape. Other colliders never block the pick,
/// so a handle inside a limb is still found. Optional: add it to <see cref="TouchInputSystem.Pickers"/>.
/// </summary>
public sealed class PhysicsSelectablePicker : ISelectablePicker
{
    public const float MAX_DISTANCE = 500f;

    private readonly Engine engine;
    private readonly Predicate<Collider> selectableOnly;

    public PhysicsSelectablePicker(Engine engine)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        selectableOnly = static c => c.IsActiveAndEnabled && c.SceneObject.GetComponent<Selectable>() is { IsActiveAndEnabled: true };
    }

    public bool TryPick(in Ray ray, out Selectable? selectable, out float distance)
    {
        selectable = null;
        distance = 0f;
        var world = engine.GetService<PhysicsWorld>();
        if (world is null || !world.Raycast(ray.Origin, ray.Direction, MAX_DISTANCE, out var hit, selectableOnly)) return false;
        selectable = hit.Collider.SceneObject.GetComponent<Selectable>();
        distance = hit.Distance;
        return selectable is not null;
    }
}
