namespace Knockdoll.Game.Flow;

/// <summary>The three upgrade tracks.</summary>
public enum EvolutionTrack
{
    Money = 0,
    Speed = 1,
    Strength = 2,
}

/// <summary>Stand-in for the upgrade screen: no upgrades are bought yet, so every multiplier is 1.</summary>
public static class EvolutionManager
{
    public static float GetMultiplier(EvolutionTrack track)
    {
        _ = track;
        return 1f;
    }
}
