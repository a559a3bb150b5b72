namespace Knockdoll.Game.Flow;

/// <summary>Stand-in for the ad service: no advert network is wired yet, so nothing is ever shown.</summary>
public static class AdsManager
{
    public static bool ShowBannerAd() => false;

    public static bool ShowInterstitialAd() => false;
}
