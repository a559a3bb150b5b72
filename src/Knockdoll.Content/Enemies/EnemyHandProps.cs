using System.Numerics;
using Knockdoll.Platform.Animation;
using Knockdoll.Platform.Physics;
using Knockdoll.Platform.Ragdoll;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Content.Enemies;

/// <summary>
/// Puts an armed template's props in its hands once the ragdoll has its prop muscles (they are made at creation,
/// after the template is built). Created before the hit response, which then finds the props in the hands.
/// </summary>
public sealed class EnemyHandProps : Component
{
    public SceneObject? rightHandProp;
    public SceneObject? leftHandProp;

    protected override void OnCreate()
    {
        var ragdoll = SceneObject.Root.GetComponentInChildren<RagdollController>();
        if (ragdoll is null || !ragdoll.IsBuilt) return;
        Grip(ragdoll.GetPropMuscle(HumanBone.RightHand), rightHandProp);
        Grip(ragdoll.GetPropMuscle(HumanBone.LeftHand), leftHandProp);
    }

    private static void Grip(PropMuscle? muscle, SceneObject? prop)
    {
        if (muscle is null || prop is null || prop.IsDestroyed) return;
        var grip = prop.GetComponent<RagdollProp>();
        if (grip is null)
        {
            grip = prop.AddComponent<RagdollProp>();
            grip.GripOffset = HandleEnd(prop);
        }
        muscle.CurrentProp = grip;
    }

    /// <summary>A long prop is held near one end of its longest side, not by its middle.</summary>
    private static Vector3 HandleEnd(SceneObject prop)
    {
        var box = prop.GetComponentInChildren<BoxCollider>();
        if (box is null) return Vector3.Zero;
        var size = box.Size;
        float longest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        if (longest < 0.3f) return Vector3.Zero;
        var axis = size.Z >= longest ? Vector3.UnitZ : size.Y >= longest ? Vector3.UnitY : Vector3.UnitX;
        return -axis * longest * 0.35f;
    }
}
