using System.Globalization;
using Knockdoll.Game.Flow;
using Knockdoll.Game.Services;
using Knockdoll.Platform;
using Knockdoll.Platform.Diagnostics;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.Services;
using Knockdoll.Platform.Storage;

namespace Knockdoll.Content.Scenes;

/// <summary>
/// The start-up scene: copies the remote switches into the settings store and loads the game scene on its first
/// frame. The start-up services (adverts, sessions, loading screen) replace this stand-in.
/// </summary>
public static class StartupScene
{
    public const string REMOTE_POSES = "poses";
    public const string REMOTE_ROUNDS = "rounds";
    public const string REMOTE_FATALITY_METER = "fat_meter";
    public const string REMOTE_AD_COOLDOWN = "ad_gc";

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        AddAdsManager(scene);
        scene.CreateObject("InitLoadingManager").AddComponent<LoadMainSceneOnStart>();
    }

    /// <summary>The ad service, kept for the whole run (not when the player asked for no adverts).</summary>
    public static void AddAdsManager(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.Engine.GetService<LaunchOptions>() is { NoAds: true }) return;
        var o = scene.CreateObject(AdsManager.ADS_MANAGER_TAG);
        o.Tag = AdsManager.ADS_MANAGER_TAG;
        var ads = o.AddComponent<AdsManager>();
        if (scene.Engine.GetService<Ads.AdContent>() is { } content) ads.settings = content.service;
    }

    /// <summary>Copies what the remote configuration holds (defaults when nothing was fetched) into the store.</summary>
    public static void CopyRemoteSwitches(RemoteConfigFile config, ISettingsStore prefs)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(prefs);
        prefs.SetString(PrefKeys.POSES_PREF_KEY, config.GetValue(REMOTE_POSES, PrefKeys.POSES_DEFAULT));
        prefs.SetString(PrefKeys.ROUNDS_PREF_KEY, config.GetValue(REMOTE_ROUNDS, PrefKeys.ROUNDS_DEFAULT));
        prefs.SetString(PrefKeys.FATALITY_METER_PREF_KEY, config.GetValue(REMOTE_FATALITY_METER, PrefKeys.FATALITY_METER_DEFAULT));
        string cooldown = config.GetValue(REMOTE_AD_COOLDOWN, "25");
        // Remote numbers are written with a dot whatever the device's language.
        if (!float.TryParse(cooldown, NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds) || !float.IsFinite(seconds) || seconds < 0f)
        {
            Log.Warning($"Remote value '{REMOTE_AD_COOLDOWN}' is \"{cooldown}\", not a number of seconds; using {RemoteSwitch.DEFAULT_AD_COOLDOWN}.");
            seconds = RemoteSwitch.DEFAULT_AD_COOLDOWN;
        }
        prefs.SetFloat(PrefKeys.AD_GC_PREF_KEY, seconds);
    }

    private sealed class LoadMainSceneOnStart : Component
    {
        protected override void OnFirstActive()
        {
            var prefs = Engine.GetService<ISettingsStore>();
            var folder = Engine.GetService<DataFolder>();
            // The launcher reads the file up front when it records or replays a run; else it is read here.
            var config = Engine.GetService<RemoteConfigFile>() ?? (folder is null ? null : RemoteConfigFile.Load(folder.File(RemoteConfigFile.FILE_NAME)));
            if (prefs is not null && config is not null) CopyRemoteSwitches(config, prefs);
            Engine.LoadScene(GameController.MAIN_SCENE_NAME);
        }
    }
}
