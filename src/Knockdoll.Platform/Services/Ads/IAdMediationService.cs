namespace Knockdoll.Platform.Services.Ads;

/// <summary>The three ad formats a mediation service serves, each from its own ad unit.</summary>
public enum AdFormat : byte
{
    Interstitial,
    Rewarded,
    Banner,
}

/// <summary>What happened to an ad unit; which formats raise which is listed on <see cref="IAdMediationService"/>.</summary>
public enum AdEventType : byte
{
    Loaded,
    LoadFailed,
    DisplayFailed,
    Displayed,
    Hidden,
    Clicked,
    RewardReceived,
    RevenuePaid,
}

/// <summary>Why a load or a display failed. The names are what the logs show.</summary>
public enum AdErrorCode
{
    None = 0,
    NoFill = 204,
    NetworkError = -1009,
    NetworkTimeout = -1001,
    InvalidAdUnit = -5603,
    NotInitialized = -5601,
    FullscreenAlreadyShowing = -23,
    InternalError = -5200,
}

/// <summary>One report of the mediation service about one ad unit, raised on the main thread.</summary>
public readonly record struct AdEvent(AdFormat Format, AdEventType Type, string AdUnitId, AdErrorCode Error = AdErrorCode.None)
{
    /// <summary>Network and revenue of the served advert, as far as known ("house" for the local network's own).</summary>
    public string NetworkName { get; init; } = "";
}

public enum BannerPosition : byte
{
    BottomCenter,
    TopCenter,
}

/// <summary>
/// An advert mediation service as the game uses it: initialise with a key, load and show interstitial and rewarded
/// units, create and show a banner, and hear back through <see cref="AdEventRaised"/>. Every call and event is on the
/// main thread. Events per format: interstitial loaded, load failed, display failed, hidden, clicked, revenue paid;
/// rewarded also displayed and reward received; banner loaded, load failed, clicked, revenue paid.
/// </summary>
public interface IAdMediationService
{
    void SetSdkKey(string sdkKey);

    /// <summary>Starts initialisation; <see cref="SdkInitialized"/> follows when it is done (again on a repeat call is harmless).</summary>
    void Initialize();

    bool IsInitialized { get; }

    event Action? SdkInitialized;

    event Action<AdEvent>? AdEventRaised;

    /// <summary>A partner network's data-processing options: option names, country code, state code.</summary>
    void SetDataProcessingOptions(IReadOnlyList<string> options, int countryCode, int stateCode);

    void Load(AdFormat format, string adUnitId);

    bool IsReady(AdFormat format, string adUnitId);

    void Show(AdFormat format, string adUnitId);

    void CreateBanner(string adUnitId, BannerPosition position);

    void SetBannerBackgroundColor(string adUnitId, Math.Color color);

    void ShowBanner(string adUnitId);
}
