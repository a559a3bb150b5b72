using System.Numerics;

namespace Knockdoll.Platform.Animation;

/// <summary>
/// Body measures of one build of fighter, in metres and kilograms, for a fighter standing straight with arms hanging.
/// Heights of the joints follow from the lengths: hip = ankle + lower leg + upper leg, waist = hip + pelvis, and so on.
/// </summary>
public sealed class HumanoidRigProportions
{
    public float AnkleHeight { get; set; } = 0.08f;
    public float LowerLegLength { get; set; } = 0.42f;
    public float UpperLegLength { get; set; } = 0.42f;
    /// <summary>Hip joint to waist.</summary>
    public float PelvisHeight { get; set; } = 0.19f;
    /// <summary>Waist to the base of the neck.</summary>
    public float ChestHeight { get; set; } = 0.43f;
    /// <summary>How far below the base of the neck the shoulder joints sit.</summary>
    public float ShoulderDrop { get; set; } = 0.06f;
    public float UpperArmLength { get; set; } = 0.30f;
    public float ForearmLength { get; set; } = 0.26f;
    /// <summary>Between the two hip joints.</summary>
    public float HipWidth { get; set; } = 0.20f;
    /// <summary>Between the two shoulder joints.</summary>
    public float ShoulderWidth { get; set; } = 0.44f;

    public Vector3 PelvisSize { get; set; } = new(0.30f, 0.20f, 0.18f);
    public Vector3 ChestSize { get; set; } = new(0.34f, 0.40f, 0.20f);
    public Vector3 FootSize { get; set; } = new(0.10f, 0.07f, 0.25f);
    /// <summary>How far the foot's centre lies ahead of the ankle.</summary>
    public float FootForward { get; set; } = 0.05f;
    public float UpperLegRadius { get; set; } = 0.07f;
    public float LowerLegRadius { get; set; } = 0.05f;
    public float UpperArmRadius { get; set; } = 0.045f;
    public float ForearmRadius { get; set; } = 0.04f;
    public float HandRadius { get; set; } = 0.05f;
    public float HeadRadius { get; set; } = 0.11f;
    /// <summary>Gap between the base of the neck and the bottom of the head.</summary>
    public float NeckLength { get; set; } = 0.02f;

    /// <summary>Mass of each part in the fixed bone order (kg).</summary>
    public float[] Masses { get; set; } = [11f, 9f, 4f, 1.2f, 9f, 4f, 1.2f, 22f, 2.5f, 1.5f, 0.5f, 2.5f, 1.5f, 0.5f, 5f];

    /// <summary>Multiplies every mass (a heavier or lighter fighter of the same shape).</summary>
    public float MassScale { get; set; } = 1f;

    public float HipHeight => AnkleHeight + LowerLegLength + UpperLegLength;
    public float WaistHeight => HipHeight + PelvisHeight;
    public float NeckHeight => WaistHeight + ChestHeight;
    public float ShoulderHeight => NeckHeight - ShoulderDrop;
    public float Height => NeckHeight + NeckLength + 2f * HeadRadius;

    /// <summary>
    /// The same build at another height: every length and thickness scaled by height / <see cref="Height"/>, every mass
    /// by the cube of it (same density).
    /// </summary>
    public HumanoidRigProportions ScaledToHeight(float height)
    {
        if (!(height > 0f) || !float.IsFinite(height)) throw new ArgumentOutOfRangeException(nameof(height), height, "height must be positive");
        float k = height / Height;
        var c = (HumanoidRigProportions)MemberwiseClone();
        c.AnkleHeight *= k;
        c.LowerLegLength *= k;
        c.UpperLegLength *= k;
        c.PelvisHeight *= k;
        c.ChestHeight *= k;
        c.ShoulderDrop *= k;
        c.UpperArmLength *= k;
        c.ForearmLength *= k;
        c.HipWidth *= k;
        c.ShoulderWidth *= k;
        c.PelvisSize *= k;
        c.ChestSize *= k;
        c.FootSize *= k;
        c.FootForward *= k;
        c.UpperLegRadius *= k;
        c.LowerLegRadius *= k;
        c.UpperArmRadius *= k;
        c.ForearmRadius *= k;
        c.HandRadius *= k;
        c.HeadRadius *= k;
        c.NeckLength *= k;
        c.Masses = Masses.Select(m => m * k * k * k).ToArray();
        return c;
    }

    public float MassOf(HumanBone bone) => Masses[(int)bone] * MassScale;

    public float TotalMass
    {
        get
        {
            float m = 0f;
            for (int i = 0; i < HumanBones.COUNT; i++) m += Masses[i];
            return m * MassScale;
        }
    }

    /// <summary>Throws with the field's name when a measure cannot make a body.</summary>
    public void Validate(string source = "rig proportions")
    {
        if (Masses is null || Masses.Length != HumanBones.COUNT)
        {
            throw new InvalidDataException($"{source}: 'masses' must list {HumanBones.COUNT} values (one per bone), not {Masses?.Length ?? 0}.");
        }
        for (int i = 0; i < Masses.Length; i++)
        {
            if (!(Masses[i] > 0f)) throw new InvalidDataException($"{source}: 'masses[{i}]' ({(HumanBone)i}) must be positive.");
        }
        Positive(MassScale, "massScale", source);
        Positive(LowerLegLength, "lowerLegLength", source);
        Positive(UpperLegLength, "upperLegLength", source);
        Positive(PelvisHeight, "pelvisHeight", source);
        Positive(ChestHeight, "chestHeight", source);
        Positive(UpperArmLength, "upperArmLength", source);
        Positive(ForearmLength, "forearmLength", source);
        Positive(HipWidth, "hipWidth", source);
        Positive(ShoulderWidth, "shoulderWidth", source);
        Positive(HandRadius, "handRadius", source);
        Positive(HeadRadius, "headRadius", source);
        Positive(UpperLegRadius, "upperLegRadius", source);
        Positive(LowerLegRadius, "lowerLegRadius", source);
        Positive(UpperArmRadius, "upperArmRadius", source);
        Positive(ForearmRadius, "forearmRadius", source);
        Positive(MathF.Min(PelvisSize.X, MathF.Min(PelvisSize.Y, PelvisSize.Z)), "pelvisSize", source);
        Positive(MathF.Min(ChestSize.X, MathF.Min(ChestSize.Y, ChestSize.Z)), "chestSize", source);
        Positive(MathF.Min(FootSize.X, MathF.Min(FootSize.Y, FootSize.Z)), "footSize", source);
        if (AnkleHeight < FootSize.Y * 0.5f) throw new InvalidDataException($"{source}: 'ankleHeight' must be at least half the foot's height.");
        if (2f * UpperLegRadius > UpperLegLength || 2f * LowerLegRadius > LowerLegLength || 2f * UpperArmRadius > UpperArmLength || 2f * ForearmRadius > ForearmLength)
        {
            throw new InvalidDataException($"{source}: a limb is thicker than it is long.");
        }
    }

    private static void Positive(float v, string field, string source)
    {
        if (!(v > 0f) || !float.IsFinite(v)) throw new InvalidDataException($"{source}: '{field}' must be a positive number.");
    }
}
