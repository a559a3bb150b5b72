using Knockdoll.Game.Flow;
using Knockdoll.Platform.Diagnostics;
using Knockdoll.Platform.Input;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Game.Presentation;

/// <summary>
/// Groups a fighter's drag planes (one per limb handle, in handle order). Named and tagged "LeanPlanes". It may be
/// carried away from its fighter (the 3D camera turner adopts it), so it removes itself once its fighter is gone.
/// </summary>
public sealed class LeanPlanesRoot : Component
{
    public const string LEAN_PLANES_OBJECT_TAG = "LeanPlanes";
    public const string LEAN_PLANES_OBJECT_NAME = "LeanPlanes";

    public List<Transform> leanPlanes = new();

    /// <summary>The fighter root this belongs to (its root when created).</summary>
    public SceneObject? Owner { get; private set; }

    protected override void OnCreate() => Owner = SceneObject.Root == SceneObject ? null : SceneObject.Root;

    protected override void OnUpdate()
    {
        if (Owner is not null && (Owner.IsDestroyed || Owner.DestroyRequested)) SceneObject.Destroy();
    }

    /// <summary>Whether the fighter this belongs to is still there.</summary>
    public bool IsOwnerAlive => Owner is null || !(Owner.IsDestroyed || Owner.DestroyRequested);

    public void SetMaxXClamp(float maxX)
    {
        foreach (var t in leanPlanes)
        {
            var plane = t.SceneObject.GetComponent<DragPlane>();
            if (plane is not null) plane.MaxX = maxX;
        }
    }

    /// <summary>Puts every plane at its pose for the second enemy (local to the planes' parent).</summary>
    public void SetRotationsAndPositions()
    {
        var placement = GameController.Instance?.currentLevelSettings?.secondEnemyPlacement;
        if (placement is null) return;
        var rotations = placement.leanPlanesRotationsOnSecondEnemy;
        var positions = placement.leanPlanesPositionsOnSecondEnemy;
        if (rotations.Count < leanPlanes.Count || positions.Count < leanPlanes.Count)
        {
            Log.Warning($"LeanPlanesRoot: the second-enemy placement lists {rotations.Count} rotations and {positions.Count} positions for {leanPlanes.Count} planes; the rest stay.");
        }
        int n = Math.Min(leanPlanes.Count, Math.Min(rotations.Count, positions.Count));
        for (int i = 0; i < n; i++) leanPlanes[i].SetLocalPose(positions[i], rotations[i]);
    }
}
