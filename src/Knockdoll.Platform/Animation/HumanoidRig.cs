using System.Numerics;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.Animation;

/// <summary>A pose as local bone rotations (Euler degrees, fixed bone order) plus a hips offset from its reference place.</summary>
public sealed class HumanoidPose
{
    public Vector3[] Rotations { get; set; } = new Vector3[HumanBones.COUNT];

    public Vector3 HipsOffset { get; set; }

    /// <summary>Lower the hips after posing so the lower sole rests on the rig root's floor.</summary>
    public bool Grounded { get; set; } = true;

    public void Validate(string source = "pose")
    {
        if (Rotations is null || Rotations.Length != HumanBones.COUNT)
        {
            throw new InvalidDataException($"{source}: 'rotations' must list {HumanBones.COUNT} Euler angles, not {Rotations?.Length ?? 0}.");
        }
    }
}

/// <summary>Builds the animated skeleton of a fighter from its build's measures.</summary>
public static class HumanoidRig
{
    public const string RIG_ROOT_NAME = "Rig";

    /// <summary>
    /// Creates the rig root (a child of <paramref name="owner"/>) with the fifteen bones in their parent order,
    /// in the reference pose, and a <see cref="Skeleton"/> on <paramref name="owner"/> that lists them.
    /// </summary>
    public static Skeleton Build(SceneObject owner, HumanoidRigLayout layout)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(layout);
        var rigRoot = owner.CreateChild(RIG_ROOT_NAME);
        var skeleton = owner.GetComponent<Skeleton>() ?? owner.AddComponent<Skeleton>();
        skeleton.RigRoot = rigRoot.Transform;
        var created = new Transform[HumanBones.COUNT];
        for (int i = 0; i < HumanBones.COUNT; i++)
        {
            var bone = (HumanBone)i;
            int parent = HumanBones.Parents[i];
            var parentTransform = parent < 0 ? rigRoot.Transform : created[parent];
            var o = owner.Scene.CreateObject(bone.ToString(), parentTransform);
            o.Transform.SetLocalPose(layout.LocalBonePosition(bone), Quaternion.Identity);
            created[i] = o.Transform;
            skeleton.SetBone(bone, o.Transform);
        }
        (owner.GetComponent<HumanoidRigInfo>() ?? owner.AddComponent<HumanoidRigInfo>()).Layout = layout;
        return skeleton;
    }

    /// <summary>Puts every bone back in the reference pose.</summary>
    public static void ResetToReference(Skeleton skeleton)
    {
        var layout = RequireLayout(skeleton);
        for (int i = 0; i < HumanBones.COUNT; i++)
        {
            var bone = (HumanBone)i;
            skeleton[bone].SetLocalPose(layout.LocalBonePosition(bone), Quaternion.Identity);
        }
    }

    /// <summary>Sets the bones' local rotations and the hips' position from a pose.</summary>
    public static void ApplyPose(Skeleton skeleton, HumanoidPose pose)
    {
        ArgumentNullException.ThrowIfNull(pose);
        pose.Validate();
        var layout = RequireLayout(skeleton);
        for (int i = 0; i < HumanBones.COUNT; i++)
        {
            var bone = (HumanBone)i;
            var local = layout.LocalBonePosition(bone);
            if (bone == HumanBone.Hips) local += pose.HipsOffset;
            skeleton[bone].SetLocalPose(local, Euler.ToQuaternion(pose.Rotations[i]));
        }
        if (pose.Grounded) Ground(skeleton);
    }

    /// <summary>Moves the hips up or down so the lowest point of either sole sits on the rig root's floor.</summary>
    public static void Ground(Skeleton skeleton)
    {
        var layout = RequireLayout(skeleton);
        var root = skeleton.RigRoot ?? throw new InvalidOperationException("Skeleton has no rig root.");
        float lowest = float.MaxValue;
        foreach (var foot in (ReadOnlySpan<HumanBone>)[HumanBone.LeftFoot, HumanBone.RightFoot])
        {
            var part = layout.Part(foot);
            var t = skeleton[foot];
            var h = part.Size * 0.5f;
            for (int corner = 0; corner < 8; corner++)
            {
                var c = part.Offset + new Vector3((corner & 1) == 0 ? -h.X : h.X, (corner & 2) == 0 ? -h.Y : h.Y, (corner & 4) == 0 ? -h.Z : h.Z);
                lowest = MathF.Min(lowest, root.InverseTransformPoint(t.TransformPoint(c)).Y);
            }
        }
        var hips = skeleton[HumanBone.Hips];
        hips.LocalPosition -= new Vector3(0f, lowest, 0f);
    }

    /// <summary>World pose of a bone's solid (where its ragdoll body belongs).</summary>
    public static (Vector3 Position, Quaternion Rotation) PartPose(Skeleton skeleton, HumanBone bone)
    {
        var layout = RequireLayout(skeleton);
        var t = skeleton[bone];
        return (t.TransformPoint(layout.Part(bone).Offset), t.Rotation);
    }

    private static HumanoidRigLayout RequireLayout(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        return skeleton.GetComponent<HumanoidRigInfo>()?.Layout ?? throw new InvalidOperationException($"Skeleton on '{skeleton.Name}' was not built by the humanoid rig.");
    }
}

/// <summary>Sits beside a <see cref="Skeleton"/> built by <see cref="HumanoidRig"/>: the build it was made from.</summary>
public sealed class HumanoidRigInfo : Component
{
    public HumanoidRigLayout? Layout { get; set; }
}
