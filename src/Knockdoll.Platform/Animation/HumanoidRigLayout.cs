using System.Numerics;

namespace Knockdoll.Platform.Animation;

public enum RigShapeKind
{
    Box,
    Capsule,
    Sphere,
}

/// <summary>The solid that stands for one bone: a shape centred at <see cref="Offset"/> in the bone's frame.</summary>
public readonly record struct RigPart(HumanBone Bone, RigShapeKind Shape, Vector3 Offset, Vector3 Size, float Radius, float Height, float Mass);

/// <summary>
/// Where the bones and the solids of a build sit in the reference pose (standing straight, arms hanging, facing +z,
/// feet on the rig root's origin, every bone frame aligned with the root). Shared by the animated rig and the ragdoll,
/// so both agree on every joint whatever the build.
/// </summary>
public sealed class HumanoidRigLayout
{
    private readonly Vector3[] bonePositions = new Vector3[HumanBones.COUNT];
    private readonly RigPart[] parts = new RigPart[HumanBones.COUNT];

    public HumanoidRigLayout(HumanoidRigProportions p)
    {
        ArgumentNullException.ThrowIfNull(p);
        p.Validate();
        Proportions = p;
        float hip = p.HipHeight, knee = p.AnkleHeight + p.LowerLegLength, ankle = p.AnkleHeight;
        float waist = p.WaistHeight, neck = p.NeckHeight, shoulder = p.ShoulderHeight;
        float elbow = shoulder - p.UpperArmLength, wrist = elbow - p.ForearmLength;
        float hx = p.HipWidth * 0.5f, sx = p.ShoulderWidth * 0.5f;
        float pelvisCentre = (hip + waist) * 0.5f;

        // Bone origins: the hips at the pelvis centre, every other bone at the joint that hangs it on its parent.
        // The fighter's left is -x (it faces +z with +x on its right).
        Set(HumanBone.Hips, new Vector3(0f, pelvisCentre, 0f));
        Set(HumanBone.LeftUpperLeg, new Vector3(-hx, hip, 0f));
        Set(HumanBone.LeftLowerLeg, new Vector3(-hx, knee, 0f));
        Set(HumanBone.LeftFoot, new Vector3(-hx, ankle, 0f));
        Set(HumanBone.RightUpperLeg, new Vector3(hx, hip, 0f));
        Set(HumanBone.RightLowerLeg, new Vector3(hx, knee, 0f));
        Set(HumanBone.RightFoot, new Vector3(hx, ankle, 0f));
        Set(HumanBone.Chest, new Vector3(0f, waist, 0f));
        Set(HumanBone.LeftUpperArm, new Vector3(-sx, shoulder, 0f));
        Set(HumanBone.LeftForearm, new Vector3(-sx, elbow, 0f));
        Set(HumanBone.LeftHand, new Vector3(-sx, wrist, 0f));
        Set(HumanBone.RightUpperArm, new Vector3(sx, shoulder, 0f));
        Set(HumanBone.RightForearm, new Vector3(sx, elbow, 0f));
        Set(HumanBone.RightHand, new Vector3(sx, wrist, 0f));
        Set(HumanBone.Head, new Vector3(0f, neck, 0f));

        Box(HumanBone.Hips, Vector3.Zero, p.PelvisSize);
        Capsule(HumanBone.LeftUpperLeg, p.UpperLegRadius, p.UpperLegLength);
        Capsule(HumanBone.RightUpperLeg, p.UpperLegRadius, p.UpperLegLength);
        Capsule(HumanBone.LeftLowerLeg, p.LowerLegRadius, p.LowerLegLength);
        Capsule(HumanBone.RightLowerLeg, p.LowerLegRadius, p.LowerLegLength);
        var footOffset = new Vector3(0f, p.FootSize.Y * 0.5f - ankle, p.FootForward);
        Box(HumanBone.LeftFoot, footOffset, p.FootSize);
        Box(HumanBone.RightFoot, footOffset, p.FootSize);
        Box(HumanBone.Chest, new Vector3(0f, p.ChestSize.Y * 0.5f, 0f), p.ChestSize);
        Capsule(HumanBone.LeftUpperArm, p.UpperArmRadius, p.UpperArmLength);
        Capsule(HumanBone.RightUpperArm, p.UpperArmRadius, p.UpperArmLength);
        Capsule(HumanBone.LeftForearm, p.ForearmRadius, p.ForearmLength);
        Capsule(HumanBone.RightForearm, p.ForearmRadius, p.ForearmLength);
        Sphere(HumanBone.LeftHand, new Vector3(0f, -(p.HandRadius + 0.01f), 0f), p.HandRadius);
        Sphere(HumanBone.RightHand, new Vector3(0f, -(p.HandRadius + 0.01f), 0f), p.HandRadius);
        Sphere(HumanBone.Head, new Vector3(0f, p.NeckLength + p.HeadRadius, 0f), p.HeadRadius);
    }

    public HumanoidRigProportions Proportions { get; }

    /// <summary>Bone origin in the rig root's frame, reference pose.</summary>
    public Vector3 BonePosition(HumanBone bone) => bonePositions[(int)bone];

    /// <summary>Bone origin relative to its parent bone (the hips: relative to the rig root).</summary>
    public Vector3 LocalBonePosition(HumanBone bone)
    {
        int parent = HumanBones.Parents[(int)bone];
        return parent < 0 ? bonePositions[(int)bone] : bonePositions[(int)bone] - bonePositions[parent];
    }

    public RigPart Part(HumanBone bone) => parts[(int)bone];

    /// <summary>Centre of a bone's solid in the rig root's frame, reference pose.</summary>
    public Vector3 PartCentre(HumanBone bone) => bonePositions[(int)bone] + parts[(int)bone].Offset;

    private void Set(HumanBone bone, Vector3 p) => bonePositions[(int)bone] = p;

    private float Mass(HumanBone bone) => Proportions.MassOf(bone);

    private void Box(HumanBone bone, Vector3 offset, Vector3 size) =>
        parts[(int)bone] = new RigPart(bone, RigShapeKind.Box, offset, size, 0f, 0f, Mass(bone));

    /// <summary>A limb segment hanging from its bone's origin down to the next joint.</summary>
    private void Capsule(HumanBone bone, float radius, float length) =>
        parts[(int)bone] = new RigPart(bone, RigShapeKind.Capsule, new Vector3(0f, -length * 0.5f, 0f), Vector3.Zero, radius, length, Mass(bone));

    private void Sphere(HumanBone bone, Vector3 offset, float radius) =>
        parts[(int)bone] = new RigPart(bone, RigShapeKind.Sphere, offset, Vector3.Zero, radius, 0f, Mass(bone));
}
