/*
 * Checks what a start of the app writes to the settings store and reports to analytics. StartAt
 * builds and starts a StartupRig from a store and a fixed clock, and the tests then read the
 * store, the recorded lines and the engine. Passing one store to several starts plays successive
 * launches by the same user, while a new store means a new user. The last two tests stay within
 * one running app, covering a repeated start-up scene and the pause under the social overlay.
 */
using Knockdoll.Game.Flow;
using Knockdoll.Game.Services;
using Knockdoll.Platform.Storage;

namespace Knockdoll.Game.Tests.Services;

public sealed class SessionCounterTests
{
    /// <summary>
    /// Day 23 can't be a month, so a date with day and month swapped is unreadable rather than a
    /// different valid day.
    /// </summary>
    private static readonly DateTime registration = new(2026, 12, 23, 10, 0, 0);

    private static StartupRig StartAt(ISettingsStore prefs, DateTime now) => new StartupRig(prefs, now).Start();

    [Fact]
    public void FirstStartSetsUpANewUserAndReportsInOrder()
    {
        var prefs = SettingsStore.InMemory();
        using var rig = StartAt(prefs, registration);

        Assert.Equal(1, prefs.GetInt(PrefKeys.SESSIONS_COUNT_PREF_KEY));
        Assert.Equal("23/12/2026", prefs.GetString(PrefKeys.REG_DAY_PREF_KEY));
        Assert.Equal(10, prefs.GetInt(PrefKeys.GOLD_PREF_KEY));
        Assert.Equal(4, prefs.GetInt(PrefKeys.MAX_CHARACTER_PRESET_AVAILABLE_FOR_SALE_PREF_KEY));
        // Presets 1 to 4 are for sale, in line with the maximum of 4; 0 and 5 read as zero,
        // whether stored so or absent.
        Assert.Equal([0, 1, 1, 1, 1, 0], Enumerable.Range(0, 6).Select(i => prefs.GetInt(PrefKeys.CharacterPresetAvailableForSale(i), 0)));
        Assert.Equal(60, rig.Engine.Time.TargetFrameRate);
        Assert.False(rig.Engine.Time.VSync);
        Assert.Equal(1, rig.Social.Activations);
        // The whole list is compared: services start first, then the registration day and day
        // count go out, and the counted start comes last.
        Assert.Equal(
        [
            "U start", "R start", "P start",
            "U user reg_day=23/12/2026", "U user days_in_game=0",
            "R game_start count=1", "U game_start count=1", "P game_start count=1", "U user session_count=1",
        ], rig.Analytics.Lines);
    }

    [Fact]
    public void DaysCountFromTheRegistrationMidnightAndDayTwoIsSentOnce()
    {
        var prefs = SettingsStore.InMemory();
        (DateTime When, int Days, bool DayTwo)[] starts =
        [
            (registration, 0, false),
            (new(2026, 12, 23, 23, 59, 0), 0, false),
            (new(2026, 12, 24, 0, 1, 0), 1, true),   // two minutes later, but the next calendar day
            (new(2026, 12, 24, 18, 0, 0), 1, false), // the same day again: not sent twice
            (new(2026, 12, 26, 9, 0, 0), 3, false),
            (new(2027, 1, 2, 9, 0, 0), 10, false),   // across the year's end
        ];
        for (int i = 0; i < starts.Length; i++)
        {
            // Each rig is disposed at the end of its pass, before the next launch opens on the
            // same store.
            using var rig = StartAt(prefs, starts[i].When);
            var lines = rig.Analytics.Lines;
            Assert.Contains($"U user days_in_game={starts[i].Days}", lines);
            // Comparing with the expected flag also proves absence. The event goes out on day
            // count 1, and neither the later start that day nor days 3 and 10 send it.
            Assert.Equal(starts[i].DayTwo, lines.Contains("A returning_day_2"));
            Assert.Contains($"R game_start count={i + 1}", lines);
            Assert.Equal(i == 0, lines.Any(l => l.StartsWith("U user reg_day", StringComparison.Ordinal)));
            // The day count comes before the start is counted.
            Assert.True(lines.FindIndex(l => l.StartsWith("U user days_in_game", StringComparison.Ordinal)) < lines.IndexOf($"R game_start count={i + 1}"));
        }
        Assert.Equal(starts.Length, prefs.GetInt(PrefKeys.SESSIONS_COUNT_PREF_KEY));
        Assert.Equal(1, prefs.GetInt(PrefKeys.RET_SECOND_DAY_EVENT_SENT_PREF_KEY));
    }

    [Theory]
    [InlineData("23/12/2026", 1, "23/12/2026", false)]
    [InlineData("23.12.2026", 1, "23/12/2026", false)] // written by an older build in a dotted culture
    [InlineData("23-12-2026", 1, "23/12/2026", false)]
    [InlineData("01/12/2026", 23, "01/12/2026", false)]
    [InlineData("12/23/2026", 0, "24/12/2026", true)]  // month and day swapped: not a day; counted from today
    [InlineData("٢٣/١٢/٢٠٢٦", 0, "24/12/2026", true)]   // other digits
    [InlineData("30/12/2026", 0, "24/12/2026", true)]  // in the future
    [InlineData("", 0, "24/12/2026", true)]
    public void TheRegistrationDayReadsBackFromEitherSpelling(string stored, int days, string storedAfter, bool warned)
    {
        var prefs = SettingsStore.InMemory();
        // Sessions already counted make this a later start, not the first one that sets up a user.
        prefs.SetInt(PrefKeys.SESSIONS_COUNT_PREF_KEY, 3);
        prefs.SetString(PrefKeys.REG_DAY_PREF_KEY, stored);
        using var rig = StartAt(prefs, new DateTime(2026, 12, 24, 12, 0, 0));
        // With today as 24 December, 01/12 gives 23 days. Slashes, dots and dashes are all read
        // and stored back with slashes; an unreadable or future day is replaced by today, giving 0
        // days and a warning.
        Assert.Contains($"U user days_in_game={days}", rig.Analytics.Lines);
        Assert.Equal(storedAfter, prefs.GetString(PrefKeys.REG_DAY_PREF_KEY));
        Assert.Equal(warned, rig.Warned("registration day"));
    }

    [Theory]
    [InlineData(null, 10)]
    [InlineData(0, 0)]
    [InlineData(-5, 10)]
    [InlineData(250, 250)]
    public void OnlyMissingOrNegativeGoldIsReplaced(int? gold, int expected)
    {
        var prefs = SettingsStore.InMemory();
        // A null row leaves the key unwritten. Zero is a valid balance and must survive, whereas
        // -5 is replaced by the starting 10.
        if (gold is int g) prefs.SetInt(PrefKeys.GOLD_PREF_KEY, g);
        using var rig = StartAt(prefs, registration);
        Assert.Equal(expected, prefs.GetInt(PrefKeys.GOLD_PREF_KEY));
    }

    [Fact]
    public void ASecondStartUpSceneInTheSameAppCountsNothingAndDestroysItsServices()
    {
        var prefs = SettingsStore.InMemory();
        using var rig = StartAt(prefs, registration);
        rig.Host.RunFrames(3);
        Assert.Equal(1, rig.MainSceneBuilds);
        // Clearing removes the first start's game_start, so any found afterwards would come from
        // the second scene.
        rig.Analytics.Clear();
        rig.Engine.LoadSceneNow("startup");
        rig.Host.RunFrames(3);

        Assert.Equal(1, prefs.GetInt(PrefKeys.SESSIONS_COUNT_PREF_KEY));
        Assert.DoesNotContain(rig.Analytics.Lines, l => l.Contains("game_start", StringComparison.Ordinal));
        // Exactly one of each service may remain: the survivors of the first start, not duplicates
        // brought in by the reloaded scene.
        Assert.Single(rig.Engine.Scene.FindComponents<SessionCounter>());
        Assert.Single(rig.Engine.Scene.FindComponents<InitLoadingManager>());
        Assert.Single(rig.Engine.Scene.FindComponents<GARemoteConfig>());
        Assert.Equal(1, rig.MainSceneBuilds);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void TheSocialSdkCoveringTheGameStopsItAndGivesBackItsOwnTimeScale(float fightScale)
    {
        using var rig = StartAt(SettingsStore.InMemory(), registration);
        rig.Engine.Time.TimeScale = fightScale;
        rig.Social.SetCovering(true);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        // A repeated cover must not save the current 0 as the scale to restore. The 0.5 case shows
        // that the saved value comes back, not a fixed 1.
        rig.Social.SetCovering(true);
        rig.Social.SetCovering(false);
        Assert.Equal(fightScale, rig.Engine.Time.TimeScale);
        rig.Social.SetCovering(false);
        Assert.Equal(fightScale, rig.Engine.Time.TimeScale);
    }
}
