/*
 * Stands in for the ad network and the web so that tests decide when things happen.
 * FakeAdMediation records loads and shows but answers none of them: a test finishes initialisation
 * with CompleteInitialization and reports ad events through Raise. FakeWeb answers inside the
 * call.
 */
using Knockdoll.Platform;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Services;
using Knockdoll.Platform.Services.Ads;

namespace Knockdoll.Game.Tests.Services;

/// <summary>A mediation service the test drives: it records calls (with the game time of each) and raises what it is told.</summary>
internal sealed class FakeAdMediation(Engine engine) : IAdMediationService
{
    public List<(AdFormat Format, double At)> Loads { get; } = new();
    public List<AdFormat> Shows { get; } = new();
    public int InitializeCalls { get; private set; }
    public bool IsInitialized { get; set; }
    /// <summary>
    /// Readiness is kept per format; the ad unit id plays no part in it.
    /// </summary>
    public HashSet<AdFormat> Ready { get; } = new();
    public bool BannerShown { get; private set; }

    public event Action? SdkInitialized;
    public event Action<AdEvent>? AdEventRaised;

    public void SetSdkKey(string sdkKey) { }
    public void SetDataProcessingOptions(IReadOnlyList<string> options, int countryCode, int stateCode) { }
    public void Initialize() => InitializeCalls++;

    public void CompleteInitialization()
    {
        // The flag is set before the event so that a handler reading IsInitialized already sees
        // true.
        IsInitialized = true;
        SdkInitialized?.Invoke();
    }

    public void Load(AdFormat format, string adUnitId) => Loads.Add((format, engine.Time.Time));
    public bool IsReady(AdFormat format, string adUnitId) => Ready.Contains(format);

    public void Show(AdFormat format, string adUnitId)
    {
        Shows.Add(format);
        // Showing uses up the ad, so IsReady is false until another Loaded is raised. Show itself
        // raises no event.
        Ready.Remove(format);
    }

    public void CreateBanner(string adUnitId, BannerPosition position) { }
    public void SetBannerBackgroundColor(string adUnitId, Color color) { }
    public void ShowBanner(string adUnitId) => BannerShown = true;

    public void Raise(AdFormat format, AdEventType type, AdErrorCode error = AdErrorCode.None)
    {
        // The format becomes ready before handlers run, so one reacting to Loaded can show the ad
        // immediately.
        if (type == AdEventType.Loaded) Ready.Add(format);
        AdEventRaised?.Invoke(new AdEvent(format, type, format.ToString(), error));
    }
}

/// <summary>A web request that answers at once with the error it is given (none = reached).</summary>
internal sealed class FakeWeb : IWebRequest
{
    public string? Error { get; set; }
    public List<string> Urls { get; } = new();

    public void Get(string url, Action<string?> completed)
    {
        Urls.Add(url);
        // The callback runs before Get returns, so callers must cope with a synchronous answer.
        completed(Error);
    }
}
