/*
 * Follows start-up from the loading screen to the game scene, which waits for both the ad service
 * and the remote configuration. Some tests feed a real RemoteConfigService from a temporary file
 * and check what reaches the store and analytics; others use a ScriptedRemoteConfig whose status
 * the test changes between frames. Time advances only through RunFrames, at 60 frames to the
 * second, so waits are checked to the exact frame. MainSceneBuilds and MainSceneStarts separate
 * building the game scene from its first running frame.
 */
using Knockdoll.Content.Scenes;
using Knockdoll.Game.Flow;
using Knockdoll.Game.Services;
using Knockdoll.Platform.Services;
using Knockdoll.Platform.Storage;
using Knockdoll.Platform.UI;

namespace Knockdoll.Game.Tests.Services;

public sealed class StartupLoadingTests
{
    private static readonly DateTime today = new(2026, 12, 24, 9, 0, 0);

    /// <summary>A store holding the switches of an earlier run.</summary>
    private static SettingsStore EarlierRun()
    {
        // These values differ from the defaults the tests expect, which are True and 25, so a
        // value kept, reset or fetched can be told apart.
        var prefs = SettingsStore.InMemory();
        prefs.SetString(PrefKeys.ROUNDS_PREF_KEY, "False");
        prefs.SetString(PrefKeys.POSES_PREF_KEY, "False");
        prefs.SetString(PrefKeys.FATALITY_METER_PREF_KEY, "False");
        prefs.SetFloat(PrefKeys.AD_GC_PREF_KEY, 33f);
        return prefs;
    }

    /// <summary>
    /// The switches are stored as text, so a fetched "false" keeps its lower case.
    /// </summary>
    private static (string Rounds, string Poses, string Meter, float AdGc) Stored(ISettingsStore p) =>
        (p.GetString(PrefKeys.ROUNDS_PREF_KEY), p.GetString(PrefKeys.POSES_PREF_KEY), p.GetString(PrefKeys.FATALITY_METER_PREF_KEY), p.GetFloat(PrefKeys.AD_GC_PREF_KEY));

    /// <summary>
    /// A fetched file replaces all four values: keys it lacks go to their defaults, not to the
    /// earlier run's values, so an empty object turns False into True and 33 into 25. A value that
    /// can't be used, such as yes, 25,5, -3 or NaN, also gives the default, with a warning that
    /// names its key. The number may be written with or without quotes.
    /// </summary>
    [Theory]
    [InlineData("""{ "poses": "False", "rounds": "True", "fat_meter": "false", "ad_gc": "40" }""", "True", "False", "false", 40f, null)]
    [InlineData("""{ "ad_gc": 12.5 }""", "True", "True", "True", 12.5f, null)]
    [InlineData("""{ }""", "True", "True", "True", 25f, null)]
    [InlineData("""{ "rounds": "yes", "ad_gc": "40" }""", "True", "True", "True", 40f, "'rounds'")]
    [InlineData("""{ "ad_gc": "25,5" }""", "True", "True", "True", 25f, "'ad_gc'")]
    [InlineData("""{ "ad_gc": "-3" }""", "True", "True", "True", 25f, "'ad_gc'")]
    [InlineData("""{ "ad_gc": "NaN" }""", "True", "True", "True", 25f, "'ad_gc'")]
    public void FetchedValuesAreCopiedOnceAndReported(string file, string rounds, string poses, string meter, float adGc, string? warning)
    {
        string dir = TempDir();
        try
        {
            string path = Path.Combine(dir, RemoteConfigFile.FILE_NAME);
            File.WriteAllText(path, file);
            var prefs = EarlierRun();
            // The rig is disposed when the try block ends, before the finally block deletes the
            // directory.
            using var rig = new StartupRig(prefs, today, new RemoteConfigService(path, null, TimeSpan.FromSeconds(5))).Start();
            rig.Host.RunFrames(2);

            Assert.Equal((rounds, poses, meter, adGc), Stored(prefs));
            // Invariant formatting keeps 12.5 from becoming 12,5 on a machine with another
            // culture.
            string adGcText = adGc.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Assert.Single also proves that the profile was reported only once.
            Assert.Equal($"P profile rc_ad_gc={adGcText} rc_poses={poses} rc_rounds={rounds} rc_fat_meter={meter}",
                Assert.Single(rig.Analytics.Lines, l => l.StartsWith("P profile", StringComparison.Ordinal)));
            Assert.Equal(GARemoteConfig.READY_TEXT, rig.Service<GARemoteConfig>().readyText!.Content);
            // Rows without a warning compare false with false, and the && keeps their null from
            // reaching Warned.
            Assert.Equal(warning is not null, warning is not null && rig.Warned(warning));
            Assert.Equal(1, rig.MainSceneBuilds);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// A missing file, broken JSON and an array at the root all count as nothing fetched. That
    /// differs from an empty object, which is a successful fetch and resets the store to defaults.
    /// </summary>
    [Theory]
    [InlineData(null)]                 // no file: nothing to fetch
    [InlineData("not json at all")]
    [InlineData("""[ "poses" ]""")]
    public void NothingFetchedKeepsTheEarlierValuesAndDoesNotWait(string? file)
    {
        string dir = TempDir();
        try
        {
            string path = Path.Combine(dir, RemoteConfigFile.FILE_NAME);
            if (file is not null) File.WriteAllText(path, file);
            var prefs = EarlierRun();
            using var rig = new StartupRig(prefs, today, new RemoteConfigService(path, null, TimeSpan.FromSeconds(5))).Start();
            rig.Host.RunFrames(2);

            Assert.Equal(("False", "False", "False", 33f), Stored(prefs));
            Assert.DoesNotContain(rig.Analytics.Lines, l => l.StartsWith("P profile", StringComparison.Ordinal));
            Assert.Equal("", rig.Service<GARemoteConfig>().readyText!.Content);
            // The scene is there after two frames, so a failed fetch lets loading go on instead of
            // using up the wait limit.
            Assert.Equal(1, rig.MainSceneBuilds);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void ARemoteConfigurationNeverReadyLoadsTheGameAfterSevenRealSecondsWithTheStoreUnchanged()
    {
        var remote = new ScriptedRemoteConfig();
        var prefs = EarlierRun();
        using var rig = new StartupRig(prefs, today, remote).Start();
        Assert.Equal(1, remote.Initializations);
        rig.Engine.Time.TimeScale = 0.5f; // the wait is in real seconds
        // This stops one frame short of seven seconds, at frame 419; the next one loads the game.
        // Were the wait in scaled time, half speed would stretch it to 840 frames.
        rig.Host.RunFrames(7 * 60 - 1);
        Assert.Equal(0, rig.MainSceneBuilds);
        Assert.False(rig.Manager.gaRemoteConfigReady);
        rig.Host.RunFrames(1);
        Assert.Equal(1, rig.MainSceneBuilds);

        // Arriving late changes nothing this run.
        remote.Values["rounds"] = "True";
        remote.Status = RemoteConfigStatus.Ready;
        rig.Host.RunFrames(30);
        Assert.Equal(("False", "False", "False", 33f), Stored(prefs));
        Assert.Equal(1, rig.MainSceneBuilds);
    }

    [Theory]
    [InlineData(0, 2)]    // ready at once: the first frame (the loading screen alone) is drawn, the game scene is built at the end of the second
    [InlineData(90, 91)]  // ready after 1.5 s: built at the end of that frame
    public void TheGameSceneLoadsOnceAsSoonAsBothAreReady(int readyAfterFrames, int builtByFrame)
    {
        var remote = new ScriptedRemoteConfig();
        using var rig = new StartupRig(SettingsStore.InMemory(), today, remote).Start();
        rig.Host.RunFrames(readyAfterFrames);
        Assert.Equal(0, rig.MainSceneBuilds);
        // The status changes between frames, so the next frame is the first that can notice it.
        // The loop below gives up at frame 200, well before the 420 at which the time limit would
        // load the scene anyway, so a build seen here comes from the ready reports.
        remote.Status = RemoteConfigStatus.Ready;
        while (rig.MainSceneBuilds == 0 && rig.Engine.Time.FrameCount < 200) rig.Host.RunFrames(1);
        Assert.Equal(1, rig.MainSceneBuilds);
        Assert.Equal(builtByFrame, rig.Engine.Time.FrameCount);
        // A late second report of either service does not load it again.
        rig.Manager.AdManagerReady();
        rig.Manager.GARemoteConfigReady();
        rig.Host.RunFrames(3);
        Assert.Equal(1, rig.MainSceneBuilds);
        Assert.Equal(1, rig.MainSceneStarts);
    }

    [Fact]
    public void AnAdServiceThatNeverReportsIsWaitedForAtMostTheLimit()
    {
        // The remote configuration is ready from the outset, leaving the ad service as the only
        // thing being waited for.
        var remote = new ScriptedRemoteConfig { Status = RemoteConfigStatus.Ready };
        using var rig = new StartupRig(SettingsStore.InMemory(), today, remote, adsReady: false).Start();
        // An ad service whose own wait has gone wrong: it would report far too late.
        rig.Service<AdsManager>().timeOutGlobal = 60f;
        rig.Host.RunFrames(7 * 60 - 1);
        Assert.True(rig.Manager.gaRemoteConfigReady);
        Assert.Equal(0, rig.MainSceneBuilds);
        // Frame 420 completes the seven seconds, and the manager goes ahead on its own limit
        // although the ad service would wait for 60.
        rig.Host.RunFrames(1);
        Assert.Equal(1, rig.MainSceneBuilds);
        Assert.True(rig.Warned("did not report ready"));
    }

    [Fact]
    public void TheLoadingScreenShowsRealProgressAndStaysUntilTheGameSceneHasStarted()
    {
        var remote = new ScriptedRemoteConfig();
        using var rig = new StartupRig(SettingsStore.InMemory(), today, remote).Start();
        // The slider is fetched now because the canvas that holds it is gone by the end of the
        // test.
        var bar = rig.Engine.Scene.Find(StartupScene.LOADING_CANVAS_NAME)!.GetComponentInChildren<Slider>()!;
        rig.Host.RunFrames(5);
        Assert.Equal(0.25f, bar.Value); // the ad service only
        remote.Status = RemoteConfigStatus.Ready;
        rig.Host.RunFrames(1);
        // Built at the end of this frame, under the loading screen; it has not run a frame yet.
        Assert.Equal(1, rig.MainSceneBuilds);
        Assert.Equal(0, rig.MainSceneStarts);
        Assert.NotNull(rig.Engine.Scene.Find(StartupScene.LOADING_CANVAS_NAME));
        // The game scene runs its first frame here, and only then may the loading canvas
        // disappear, so no empty frame shows between them.
        rig.Host.RunFrames(1);
        Assert.Equal(1, rig.MainSceneStarts);
        Assert.Equal(1f, rig.Manager.Progress);
        Assert.Null(rig.Engine.Scene.Find(StartupScene.LOADING_CANVAS_NAME));
        // The services stay for the rest of the app.
        Assert.NotNull(rig.Engine.Scene.FindWithTag(SessionCounter.SESSION_COUNTER_TAG));
        Assert.NotNull(rig.Engine.Scene.FindWithTag(GARemoteConfig.GA_REMOTE_CONFIG_OBJECT_TAG));
    }

    /// <summary>
    /// A dot is added every 30 frames, half a second, and the fourth step returns to none, so the
    /// cycle lasts 120 frames.
    /// </summary>
    [Theory]
    [InlineData(0, "加载中")]
    [InlineData(30, "加载中.")]
    [InlineData(60, "加载中..")]
    [InlineData(90, "加载中...")]
    [InlineData(120, "加载中")]
    public void TheLoadingTextCyclesItsDots(int frames, string expected)
    {
        using var rig = new StartupRig(SettingsStore.InMemory(), today, new ScriptedRemoteConfig()).Start();
        // The extra frame lets the text update once even in the case of 0.
        rig.Host.RunFrames(frames + 1);
        var text = rig.Engine.Scene.FindComponent<LoadingScreenText>()!;
        Assert.Equal(expected, text.text!.Content);
    }

    private static string TempDir()
    {
        // A new GUID gives each case its own directory, so cases can't see each other's files. The
        // caller must delete it.
        string dir = Path.Combine(Path.GetTempPath(), "knockdoll-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
