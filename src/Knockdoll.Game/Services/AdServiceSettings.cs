namespace Knockdoll.Game.Services;

/// <summary>
/// The ad service's build settings and the limits of its waits. The key, unit ids and address come from the game's
/// data; the waits are ours: how long an advert the service accepted may take to appear, to end, and to report its
/// reward after it was closed, before the game stops waiting for it.
/// </summary>
public sealed class AdServiceSettings
{
    public string sdkKey = "";
    public string interstitialAdUnitId = "int";
    public string rewardedAdUnitId = "rv";
    public string bannerAdUnitId = "banner";
    /// <summary>Asked when an advert is not ready, to tell "no connection" from "no advert"; only the outcome is used.</summary>
    public string connectivityCheckUrl = "http://example.com";

    /// <summary>Real seconds from an accepted show to the advert appearing.</summary>
    public float displayTimeout = 5f;

    /// <summary>Real seconds from an accepted show to the advert closing.</summary>
    public float showTimeout = 120f;

    /// <summary>Real seconds a closed rewarded advert may still report its reward.</summary>
    public float rewardGrace = 1f;
}
