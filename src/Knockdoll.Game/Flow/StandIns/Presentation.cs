using System.Numerics;
using Knockdoll.Platform.Animation;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Game.Flow;

/// <summary>Stand-in for the timeline attack controller.</summary>
public class PCAController : Component
{
    public bool initialized;
    public bool playing;

    public virtual void Init() => initialized = true;

    public virtual void Play() => playing = true;

    public virtual void ResetCharacter() { }
}

/// <summary>Stand-in for the weapon hint that points the first limb handle at the tutorial weapon.</summary>
public class WeaponTargetSuggestion : Component
{
    public Transform? target;
}

/// <summary>Stand-in for a finishing-move placement marker.</summary>
public class FatalityTargetPlacement : Component
{
    public Transform? target;

    /// <summary>The effector of the limb handle that must reach this marker.</summary>
    public Knockdoll.Platform.IK.EffectorKind bipedEffector;
}

/// <summary>A finishing move: where its markers go around the player (player-root local space) and which contacts count.</summary>
public sealed class Fatality
{
    public string name = "";
    public AnimationClip? fatalityAnimation;
    public List<Vector3> targetLocalPositions = new();
    public bool colldingMusclesOnlyFromList;
    public List<int> collidingPlayerMuscles = new();
    public bool colldingOnlyDuringNormalizedInterval;
    public float normalizedIntervalStart;
    public float normalizedIntervalEnd = 1f;
}
