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
