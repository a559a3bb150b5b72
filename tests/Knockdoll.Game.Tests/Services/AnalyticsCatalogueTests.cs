/*
 * Pins down the exact text and order of the analytics that GameAnalytics sends for each game
 * occasion. An occasion name joins two tables: one holds the call to make, the other the lines
 * expected from it, and the first theory runs the call on a new engine and store and compares the
 * recorder's whole list. The remaining tests cover what those tables can't show: counters that
 * advance while sending is switched off, the mapping of placement names, running with no services
 * installed, and the bounded list of recent sends. State carries between calls only through the
 * settings store, so cases seed a counter there to reach a milestone quickly.
 */
using Knockdoll.Game.Flow;
using Knockdoll.Game.Services;
using Knockdoll.Platform;
using Knockdoll.Platform.Services;
using Knockdoll.Platform.Storage;

namespace Knockdoll.Game.Tests.Services;

/// <summary>The catalogue as a table: an occasion, and every line the services receive for it, in order.</summary>
public sealed class AnalyticsCatalogueTests
{
    /// <summary>
    /// This enum is private to the tests, so GameAnalytics can only go by a member's name.
    /// SkipLevel becomes skip_level, as in the string theory further down, while Other matches no
    /// known placement and comes out as Unknown. Renaming a member therefore changes the result.
    /// </summary>
    private enum Placement { UnlockCharacterAfterLevel, SkipLevel, IncreaseSoft, UnlockFatality, PayForCharacterInShop, SelectPosePostStart, EvolutionLevelUp, Other }

    /// <summary>
    /// The keys must match the first column of Catalogue: a row whose name is missing here fails
    /// with a KeyNotFoundException, while an entry without a row is simply never run. Each delegate
    /// receives an engine that already has the recorder and an empty store, so an entry that needs
    /// earlier history has to create it itself.
    /// </summary>
    private static readonly Dictionary<string, Action<Engine, ISettingsStore>> occasions = new()
    {
        ["game start"] = (e, _) => GameAnalytics.GameStart(e, 3),
        ["first level start"] = (e, p) => GameAnalytics.LevelStart(e, p, analyticsOn: true),
        ["same level again"] = (e, p) =>
        {
            // The first call sends level_start and leaves level 0 in the store as the last one
            // played. The second finds the same level there and sends restart in place of
            // level_start, which gives three lines of each.
            GameAnalytics.LevelStart(e, p, analyticsOn: true);
            GameAnalytics.LevelStart(e, p, analyticsOn: true);
        },
        ["level start, switch off"] = (e, p) => GameAnalytics.LevelStart(e, p, analyticsOn: false),
        ["won level"] = (e, _) => GameAnalytics.LevelEnd(e, new LevelEndReport(4, 37, true, false, true, true, false), win: true, killer: 1),
        ["lost to the second enemy"] = (e, _) => GameAnalytics.LevelEnd(e, new LevelEndReport(2, 12, false, true, false, false, false), win: false, killer: 2),
        ["main menu"] = (e, _) => GameAnalytics.MainMenu(e),
        ["upgrade bought"] = (e, _) => GameAnalytics.SoftSpent(e, GameAnalytics.EvolutionTrackName(2), 150, 40),
        ["character bought"] = (e, _) => GameAnalytics.SoftSpent(e, GameAnalytics.CharacterName(3), 500, 7),
        ["gold bonus"] = (e, _) => GameAnalytics.CurrentSoft(e, 320),
        ["interstitial not ready twice"] = (e, p) =>
        {
            // Both calls advance one counter although their reasons differ, so the amounts are 1
            // and then 2. This call takes no analyticsOn argument, unlike the calls that report a
            // shown ad.
            GameAnalytics.AdNotReady(e, p, AdAnalyticsKind.Interstitial, GameAnalytics.REASON_NO_INTERNET_CONNECTION);
            GameAnalytics.AdNotReady(e, p, AdAnalyticsKind.Interstitial, GameAnalytics.REASON_AD_NOT_READY);
        },
        ["rewarded not ready"] = (e, p) => GameAnalytics.AdNotReady(e, p, AdAnalyticsKind.Rewarded, GameAnalytics.REASON_AD_MANAGER_ABSENT),
        ["first interstitial"] = (e, p) => GameAnalytics.InterstitialShowed(e, p, analyticsOn: true),
        ["fifth and sixth interstitial"] = (e, p) =>
        {
            // Four showings already counted make the next one the fifth, a milestone that sends
            // int_viewedx5 besides the usual int_showed.
            p.SetInt(PrefKeys.INTERSTITIAL_SHOWED_AMOUNT_PREF_KEY, 4);
            GameAnalytics.InterstitialShowed(e, p, analyticsOn: true);
            // The sixth showing is no milestone, so it adds only int_showed amount=6.
            GameAnalytics.InterstitialShowed(e, p, analyticsOn: true);
        },
        ["tenth interstitial"] = (e, p) =>
        {
            // Starting from nine makes this single call the tenth showing, the next milestone
            // tested after the fifth.
            p.SetInt(PrefKeys.INTERSTITIAL_SHOWED_AMOUNT_PREF_KEY, 9);
            GameAnalytics.InterstitialShowed(e, p, analyticsOn: true);
        },
        ["interstitial, switch off"] = (e, p) => GameAnalytics.InterstitialShowed(e, p, analyticsOn: false),
        ["first rewarded, skip level"] = (e, p) => GameAnalytics.RewardedShowed(e, p, GameAnalytics.PlacementType(Placement.SkipLevel), analyticsOn: true),
        ["fifth rewarded, unknown placement"] = (e, p) =>
        {
            // Rewarded ads have their own counter, and from four this call reaches rv_viewedx5.
            // The unmapped placement still produces an event, with Unknown as its type.
            p.SetInt(PrefKeys.REWARDED_SHOWED_AMOUNT_PREF_KEY, 4);
            GameAnalytics.RewardedShowed(e, p, GameAnalytics.PlacementType(Placement.Other), analyticsOn: true);
        },
        ["returning on day 2"] = (e, _) => GameAnalytics.ReturningDay2(e),
        ["remote values"] = (e, _) => GameAnalytics.RemoteConfigProfile(e, 40f, "True", "False", "True"),
    };

    /// <summary>
    /// The leading letter names the receiving service, as AnalyticsRecorder writes it. Order is
    /// part of the expectation: when gold is spent, the user property follows the U event and comes
    /// before the P event, and the profile update comes last. A won level leaves out the killer
    /// even though the call passes 1; only the fail event carries it. An empty array means that the
    /// occasion must send nothing.
    /// </summary>
    public static TheoryData<string, string[]> Catalogue => new()
    {
        { "game start", ["R game_start count=3", "U game_start count=3", "P game_start count=3", "U user session_count=3"] },
        { "first level start", ["R level_start level=0", "U level_start level=0", "P level_start level=0"] },
        {
            "same level again",
            ["R level_start level=0", "U level_start level=0", "P level_start level=0", "R restart level=0", "U restart level=0", "P restart level=0"]
        },
        { "level start, switch off", [] },
        {
            "won level",
            [
                "R level_complete level=4 time_spent=37 weapon_present_environment=true weapon_present_enemy=false weapon_picked=true final_blow_allowed=true final_blow_performed=false",
                "U level_complete level=4 time_spent=37 weapon_present_environment=true weapon_present_enemy=false weapon_picked=true final_blow_allowed=true final_blow_performed=false",
                "P level_complete level=4 time_spent=37 weapon_present_environment=true weapon_present_enemy=false weapon_picked=true final_blow_allowed=true final_blow_performed=false",
            ]
        },
        {
            "lost to the second enemy",
            [
                "R fail level=2 time_spent=12 weapon_present_environment=false weapon_present_enemy=true weapon_picked=false final_blow_allowed=false final_blow_performed=false killer=2",
                "U fail level=2 time_spent=12 weapon_present_environment=false weapon_present_enemy=true weapon_picked=false final_blow_allowed=false final_blow_performed=false killer=2",
                "P fail level=2 time_spent=12 weapon_present_environment=false weapon_present_enemy=true weapon_picked=false final_blow_allowed=false final_blow_performed=false killer=2",
            ]
        },
        { "main menu", ["R main_menu", "U main_menu", "P main_menu"] },
        {
            "upgrade bought",
            ["R soft_spent name=Evoulution track 2 amount=150", "U soft_spent name=Evoulution track 2 amount=150", "U user current_soft=40",
             "P soft_spent name=Evoulution track 2 amount=150", "P profile current_soft=40"]
        },
        {
            "character bought",
            ["R soft_spent name=Character 3 amount=500", "U soft_spent name=Character 3 amount=500", "U user current_soft=7",
             "P soft_spent name=Character 3 amount=500", "P profile current_soft=7"]
        },
        { "gold bonus", ["U user current_soft=320", "P profile current_soft=320"] },
        { "interstitial not ready twice", ["P int_not_ready reason=no_internet_connection amount=1", "P int_not_ready reason=ad_not_ready amount=2"] },
        { "rewarded not ready", ["P rv_not_ready reason=ad_manager_absent amount=1"] },
        { "first interstitial", ["A int_viewedx1", "P int_showed amount=1"] },
        { "fifth and sixth interstitial", ["A int_viewedx5", "P int_showed amount=5", "P int_showed amount=6"] },
        { "tenth interstitial", ["A int_viewedx10", "P int_showed amount=10"] },
        { "interstitial, switch off", [] },
        { "first rewarded, skip level", ["A rv_viewedx1", "P rv_showed placement_type=skip_level amount=1"] },
        { "fifth rewarded, unknown placement", ["A rv_viewedx5", "P rv_showed placement_type=Unknown amount=5"] },
        { "returning on day 2", ["A returning_day_2"] },
        { "remote values", ["P profile rc_ad_gc=40 rc_poses=True rc_rounds=False rc_fat_meter=True"] },
    };

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void EachOccasionSendsItsEventsInOrder(string occasion, string[] expected)
    {
        var engine = new Engine();
        // The recorder has to be in the engine before the occasion runs, or the sends would have
        // nowhere to go and the list would stay empty.
        var recorder = AnalyticsRecorder.InstallIn(engine);
        var prefs = SettingsStore.InMemory();
        occasions[occasion](engine, prefs);
        // The lists are compared element by element, so an extra, missing or reordered line fails
        // the case as surely as a misspelt one.
        Assert.Equal(expected, recorder.Lines);
    }

    /// <summary>
    /// The switch silences events but must not stop the bookkeeping; otherwise turning it on later
    /// would repeat milestones or mistake a replayed level for a new one.
    /// </summary>
    [Fact]
    public void CountersAndTheLastLevelAdvanceWithTheSwitchOff()
    {
        var engine = new Engine();
        var recorder = AnalyticsRecorder.InstallIn(engine);
        var prefs = SettingsStore.InMemory();
        // Level 6 is set as the current level so that LevelStart has a value other than the
        // default 0 to copy into the last played level.
        prefs.SetInt(PrefKeys.CURRENT_LEVEL_TOTAL_PREF_KEY, 6);
        GameAnalytics.LevelStart(engine, prefs, analyticsOn: false);
        // Five silent showings pass the first and the fifth, both of which would send a milestone
        // event with the switch on.
        for (int i = 0; i < 5; i++) GameAnalytics.InterstitialShowed(engine, prefs, analyticsOn: false);
        GameAnalytics.RewardedShowed(engine, prefs, GameAnalytics.PLACEMENT_TYPE_FATALITY, analyticsOn: false);
        GameAnalytics.AdNotReady(engine, prefs, AdAnalyticsKind.Rewarded, GameAnalytics.REASON_SDK_NOT_INITIALIZED);

        Assert.Equal(6, prefs.GetInt(PrefKeys.LAST_PLAYED_LEVEL_PREF_KEY));
        Assert.Equal(5, prefs.GetInt(PrefKeys.INTERSTITIAL_SHOWED_AMOUNT_PREF_KEY));
        Assert.Equal(1, prefs.GetInt(PrefKeys.REWARDED_SHOWED_AMOUNT_PREF_KEY));
        // Only the not-ready event ignores the switch; and with the switch on again, milestones already passed stay unsent.
        Assert.Equal(["P rv_not_ready reason=sdk_not_initialized amount=1"], recorder.Lines);
        // Emptying the list lets the next assertion see the sixth showing alone.
        recorder.Clear();
        GameAnalytics.InterstitialShowed(engine, prefs, analyticsOn: true);
        Assert.Equal(["P int_showed amount=6"], recorder.Lines);
        // The current level is still 6 and the silent LevelStart stored 6 as last played, so this
        // call counts as a restart.
        Assert.Equal("restart", GameAnalytics.LevelStart(engine, prefs, analyticsOn: true));
    }

    /// <summary>
    /// Matching is exact and case-sensitive: skiplevel falls through to Unknown just as an empty
    /// name does.
    /// </summary>
    [Theory]
    [InlineData("UnlockCharacterAfterLevel", "character_after_level")]
    [InlineData("SkipLevel", "skip_level")]
    [InlineData("IncreaseSoft", "soft_bonus")]
    [InlineData("UnlockFatality", "fatality")]
    [InlineData("PayForCharacterInShop", "character_in_shop")]
    [InlineData("SelectPosePostStart", "select_pose_post_start")]
    [InlineData("EvolutionLevelUp", "evolution_level_up")]
    [InlineData("skiplevel", "Unknown")]
    [InlineData("", "Unknown")]
    public void PlacementTypes(string placement, string expected) => Assert.Equal(expected, GameAnalytics.PlacementType(placement));

    [Fact]
    public void WithoutServicesNothingBreaksAndCountersStillMove()
    {
        // No recorder is installed here, so the engine has no analytics services. The calls must
        // return without throwing, and the showing is still counted in the store and returned as
        // 1.
        var engine = new Engine();
        var prefs = SettingsStore.InMemory();
        GameAnalytics.GameStart(engine, 1);
        GameAnalytics.SoftSpent(engine, GameAnalytics.CharacterName(1), 10, 0);
        Assert.Equal(1, GameAnalytics.InterstitialShowed(engine, prefs, analyticsOn: true));
    }

    [Fact]
    public void TheRecentSendsAreKeptForTheOverlayOldestFirst()
    {
        var engine = new Engine();
        var recorder = AnalyticsRecorder.InstallIn(engine);
        // This fills the list to its capacity with days 0 up to capacity minus one. The send after
        // the loop is one too many and pushes out day 0, which is why the oldest entry left is day
        // 1.
        for (int i = 0; i < AnalyticsServices.RECENT_CAPACITY; i++) GameAnalytics.DaysInGame(engine, i);
        GameAnalytics.ReturningDay2(engine);
        var recent = recorder.Services.Recent.ToArray();
        Assert.Equal(AnalyticsServices.RECENT_CAPACITY, recent.Length);
        // The overlay's own text has spaces around the equals sign, unlike the lines that the
        // recorder writes.
        Assert.Equal("U user days_in_game = 1", recent[0]);
        Assert.Equal("A returning_day_2", recent[^1]);
    }
}
