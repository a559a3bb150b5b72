using System.Numerics;
using Knockdoll.Platform.Animation;

namespace Knockdoll.Game.Fatalities;

/// <summary>
/// A finishing move: the player's clip, where its markers go around the player (player-root local space), and which
/// contacts of the player's body count as the killing blow.
/// </summary>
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

    /// <summary>Whether a contact of player muscle <paramref name="muscle"/> may deliver the killing blow.</summary>
    public bool AllowsMuscle(int muscle) => !colldingMusclesOnlyFromList || collidingPlayerMuscles.Contains(muscle);

    /// <summary>Whether normalized time <paramref name="t"/> of the move's clip is in its strike window (ends included).</summary>
    public bool InStrikeWindow(float t) => !colldingOnlyDuringNormalizedInterval || (t >= normalizedIntervalStart && t <= normalizedIntervalEnd);
}
