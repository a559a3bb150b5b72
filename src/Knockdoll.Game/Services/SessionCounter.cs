using Knockdoll.Game.Flow;
using Knockdoll.Platform.Diagnostics;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.Services;
using Knockdoll.Platform.Storage;

namespace Knockdoll.Game.Services;

/// <summary>
/// Once per app start: starts the analytics and social services, counts the start, tracks the days since
/// registration and sets up a first-time user (characters for sale, starting gold). The registration day is written
/// as "dd/MM/yyyy" with slashes whatever the device's language, and read back from that or the dotted and dashed
/// spellings older saves may hold; a day that still cannot be read (or lies in the future) counts as registered today.
/// </summary>
public sealed class SessionCounter : Component
{
    public const string SESSION_COUNTER_TAG = "SessionCounter";
    public const int TARGET_FRAME_RATE = 60;
    /// <summary>Characters 1 to 4 are for sale from the first start (the ones paid for with adverts).</summary>
    public const int FIRST_CHARACTERS_FOR_SALE = Meta.ShopMenuController.NUMBER_OF_AD_REWARDED_CHARACTERS;

    /// <summary>Gold of a new user (editor-set).</summary>
    public int startGold = 10;

    private bool hiddenBySdk;
    private float timeScaleBeforeHide = 1f;

    /// <summary>The start number this app start counted (1 on the first start); 0 before it ran or in a duplicate.</summary>
    public int SessionNumber { get; private set; }

    /// <summary>Whole days since registration, as reported this start.</summary>
    public int DaysInGame { get; private set; }

    protected override void OnCreate()
    {
        if (!ServiceSingleton.Claim(this, SESSION_COUNTER_TAG)) return;
        Time.TargetFrameRate = TARGET_FRAME_RATE;
        Time.VSync = false;
        StartServices();
        var prefs = Engine.GetService<ISettingsStore>();
        if (prefs is null)
        {
            Log.Warning("SessionCounter: no settings store; this start is not counted.");
            return;
        }
        CountStart(prefs);
    }

    private void StartServices()
    {
        var analytics = GameAnalytics.Services(Engine);
        var settings = Engine.GetService<ServiceSettings>();
        analytics?.Start(AnalyticsServiceKind.UserProperty, string.IsNullOrEmpty(settings?.userPropertyApiKey) ? null : settings.userPropertyApiKey);
        analytics?.Start(AnalyticsServiceKind.RemoteConfig);
        Engine.GetService<IRemoteConfigService>()?.Initialize();
        if (Engine.GetService<ISocialSdk>() is { } social)
        {
            if (social.IsInitialized) social.ActivateApp();
            else social.Initialize(() => OnSocialInitComplete(social), OnHideApp);
        }
        // The profile service starts without location tracking: the local one never tracks it.
        analytics?.Start(AnalyticsServiceKind.Profile);
    }

    private static void OnSocialInitComplete(ISocialSdk social)
    {
        if (social.IsInitialized) social.ActivateApp();
        else Log.Warning("Social SDK: failed to initialise");
    }

    /// <summary>
    /// The social SDK covers (false) or shows (true) the game. Covered, the game stops; shown again, it runs at the
    /// time scale it had (the fight's slow motion included), not at 1.
    /// </summary>
    public void OnHideApp(bool gameShown)
    {
        var clock = Time;
        if (!gameShown)
        {
            if (hiddenBySdk) return;
            hiddenBySdk = true;
            timeScaleBeforeHide = clock.TimeScale;
            clock.TimeScale = 0f;
            return;
        }
        if (!hiddenBySdk) return;
        hiddenBySdk = false;
        clock.TimeScale = timeScaleBeforeHide;
    }

    private void CountStart(ISettingsStore prefs)
    {
        var now = Time.Now;
        int n = prefs.GetInt(PrefKeys.SESSIONS_COUNT_PREF_KEY, PrefKeys.SESSIONS_COUNT_DEFAULT);
        if (n > 0)
        {
            DaysInGame = DaysSinceRegistration(prefs, now);
            GameAnalytics.DaysInGame(Engine, DaysInGame);
            if (DaysInGame == 1 && prefs.GetInt(PrefKeys.RET_SECOND_DAY_EVENT_SENT_PREF_KEY, 0) != 1)
            {
                GameAnalytics.ReturningDay2(Engine);
                prefs.SetInt(PrefKeys.RET_SECOND_DAY_EVENT_SENT_PREF_KEY, 1);
            }
        }
        else
        {
            MakeFirstCharactersForSale(prefs);
            string regDay = PrefKeys.FormatRegDay(now);
            GameAnalytics.RegistrationDay(Engine, regDay);
            prefs.SetString(PrefKeys.REG_DAY_PREF_KEY, regDay);
            DaysInGame = 0;
            GameAnalytics.DaysInGame(Engine, 0);
        }

        SessionNumber = n + 1;
        prefs.SetInt(PrefKeys.SESSIONS_COUNT_PREF_KEY, SessionNumber);
        GameAnalytics.GameStart(Engine, SessionNumber);

        if (prefs.GetInt(PrefKeys.GOLD_PREF_KEY, PrefKeys.GOLD_ABSENT_CHECK_DEFAULT) < 0) prefs.SetInt(PrefKeys.GOLD_PREF_KEY, startGold);
        // The count and the second-day mark must survive a crash before the first level end, or day 2 is sent twice.
        prefs.Save();
    }

    private int DaysSinceRegistration(ISettingsStore prefs, DateTime now)
    {
        string today = PrefKeys.FormatRegDay(now);
        string stored = prefs.GetString(PrefKeys.REG_DAY_PREF_KEY, today);
        if (PrefKeys.TryParseRegDay(stored, out var day) && day.Date <= now.Date)
        {
            if (!string.Equals(stored, PrefKeys.FormatRegDay(day), StringComparison.Ordinal)) prefs.SetString(PrefKeys.REG_DAY_PREF_KEY, PrefKeys.FormatRegDay(day));
            return (int)(now - day.Date).TotalDays;
        }
        Log.Warning($"SessionCounter: the registration day \"{stored}\" cannot be read as a past day; counting from today.");
        prefs.SetString(PrefKeys.REG_DAY_PREF_KEY, today);
        return 0;
    }

    private static void MakeFirstCharactersForSale(ISettingsStore prefs)
    {
        prefs.SetInt(PrefKeys.MAX_CHARACTER_PRESET_AVAILABLE_FOR_SALE_PREF_KEY, FIRST_CHARACTERS_FOR_SALE);
        prefs.SetInt(PrefKeys.CharacterPresetAvailableForSale(0), 0);
        for (int i = 1; i <= FIRST_CHARACTERS_FOR_SALE; i++) prefs.SetInt(PrefKeys.CharacterPresetAvailableForSale(i), 1);
    }
}
