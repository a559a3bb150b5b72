using System.Numerics;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.Cameras;

/// <summary>Whether a follow offset is fixed in the world or turns with the followed target.</summary>
public enum FollowOffsetSpace { World, TargetLocal }

/// <summary>
/// A camera shot the brain can cut or blend to. It places itself (this object's transform) each late update:
/// at the follow target plus <see cref="FollowOffset"/>, smoothed by <see cref="FollowDamping"/>, and turned toward the
/// look-at target, smoothed by <see cref="LookAtDamping"/>. Without a follow target it stays where its object is put
/// (by a dolly cart, an animator or game code); without a look-at target it keeps its object's rotation.
/// A target carrying a <see cref="TargetGroup"/> is aimed at by its weighted centre.
/// Damping runs in game (scaled) time, so slow motion looks like the same shot slowed down.
/// </summary>
public sealed class VirtualCamera : Component
{
    private bool snapNext = true;

    /// <summary>Higher wins; among equals the one enabled last.</summary>
    public int Priority { get; set; } = 10;

    public Transform? Follow { get; set; }
    public Vector3 FollowOffset { get; set; } = new(0f, 1.5f, -5f);
    public FollowOffsetSpace OffsetSpace { get; set; } = FollowOffsetSpace.World;

    /// <summary>Seconds for the position lag to shrink to about a third (exponential time constant); 0 is rigid.</summary>
    public float FollowDamping { get; set; }

    public Transform? LookAt { get; set; }

    /// <summary>World offset added to the look-at target's aim point (a fighter's transform stands at its feet: aim at the chest).</summary>
    public Vector3 LookAtOffset { get; set; }

    /// <summary>Time constant of the aim lag, seconds; 0 aims exactly.</summary>
    public float LookAtDamping { get; set; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 50f;

    /// <summary>
    /// When following a target group, back off along the offset so the whole group fits the view, with this much
    /// spare room (1.2 = 20 % margin). 0 turns it off.
    /// </summary>
    public float GroupFraming { get; set; } = 1.2f;

    /// <summary>Seconds the brain takes to blend to this camera; negative means the brain's default.</summary>
    public float BlendInTime { get; set; } = -1f;

    /// <summary>The shot as computed this frame.</summary>
    public CameraState State { get; private set; }

    /// <summary>Some brain shows this camera, wholly or as part of a blend.</summary>
    public bool IsLive => CameraRig.Of(Engine).IsLive(this);

    internal long EnableStamp { get; private set; }

    /// <summary>Drop the damping lag: the next update lands exactly on the targets.</summary>
    public void SnapToTargets() => snapNext = true;

    internal void UpdateShot(float dt)
    {
        var position = Transform.Position;
        var follow = Follow.OrNoneTransform();
        // Following itself (or something it carries) would chase its own tail: treat as no target.
        if (follow is not null && follow.IsChildOf(Transform)) follow = null;
        if (follow is not null)
        {
            var aim = TargetGroup.AimPoint(follow);
            var offset = OffsetSpace == FollowOffsetSpace.TargetLocal ? Vector3.Transform(FollowOffset, follow.Rotation) : FollowOffset;
            offset *= GroupPullback(follow, offset);
            var desired = aim + offset;
            float k = snapNext ? 1f : CameraEasing.DampFactor(FollowDamping, dt);
            position = Vector3.Lerp(position, desired, k);
        }

        var rotation = Transform.Rotation;
        var look = LookAt.OrNoneTransform();
        if (look is not null)
        {
            var dir = TargetGroup.AimPoint(look) + LookAtOffset - position;
            if (dir.LengthSquared() > 1e-10f)
            {
                var desired = VectorMath.LookRotation(dir, Vector3.UnitY);
                float a = snapNext ? 1f : CameraEasing.DampFactor(LookAtDamping, dt);
                rotation = Quaternion.Normalize(Quaternion.Slerp(rotation, desired, a));
            }
        }
        snapNext = false;
        if (position != Transform.Position || rotation != Transform.Rotation) Transform.SetPositionAndRotation(position, rotation);
        State = new CameraState(position, rotation, SanitizedFov);
    }

    /// <summary>Scale on the follow offset that keeps a followed group inside the view; 1 for a plain target.</summary>
    private float GroupPullback(Transform follow, Vector3 offset)
    {
        if (GroupFraming <= 0f) return 1f;
        var group = follow.SceneObject.GetComponent<TargetGroup>();
        if (group is null || !group.IsActiveAndEnabled) return 1f;
        float length = offset.Length();
        if (length < 1e-4f) return 1f;
        float halfFov = SanitizedFov * 0.5f * Euler.DEG_TO_RAD;
        float needed = group.Radius * GroupFraming / MathF.Sin(halfFov);
        return MathF.Max(1f, needed / length);
    }

    private float SanitizedFov => float.IsFinite(FieldOfView) ? System.Math.Clamp(FieldOfView, 1f, 179f) : 50f;

    protected internal override void OnEnabled()
    {
        snapNext = true;
        EnableStamp = CameraRig.NextStamp();
        State = new CameraState(Transform.Position, Transform.Rotation, SanitizedFov);
        CameraRig.Of(Engine).Register(this);
    }

    protected internal override void OnDisabled() => CameraRig.Of(Engine).Unregister(this);
}

internal static class TransformRefs
{
    /// <summary>Null for a missing transform or one whose object is destroyed.</summary>
    public static Transform? OrNoneTransform(this Transform? t) => t is null || t.SceneObject.IsDestroyed ? null : t;
}
