namespace Knockdoll.Platform.Animation;

/// <summary>A snapshot of one playing state of an animator.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, AnimationClip clip, double time, bool loop)
    {
        State = state;
        Clip = clip;
        ShortNameHash = state.NameHash;
        Length = clip.Length;
        NormalizedTime = (float)(time / clip.Length);
        Speed = state.Speed;
        IsLooping = loop;
    }

    public AnimatorState? State { get; }

    /// <summary>The clip this playback of the state plays (after override replacements made before it was entered).</summary>
    public AnimationClip? Clip { get; }

    /// <summary><see cref="Animator.StringToHash"/> of the state's name; 0 when nothing plays.</summary>
    public int ShortNameHash { get; }

    /// <summary>Time in clip lengths since the state was entered: the integer part counts completed loops.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds of the clip.</summary>
    public float Length { get; }

    public float Speed { get; }

    public bool IsLooping { get; }

    public bool IsName(string name) => State is not null && State.Name == name;
}

/// <summary>A clip being played and its weight in the blend.</summary>
public readonly record struct AnimatorClipInfo(AnimationClip Clip, AnimatorState State, float Weight);
