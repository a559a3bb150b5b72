namespace Knockdoll.Game.Flow;

/// <summary>
/// Stand-in advert pacing until the ad service is built: the clock is banked as usual, and since no advert
/// network is wired, no interstitial is ever shown.
/// </summary>
public sealed partial class GameController
{
    public bool CheckForInterstitial(bool onLevelEnd)
    {
        var prefs = Prefs;
        float banked = prefs.GetFloat(PrefKeys.AD_GLOBAL_COOLDOWN_PREF_KEY, 0f) + timeSinceAdTimeRecordingStartOrGCEvaluation;
        timeSinceAdTimeRecordingStartOrGCEvaluation = 0f;
        prefs.SetFloat(PrefKeys.AD_GLOBAL_COOLDOWN_PREF_KEY, banked);
        return false;
    }
}
