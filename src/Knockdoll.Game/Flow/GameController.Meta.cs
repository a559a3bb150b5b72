using Knockdoll.Game.Meta;

namespace Knockdoll.Game.Flow;

/// <summary>The menu screens of the game scene and the rewarded-advert outcomes that belong to them.</summary>
public sealed partial class GameController
{
    public MainMenuController? mainMenu;
    public EvolutionManager? evolutionManager;
    public PostStartPoseMenu? poseMenu;
    public ShopMenuController? shopMenu;
    public FatalityMenu? fatalityMenu;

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
            case RewardedPlacement.PayForCharacterInShop:
                shopMenu?.RewardedAdResult(callback, placement);
                return true;
            case RewardedPlacement.UnlockFatality:
                fatalityMenu?.RewardedAdResult(callback, placement);
                return true;
            case RewardedPlacement.SelectPosePostStart:
                poseMenu?.RewardedAdResult(callback, placement);
                return true;
            default:
                return false;
        }
    }
}
