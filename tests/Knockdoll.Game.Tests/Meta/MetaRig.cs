/*
 * Builds the shared test bed for the menu tests: an engine with its services replaced by in-memory
 * or recording ones, and a host that runs frames on demand. A test sets Prefs and Ads.Available,
 * creates its component in Scene, calls Frames to let time pass, and then reads Prefs, Analytics
 * and Ads.Requests.
 */
using Knockdoll.Game.Meta;
using Knockdoll.Game.Tests.Flow;
using Knockdoll.Platform;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.Services;
using Knockdoll.Platform.Storage;

namespace Knockdoll.Game.Tests.Meta;

/// <summary>A bare scene for the menu screens: an in-memory store, recorded analytics and a scripted advert service.</summary>
internal sealed class MetaRig
{
    public MetaRig()
    {
        Engine = new Engine { RethrowComponentErrors = true };
        // A fixed seed makes random draws, such as the pose reels, come out the same in each run.
        Engine.Random.Reseed(99);
        Prefs = SettingsStore.InMemory();
        Engine.SetService<ISettingsStore>(Prefs);
        var services = new AnalyticsServices();
        // One recorder per service kind, all writing to the same Analytics, so an event sent to
        // several services shows up several times.
        foreach (var kind in Enum.GetValues<AnalyticsServiceKind>()) services.Install(new RecordingService(kind, Analytics));
        Engine.SetService(services);
        Engine.SetService<IRewardedAds>(Ads);
        Host = new HeadlessHost(Engine);
    }

    public Engine Engine { get; }
    public SettingsStore Prefs { get; }
    public HeadlessHost Host { get; }
    public RecordingAnalytics Analytics { get; } = new();
    public ScriptedAds Ads { get; } = new();

    public Scene Scene => Engine.Scene;

    public void Frames(int n) => Host.RunFrames(n);

    /// <summary>Price = floor(base x (1 + level)); gain = base x (1 + step x level), per track.</summary>
    public static EvolutionTuning LinearTuning(float[] priceBases, float[] gainSteps) => new()
    {
        trackLevelUpgradePriceBases = priceBases.ToList(),
        trackLevelUpgradePriceProgressions = priceBases.Select(_ => (Curve?)Curve.Linear(0f, 1f, 100f, 101f)).ToList(),
        trackLevelGainBases = [1f, 1f, 1f],
        trackLevelGainProgressions = gainSteps.Select(s => (Curve?)Curve.Linear(0f, 1f, 100f, 1f + 100f * s)).ToList(),
        rewardedLevelChangeCurve = Curve.Linear(0f, 2f, 1f, 1f),
        rewardedLevelChangeTime = 0.5f,
    };
}

/// <summary>Answers advert requests as told and remembers them.</summary>
internal sealed class ScriptedAds : IRewardedAds
{
    /// <summary>
    /// False unless a test sets it, so the refused advert is the default case.
    /// </summary>
    public bool Available { get; set; }
    public List<RewardedPlacement> Requests { get; } = new();

    public bool ShowRewardedAd(RewardedPlacement placement)
    {
        // Noted even when the answer is no. No callback follows a yes, so the test must deliver
        // the reward itself.
        Requests.Add(placement);
        return Available;
    }
}
