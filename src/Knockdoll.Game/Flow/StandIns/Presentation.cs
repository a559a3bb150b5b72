using Knockdoll.Platform.Scene;

namespace Knockdoll.Game.Flow;

/// <summary>Stand-in for the weapon hint that points the first limb handle at the tutorial weapon.</summary>
public class WeaponTargetSuggestion : Component
{
    public Transform? target;
}
