namespace Knockdoll.Platform.Animation;

/// <summary>
/// The fighter's bones in the fixed muscle order: hips; left leg; right leg; chest; left arm; right arm; head.
/// The ragdoll's body muscles use the same indices.
/// </summary>
public enum HumanBone
{
    Hips = 0,
    LeftUpperLeg = 1,
    LeftLowerLeg = 2,
    LeftFoot = 3,
    RightUpperLeg = 4,
    RightLowerLeg = 5,
    RightFoot = 6,
    Chest = 7,
    LeftUpperArm = 8,
    LeftForearm = 9,
    LeftHand = 10,
    RightUpperArm = 11,
    RightForearm = 12,
    RightHand = 13,
    Head = 14,
}

public static class HumanBones
{
    public const int COUNT = 15;

    /// <summary>Parent bone of each bone; -1 for the hips (whose parent is the rig root).</summary>
    public static ReadOnlySpan<int> Parents => [-1, 0, 1, 2, 0, 4, 5, 0, 7, 8, 9, 7, 11, 12, 7];

    public static HumanBone? Parent(HumanBone bone)
    {
        int p = Parents[(int)bone];
        return p < 0 ? null : (HumanBone)p;
    }
}
