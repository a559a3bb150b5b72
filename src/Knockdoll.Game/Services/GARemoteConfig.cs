using System.Globalization;
using Knockdoll.Game.Flow;
using Knockdoll.Platform.Diagnostics;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.Services;
using Knockdoll.Platform.Storage;
using Knockdoll.Platform.UI;

namespace Knockdoll.Game.Services;

/// <summary>
/// Waits for the remote configuration, then copies the four remote values into the settings store (once per app
/// start) and reports them as profile attributes. When nothing arrives within <see cref="timeOutGlobal"/> real
/// seconds, or the fetch has already failed, nothing is copied: the store keeps the values of an earlier run.
/// Remote texts are outside input: a switch that is not true/false, or a cooldown that is not a plain number of
/// seconds (dot decimals), is replaced by its default with a warning.
/// </summary>
public sealed class GARemoteConfig : Component
{
    public const string GA_REMOTE_CONFIG_OBJECT_TAG = "GARemoteConfig";

    public const string REMOTE_CONFIG_POSES = "poses";
    public const string REMOTE_CONFIG_ROUNDS = "rounds";
    public const string REMOTE_CONFIG_FATALITY_METER = "fat_meter";
    public const string REMOTE_CONFIG_AD_GC = "ad_gc";
    public const string PREF_KEY_POSES = PrefKeys.POSES_PREF_KEY;
    public const string PREF_KEY_ROUNDS = PrefKeys.ROUNDS_PREF_KEY;
    public const string PREF_KEY_FATALITY_METER = PrefKeys.FATALITY_METER_PREF_KEY;
    public const string PREF_KEY_AD_GC = PrefKeys.AD_GC_PREF_KEY;
    public const string USER_PROPERTY_POSES = GameAnalytics.USER_PROPERTY_POSES;
    public const string USER_PROPERTY_ROUNDS = GameAnalytics.USER_PROPERTY_ROUNDS;
    public const string USER_PROPERTY_FAT_METER = GameAnalytics.USER_PROPERTY_FAT_METER;
    public const string USER_PROPERTY_AD_GC = GameAnalytics.USER_PROPERTY_AD_GC;
    public const string SWITCH_DEFAULT = "True";
    public const float DEFAULT_AD_GC = RemoteSwitch.DEFAULT_AD_COOLDOWN;
    public const string READY_TEXT = "GaReady: true";

    public InitLoadingManager? loadingManager;
    public bool initComplete;
    public float timeOutGlobal = 7f;
    public float timeOutTimer;
    public Text? readyText;

    /// <summary>True when values arrived and were copied this run.</summary>
    public bool Copied { get; private set; }

    protected override void OnCreate()
    {
        if (!ServiceSingleton.Claim(this, GA_REMOTE_CONFIG_OBJECT_TAG)) Enabled = false;
    }

    protected override void OnUpdate()
    {
        if (initComplete) return;
        var config = Engine.GetService<IRemoteConfigService>();
        if (config is { RemoteConfigsReady: true })
        {
            initComplete = true;
            Copy(config);
            Copied = true;
            loadingManager?.GARemoteConfigReady();
            if (readyText is not null) readyText.Content = READY_TEXT;
            return;
        }
        timeOutTimer += Time.UnscaledDeltaTime;
        bool failed = config is null || config.Status == RemoteConfigStatus.Failed;
        if (!failed && timeOutTimer < timeOutGlobal) return;
        initComplete = true;
        Log.Info(failed
            ? "GA RC: no remote configuration this run; the stored switches stay."
            : $"GA RC: no remote configuration within {timeOutGlobal:0.#} s; the stored switches stay.");
        loadingManager?.GARemoteConfigReady();
    }

    private void Copy(IRemoteConfigService config)
    {
        string poses = Switch(config, REMOTE_CONFIG_POSES);
        string rounds = Switch(config, REMOTE_CONFIG_ROUNDS);
        string fatMeter = Switch(config, REMOTE_CONFIG_FATALITY_METER);
        float adGc = Seconds(config.GetRemoteConfigValue(REMOTE_CONFIG_AD_GC, DEFAULT_AD_GC.ToString(CultureInfo.InvariantCulture)));
        var prefs = Engine.GetService<ISettingsStore>();
        if (prefs is not null)
        {
            prefs.SetString(PREF_KEY_POSES, poses);
            prefs.SetString(PREF_KEY_ROUNDS, rounds);
            prefs.SetString(PREF_KEY_FATALITY_METER, fatMeter);
            prefs.SetFloat(PREF_KEY_AD_GC, adGc);
        }
        GameAnalytics.RemoteConfigProfile(Engine, adGc, poses, rounds, fatMeter);
    }

    private static string Switch(IRemoteConfigService config, string key)
    {
        string text = config.GetRemoteConfigValue(key, SWITCH_DEFAULT);
        if (bool.TryParse(text, out _)) return text;
        Log.Warning($"Remote value '{key}' is \"{text}\", neither True nor False; using {SWITCH_DEFAULT}.");
        return SWITCH_DEFAULT;
    }

    /// <summary>A remote number of seconds: invariant spelling, finite and not negative; otherwise the default, logged.</summary>
    public static float Seconds(string text)
    {
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds) && float.IsFinite(seconds) && seconds >= 0f)
        {
            return seconds;
        }
        Log.Warning($"Remote value '{REMOTE_CONFIG_AD_GC}' is \"{text}\", not a number of seconds; using {DEFAULT_AD_GC.ToString(CultureInfo.InvariantCulture)}.");
        return DEFAULT_AD_GC;
    }
}
