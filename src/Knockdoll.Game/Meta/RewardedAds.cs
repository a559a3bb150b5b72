namespace Knockdoll.Game.Meta;

/// <summary>Where a rewarded advert was asked for; the outcome goes back to the screen of that placement.</summary>
public enum RewardedPlacement
{
    UnlockCharacterAfterLevel = 0,
    SkipLevel = 1,
    IncreaseSoft = 2,
    UnlockFatality = 3,
    PayForCharacterInShop = 4,
    SelectPosePostStart = 5,
    EvolutionLevelUp = 6,
}

/// <summary>An outcome of a rewarded advert.</summary>
public enum RewardAdShowCallback
{
    NotReady = 0,
    Display = 1,
    Reward = 2,
    Dismissed = 3,
}

/// <summary>
/// The menus' way to ask for a rewarded advert, installed as an engine service by whoever can show one. Answers
/// true when an advert is being shown (its outcomes come back through the match controller), false when none can be.
/// </summary>
public interface IRewardedAds
{
    bool ShowRewardedAd(RewardedPlacement placement);
}

public static class RewardedAds
{
    /// <summary>Asks the installed advert service; with none installed no advert can be shown.</summary>
    public static bool Show(Platform.Engine engine, RewardedPlacement placement)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService<IRewardedAds>()?.ShowRewardedAd(placement) ?? false;
    }
}
