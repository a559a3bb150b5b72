/*
 * Checks the upgrade panel of the Money, Speed and Strength tracks: prices and multipliers by
 * level, buying with gold, the advert taken when gold is short, and the tuning data behind the
 * numbers. The Panel helper starts the component with its labels, gold and tuning already in
 * place. Tests then press a track through OnTrackClicked and read back the stored preferences, the
 * labels and the recorded analytics. No advert reports back by itself here, so a test hands the
 * outcome to RewardedAdResult.
 */
using Knockdoll.Game.Flow;
using Knockdoll.Game.Meta;
using Knockdoll.Game.Services;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.UI;
using Track = Knockdoll.Game.Meta.EvolutionManager.EvolutionTrack;

namespace Knockdoll.Game.Tests.Meta;

public class EvolutionManagerTests
{
    /// <summary>
    /// Entries follow the track order Money, Speed, Strength: price bases first, then the gain
    /// added per level. Only the fractional 7.9 can show how a price is rounded, because the other
    /// bases give whole prices.
    /// </summary>
    private static readonly EvolutionTuning tuning = MetaRig.LinearTuning([10f, 20f, 7.9f], [0.1f, 0.05f, 0.25f]);

    private static (MetaRig Rig, EvolutionManager Panel) Panel(int gold, bool withTuningService = true)
    {
        var rig = new MetaRig();
        if (withTuningService) rig.Engine.SetService(tuning);
        rig.Prefs.SetInt(PrefKeys.GOLD_PREF_KEY, gold);
        var o = rig.Scene.CreateObject("EvolutionPanel");
        // Kept inactive while the lists are filled, since the component starts up on activation
        // and would otherwise find them empty. Gold is stored before that for the same reason.
        o.SetActive(false);
        var panel = o.AddComponent<EvolutionManager>();
        // Each list gets one entry per track in track order, so an index means the same track in
        // all of them.
        for (int t = 0; t < 3; t++)
        {
            panel.trackLevelTexts.Add(o.CreateChild($"Level{t}").AddComponent<Text>());
            panel.trackPriceTexts.Add(o.CreateChild($"Price{t}").AddComponent<Text>());
            panel.trackAdTexts.Add(o.CreateChild($"Ad{t}").AddComponent<Text>());
            panel.trackMoneyIcons.Add(o.CreateChild($"Coin{t}").AddComponent<Image>());
            panel.trackAdIcons.Add(o.CreateChild($"AdIcon{t}").AddComponent<Image>());
        }
        panel.goldText = o.CreateChild("Gold").AddComponent<Text>();
        panel.connectionText = o.CreateChild("Notice").AddComponent<FatalityMenuNoConnectionText>();
        o.SetActive(true);
        return (rig, panel);
    }

    /// <summary>
    /// A level L costs floor(base x (1 + L)) and multiplies by 1 + step x L. Strength at level 12:
    /// 7.9 x 13 = 102.7, so 102 gold, and 1 + 0.25 x 12 = 4. The label shows L + 1 because stored
    /// levels count from 0.
    /// </summary>
    [Theory]
    // track, level, price, multiplier
    [InlineData(Track.Money, 0, 10, 1.0f)]
    [InlineData(Track.Money, 1, 20, 1.1f)]
    [InlineData(Track.Money, 9, 100, 1.9f)]
    [InlineData(Track.Speed, 0, 20, 1.0f)]
    [InlineData(Track.Speed, 4, 100, 1.2f)]
    [InlineData(Track.Strength, 0, 7, 1.0f)] // 7.9 costs 7
    [InlineData(Track.Strength, 2, 23, 1.5f)] // 23.7 costs 23
    [InlineData(Track.Strength, 12, 102, 4.0f)]
    public void PricesAndMultipliersFollowTheStoredLevel(Track track, int level, int price, float multiplier)
    {
        var (rig, panel) = Panel(gold: 0);
        // Stored after the panel opened, so Layout has to run again to pick the level up.
        rig.Prefs.SetInt(EvolutionManager.EVOLUTION_TRACKS_TAGS[(int)track], level);
        panel.Layout();
        Assert.Equal(price, panel.currentUpgradePrices[(int)track]);
        Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.trackPriceTexts[(int)track]!.Content);
        Assert.Equal("等级" + (level + 1), panel.trackLevelTexts[(int)track]!.Content);
        Assert.Equal(multiplier, EvolutionManager.GetMultiplier(rig.Engine, track), 4);
    }

    /// <summary>
    /// The multiplier must come from the tuning service and the stored level alone: 1 + 0.25 x 4 =
    /// 2, and at level 8, 1 + 0.25 x 8 = 3.
    /// </summary>
    [Fact]
    public void TheMultiplierHoldsInASceneWhereThePanelNeverRan()
    {
        var rig = new MetaRig();
        rig.Engine.SetService(tuning);
        rig.Prefs.SetInt(PrefKeys.EVOLUTION_LEVEL_STRENGTH_PREF_KEY, 4);
        Assert.Null(EvolutionManager.Instance);
        Assert.Equal(2f, EvolutionManager.GetMultiplier(rig.Engine, Track.Strength), 4);
        // Read at the moment of the call: a level bought elsewhere counts at once.
        rig.Prefs.SetInt(PrefKeys.EVOLUTION_LEVEL_STRENGTH_PREF_KEY, 8);
        Assert.Equal(3f, EvolutionManager.GetMultiplier(rig.Engine, Track.Strength), 4);
        // With no tuning at all (a bare scene) nothing is multiplied.
        Assert.Equal(1f, EvolutionManager.GetMultiplier(new MetaRig().Engine, Track.Strength));
    }

    /// <summary>
    /// The boundary case: 10 gold against a price of 10 has to count as enough.
    /// </summary>
    [Fact]
    public void GoldEqualToThePriceBuysTheLevelAndLeavesNothing()
    {
        var (rig, panel) = Panel(gold: 10);
        Assert.True(panel.enoughGoldForLevelUp[0]);
        Assert.True(panel.trackMoneyIcons[0]!.SceneObject.ActiveSelf);
        Assert.False(panel.trackAdIcons[0]!.SceneObject.ActiveSelf);
        // No frame runs between this press and the checks, so spending, raising the level and
        // refreshing the labels must all happen inside the call.
        panel.OnTrackClicked(0);
        Assert.Equal(0, rig.Prefs.GetInt(PrefKeys.GOLD_PREF_KEY, -1));
        Assert.Equal(1, rig.Prefs.GetInt(PrefKeys.EVOLUTION_LEVEL_MONEY_PREF_KEY, 0));
        Assert.Equal("0", panel.goldText!.Content);
        Assert.Equal("等级2", panel.trackLevelTexts[0]!.Content);
        // Now 20 for the next level: the button offers an advert instead.
        Assert.False(panel.enoughGoldForLevelUp[0]);
        Assert.True(panel.trackAdIcons[0]!.SceneObject.ActiveSelf);
        Assert.False(panel.trackPriceTexts[0]!.SceneObject.ActiveSelf);
        Assert.Empty(rig.Ads.Requests);
        var spent = rig.Analytics.Events.Where(e => e.Event == GameAnalytics.EVENT_SOFT_SPENT).ToList();
        // One purchase leaves three records because the rig collects from several analytics
        // services; all three must carry the same name and amount.
        Assert.Equal(3, spent.Count);
        Assert.All(spent, e => Assert.Equal("Evoulution track 0", e.Properties![GameAnalytics.PROPERTY_NAME]));
        Assert.All(spent, e => Assert.Equal(10, e.Properties![GameAnalytics.PROPERTY_AMOUNT]));
        Assert.Contains(rig.Analytics.UserData, u => u.Name == GameAnalytics.USER_PROPERTY_CURRENT_SOFT && Equals(u.Value, 0));
    }

    /// <summary>
    /// The controller appears after the panel opened, so its switch must still count at the press.
    /// Speed costs 20 at level 0, which leaves 50 - 20 = 30 gold.
    /// </summary>
    [Fact]
    public void WithAnalyticsOffAPurchaseStillSpendsAndRaisesTheLevel()
    {
        var (rig, panel) = Panel(gold: 50);
        var gc = rig.Scene.CreateObject(GameController.GAME_OBJECT_NAME).AddComponent<GameController>();
        gc.useAnalytics = false;
        panel.OnTrackClicked(1);
        Assert.Equal(30, rig.Prefs.GetInt(PrefKeys.GOLD_PREF_KEY, -1));
        Assert.Equal(1, rig.Prefs.GetInt(PrefKeys.EVOLUTION_LEVEL_SPEED_PREF_KEY, 0));
        Assert.Empty(rig.Analytics.Events);
    }

    /// <summary>
    /// Strength costs 7 at level 0 and only 5 gold are stored, so the press asks for an advert. The
    /// scripted service refuses by default, which must leave gold and level as they were.
    /// </summary>
    [Fact]
    public void ShortOfGoldTheNoticeShowsWhenNoAdvertCanBeHad()
    {
        var (rig, panel) = Panel(gold: 5);
        panel.OnTrackClicked(2);
        Assert.Equal([RewardedPlacement.EvolutionLevelUp], rig.Ads.Requests);
        Assert.True(panel.connectionText!.isShowing);
        Assert.Equal(0, rig.Prefs.GetInt(PrefKeys.EVOLUTION_LEVEL_STRENGTH_PREF_KEY, 0));
        Assert.Equal(5, rig.Prefs.GetInt(PrefKeys.GOLD_PREF_KEY, -1));
    }

    /// <summary>
    /// A reward names a placement but no track, so the panel has to remember the last press: Money,
    /// then Strength, and only Strength may rise.
    /// </summary>
    [Fact]
    public void AnAdvertRewardRaisesTheTrackPressedLastByOneAndSpendsNoGold()
    {
        var (rig, panel) = Panel(gold: 5);
        rig.Ads.Available = true;
        panel.OnTrackClicked(0);
        panel.OnTrackClicked(2);
        Assert.Equal(2, rig.Ads.Requests.Count);
        // Display arrives before the reward and Dismissed after it; neither may grant a level, or
        // the final count would not be 1.
        panel.RewardedAdResult(RewardAdShowCallback.Display, RewardedPlacement.EvolutionLevelUp);
        panel.RewardedAdResult(RewardAdShowCallback.Reward, RewardedPlacement.SkipLevel); // not this screen's
        Assert.Equal(0, rig.Prefs.GetInt(PrefKeys.EVOLUTION_LEVEL_STRENGTH_PREF_KEY, 0));
        panel.RewardedAdResult(RewardAdShowCallback.Reward, RewardedPlacement.EvolutionLevelUp);
        panel.RewardedAdResult(RewardAdShowCallback.Dismissed, RewardedPlacement.EvolutionLevelUp);
        Assert.Equal(1, rig.Prefs.GetInt(PrefKeys.EVOLUTION_LEVEL_STRENGTH_PREF_KEY, 0));
        Assert.Equal(0, rig.Prefs.GetInt(PrefKeys.EVOLUTION_LEVEL_MONEY_PREF_KEY, 0));
        Assert.Equal(5, rig.Prefs.GetInt(PrefKeys.GOLD_PREF_KEY, -1));
        Assert.DoesNotContain(rig.Analytics.Events, e => e.Event == GameAnalytics.EVENT_SOFT_SPENT);
        Assert.Equal("等级2", panel.trackLevelTexts[2]!.Content);
        // The level label pops: curve 2 -> 1 over half a second.
        rig.Frames(2);
        var label = panel.trackLevelTexts[2]!.Transform;
        // Two frames cover about 0.03 of the 0.5 seconds, so the scale is still near 2. The next
        // 40 frames run past the end, where it must rest at 1.
        Assert.True(label.LocalScale.X > 1.5f);
        rig.Frames(40);
        Assert.Equal(1f, label.LocalScale.X, 3);
    }

    /// <summary>
    /// Uses the real data instead of the linear test tuning. Growth must be strict for each step
    /// from level 0 to 40, so a flat stretch in a curve fails, and the message names the track and
    /// level.
    /// </summary>
    [Fact]
    public void ShippedTuningIsValidAndGrows()
    {
        var shipped = Knockdoll.Content.Meta.MetaContentModule.LoadEvolution(Knockdoll.Content.ContentContext.DefaultDataRoot, new Knockdoll.Platform.Engine());
        for (int t = 0; t < 3; t++)
        {
            for (int level = 0; level < 40; level++)
            {
                Assert.True(shipped.Price(t, level + 1) > shipped.Price(t, level), $"track {t} price at {level + 1}");
                Assert.True(shipped.Gain(t, level + 1) > shipped.Gain(t, level), $"track {t} gain at {level + 1}");
            }
            Assert.Equal(1f, shipped.Gain(t, 0));
        }
    }

    /// <summary>
    /// One tuning holds two faults, two price bases for three tracks and a null curve at index 1. A
    /// single call must report both, so the check cannot stop at the first.
    /// </summary>
    [Fact]
    public void ATuningWithTheWrongShapeIsRefusedByField()
    {
        var bad = new EvolutionTuning
        {
            trackLevelUpgradePriceBases = [10f, 10f],
            trackLevelUpgradePriceProgressions = [Curve.Constant(1f), null, Curve.Constant(1f)],
            trackLevelGainBases = [1f, 1f, 1f],
            trackLevelGainProgressions = [Curve.Constant(1f), Curve.Constant(1f), Curve.Constant(1f)],
        };
        var problems = bad.Problems("meta/evolution.json");
        Assert.Contains(problems, p => p.Contains("trackLevelUpgradePriceBases has 2 entries", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("trackLevelUpgradePriceProgressions[1] is missing", StringComparison.Ordinal));
        // A gain base of 0 (and every other value out of its range) is refused as the file is read: see GameDataTests.
    }
}
