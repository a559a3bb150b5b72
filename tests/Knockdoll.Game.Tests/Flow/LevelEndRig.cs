using Knockdoll.Content.LevelEnd;
using Knockdoll.Game.Flow;
using Knockdoll.Game.Services;
using Knockdoll.Game.Tests.Services;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Services;
using Knockdoll.Platform.Services.Ads;
using Knockdoll.Platform.UI;

namespace Knockdoll.Game.Tests.Flow;

/// <summary>
/// A one-round game scene with the shipped result panel, twelve characters, gold per level 10, 20, 30, 100, ...,
/// a constant progression advance, and (unless told otherwise) the ad service over a scripted mediation service.
/// </summary>
internal sealed class LevelEndRig : IDisposable
{
    public const int CHARACTERS = 12;
    public static IReadOnlyList<int> Gold { get; } = [10, 20, 30, 100, 50];

    public LevelEndRig(float advance = 0.25f, bool ads = true, int levels = 5, Action<GameController>? configure = null)
    {
        Flow = new FlowRig(Enumerable.Range(0, levels).Select(_ => FlowRig.Plain()).ToArray());
        if (ads)
        {
            Ads = new FakeAdMediation(Flow.Engine);
            Flow.Engine.SetService<IAdMediationService>(Ads);
            Flow.Engine.SetService<IWebRequest>(new FakeWeb());
            var o = Flow.Engine.Scene.CreateObject(AdsManager.ADS_MANAGER_TAG);
            o.Tag = AdsManager.ADS_MANAGER_TAG;
            Manager = o.AddComponent<AdsManager>();
            Ads.CompleteInitialization();
            Ads.Raise(AdFormat.Interstitial, AdEventType.Loaded);
            Ads.Raise(AdFormat.Rewarded, AdEventType.Loaded);
        }
        Flow.Configure = gc =>
        {
            gc.totalRounds = 1;
            gc.LevelWinGold = Gold.ToList();
            gc.progressionPerLevelGlobal = 4f;
            gc.progressionPerLevelCurve = Curve.Constant(advance / 4f);
            gc.progressionShowDuration = 1f;
            for (int i = gc.Characters.Count; i < CHARACTERS; i++) gc.Characters.Add(gc.Characters[0]);
            ResultPanel.Build(gc.Scene, gc, Enumerable.Range(0, CHARACTERS).Select(i => new Color(i / 12f, 0.5f, 0.5f)).ToList());
            gc.useAds = ads;
            configure?.Invoke(gc);
        };
    }

    public FlowRig Flow { get; }
    public FakeAdMediation? Ads { get; }
    public AdsManager? Manager { get; }
    public GameController Gc => Flow.Controller;

    public GameController Load() => Flow.Load();

    /// <summary>Starts the fight and decides it at once; answers when the panel has appeared and its buttons are released.</summary>
    public GameController Decide(bool win)
    {
        var gc = Gc;
        gc.SetGameActive(false);
        if (win) gc.EnemyLost(gc.enemy);
        else gc.PlayerLost();
        Flow.Host.RunSeconds(2.2f);
        return gc;
    }

    public static bool Shown(Button? b) => b is not null && b.SceneObject.ActiveInHierarchy;

    public static bool Usable(Button? b) => Shown(b) && b!.Interactable && b.Transform.LocalScale.X > 0.95f;

    /// <summary>Clicks a button as a finger would (it must be shown and clickable).</summary>
    public void Click(Button? b)
    {
        Assert.True(Usable(b), $"{b?.Name ?? "button"} is not usable");
        Assert.True(b!.Click());
        Flow.Host.RunFrames(1);
    }

    /// <summary>The scripted service plays the shown rewarded advert: displayed, then <paramref name="rewarded"/> reward, then closed.</summary>
    public void WatchRewarded(bool rewarded)
    {
        Assert.Equal(AdFormat.Rewarded, Ads!.Shows[^1]);
        Ads.Raise(AdFormat.Rewarded, AdEventType.Displayed);
        if (rewarded) Ads.Raise(AdFormat.Rewarded, AdEventType.RewardReceived);
        Ads.Raise(AdFormat.Rewarded, AdEventType.Hidden);
        Flow.Host.RunFrames(2);
        Ads.Raise(AdFormat.Rewarded, AdEventType.Loaded);
    }

    public bool WaitForReload(GameController gc, float seconds = 10f) => Flow.RunUntil(() => GameController.Instance != gc, seconds);

    public void Dispose() => Flow.Dispose();
}
