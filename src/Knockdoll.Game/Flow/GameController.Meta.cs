using Knockdoll.Game.Meta;

namespace Knockdoll.Game.Flow;

/// <summary>The menu screens of the game scene and the rewarded-advert outcomes that belong to them.</summary>
public sealed partial class GameController
{
    public EvolutionManager? evolutionManager;

    /// <summary>
    /// Hands a rewarded outcome to the screen of its placement: upgrades, character shop, fatality shop or pose choice.
    /// Answers false for the level-end placements, which the level end handles itself.
    /// </summary>
    public bool RouteMenuRewardedAdResult(RewardAdShowCallback callback, RewardedPlacement placement)
    {
        switch (placement)
        {
            case RewardedPlacement.EvolutionLevelUp:
                evolutionManager?.RewardedAdResult(callback, placement);
                return true;
            default:
                return false;
        }
    }
}
