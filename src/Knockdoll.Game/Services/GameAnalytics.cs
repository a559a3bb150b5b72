using Knockdoll.Game.Flow;
using Knockdoll.Platform;
using Knockdoll.Platform.Services;
using Knockdoll.Platform.Storage;

namespace Knockdoll.Game.Services;

/// <summary>What a finished level reports with "level_complete" and "fail", in the order the properties are sent.</summary>
public readonly record struct LevelEndReport(
    int Level,
    int TimeSpent,
    bool WeaponPresentEnvironment,
    bool WeaponPresentEnemy,
    bool WeaponPicked,
    bool FinalBlowAllowed,
    bool FinalBlowPerformed);

/// <summary>The two advert kinds as the analytics counters tell them apart.</summary>
public enum AdAnalyticsKind
{
    Interstitial,
    Rewarded,
}

/// <summary>
/// Every event, property, user property and profile attribute the game reports, one method per occasion.
/// Events that go to the remote-config, user-property and profile services share one property table and are sent
/// in that order (then the user property, the profile event and the profile report where the occasion has them).
/// Methods that take <c>analyticsOn</c> still advance their counters when it is off; the others are sent regardless.
/// Nothing happens when no services are installed.
/// </summary>
public static class GameAnalytics
{
    // --- events ------------------------------------------------------------------------------------------
    public const string EVENT_GAME_START = "game_start";
    public const string EVENT_LEVEL_START = "level_start";
    public const string EVENT_RESTART = "restart";
    public const string EVENT_LEVEL_COMPLETE = "level_complete";
    public const string EVENT_FAIL = "fail";
    public const string EVENT_MAIN_MENU = "main_menu";
    public const string EVENT_SOFT_SPENT = "soft_spent";
    public const string EVENT_INT_NOT_READY = "int_not_ready";
    public const string EVENT_RV_NOT_READY = "rv_not_ready";
    public const string EVENT_INT_SHOWED = "int_showed";
    public const string EVENT_RV_SHOWED = "rv_showed";
    public const string EVENT_INT_VIEWEDX1 = "int_viewedx1";
    public const string EVENT_INT_VIEWEDX5 = "int_viewedx5";
    public const string EVENT_INT_VIEWEDX10 = "int_viewedx10";
    public const string EVENT_RV_VIEWEDX1 = "rv_viewedx1";
    public const string EVENT_RV_VIEWEDX5 = "rv_viewedx5";
    public const string EVENT_RV_VIEWEDX10 = "rv_viewedx10";
    public const string EVENT_RETURNING_DAY_2 = "returning_day_2";

    // --- properties --------------------------------------------------------------------------------------
    public const string PROPERTY_COUNT = "count";
    public const string PROPERTY_LEVEL = "level";
    public const string PROPERTY_TIME_SPENT = "time_spent";
    public const string PROPERTY_WEAPON_PRESENT_ENVIRONMENT = "weapon_present_environment";
    public const string PROPERTY_WEAPON_PRESENT_ENEMY = "weapon_present_enemy";
    public const string PROPERTY_WEAPON_PICKED = "weapon_picked";
    public const string PROPERTY_FINAL_BLOW_ALLOWED = "final_blow_allowed";
    public const string PROPERTY_FINAL_BLOW_PERFORMED = "final_blow_performed";
    public const string PROPERTY_KILLER = "killer";
    public const string PROPERTY_NAME = "name";
    public const string PROPERTY_AMOUNT = "amount";
    public const string PROPERTY_REASON = "reason";
    public const string PROPERTY_PLACEMENT_TYPE = "placement_type";

    // --- "reason" of the not-ready events ----------------------------------------------------------------
    public const string REASON_AD_MANAGER_ABSENT = "ad_manager_absent";
    public const string REASON_SDK_NOT_INITIALIZED = "sdk_not_initialized";
    public const string REASON_NO_INTERNET_CONNECTION = "no_internet_connection";
    public const string REASON_AD_NOT_READY = "ad_not_ready";

    // --- "placement_type" of "rv_showed" -----------------------------------------------------------------
    public const string PLACEMENT_TYPE_CHARACTER_AFTER_LEVEL = "character_after_level";
    public const string PLACEMENT_TYPE_SKIP_LEVEL = "skip_level";
    public const string PLACEMENT_TYPE_SOFT_BONUS = "soft_bonus";
    public const string PLACEMENT_TYPE_FATALITY = "fatality";
    public const string PLACEMENT_TYPE_CHARACTER_IN_SHOP = "character_in_shop";
    public const string PLACEMENT_TYPE_SELECT_POSE_POST_START = "select_pose_post_start";
    public const string PLACEMENT_TYPE_EVOLUTION_LEVEL_UP = "evolution_level_up";
    public const string PLACEMENT_TYPE_UNKNOWN = "Unknown";

    // --- user properties and profile attributes ----------------------------------------------------------
    public const string USER_PROPERTY_SESSION_COUNT = "session_count";
    public const string USER_PROPERTY_DAYS_IN_GAME = "days_in_game";
    public const string USER_PROPERTY_REG_DAY = "reg_day";
    public const string USER_PROPERTY_CURRENT_SOFT = "current_soft";
    public const string USER_PROPERTY_AD_GC = "rc_ad_gc";
    public const string USER_PROPERTY_POSES = "rc_poses";
    public const string USER_PROPERTY_ROUNDS = "rc_rounds";
    public const string USER_PROPERTY_FAT_METER = "rc_fat_meter";

    // --- "name" of "soft_spent" (the texts are the system's own, spelling included) ----------------------
    public const string SOFT_SPENT_EVOLUTION_TRACK_PREFIX = "Evoulution track ";
    public const string SOFT_SPENT_CHARACTER_PREFIX = "Character ";

    private static readonly (string Placement, string Type)[] placementTypes =
    [
        ("UnlockCharacterAfterLevel", PLACEMENT_TYPE_CHARACTER_AFTER_LEVEL),
        ("SkipLevel", PLACEMENT_TYPE_SKIP_LEVEL),
        ("IncreaseSoft", PLACEMENT_TYPE_SOFT_BONUS),
        ("UnlockFatality", PLACEMENT_TYPE_FATALITY),
        ("PayForCharacterInShop", PLACEMENT_TYPE_CHARACTER_IN_SHOP),
        ("SelectPosePostStart", PLACEMENT_TYPE_SELECT_POSE_POST_START),
        ("EvolutionLevelUp", PLACEMENT_TYPE_EVOLUTION_LEVEL_UP),
    ];

    public static AnalyticsServices? Services(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService<AnalyticsServices>();
    }

    /// <summary>One event to the remote-config, user-property and profile services, in that order, with one table.</summary>
    public static void SendToAll(Engine engine, string eventName, IReadOnlyDictionary<string, object>? properties = null)
    {
        var s = Services(engine);
        if (s is null) return;
        s.SendEvent(AnalyticsServiceKind.RemoteConfig, eventName, properties);
        s.SendEvent(AnalyticsServiceKind.UserProperty, eventName, properties);
        s.SendEvent(AnalyticsServiceKind.Profile, eventName, properties);
    }

    // --- start-up ----------------------------------------------------------------------------------------

    /// <summary>"game_start" with the app-start number, then the user property "session_count". Not switched.</summary>
    public static void GameStart(Engine engine, int count)
    {
        SendToAll(engine, EVENT_GAME_START, new Dictionary<string, object> { [PROPERTY_COUNT] = count });
        Services(engine)?.SetUserProperty(AnalyticsServiceKind.UserProperty, USER_PROPERTY_SESSION_COUNT, count);
    }

    /// <summary>The user property "reg_day" (first start only). Not switched.</summary>
    public static void RegistrationDay(Engine engine, string regDay) =>
        Services(engine)?.SetUserProperty(AnalyticsServiceKind.UserProperty, USER_PROPERTY_REG_DAY, regDay);

    /// <summary>The user property "days_in_game". Not switched.</summary>
    public static void DaysInGame(Engine engine, int days) =>
        Services(engine)?.SetUserProperty(AnalyticsServiceKind.UserProperty, USER_PROPERTY_DAYS_IN_GAME, days);

    /// <summary>The attribution event of the first start on the day after registration. Not switched.</summary>
    public static void ReturningDay2(Engine engine) => Services(engine)?.SendAttributionEvent(EVENT_RETURNING_DAY_2);

    /// <summary>The remote values as one profile report: "rc_ad_gc", then "rc_poses", "rc_rounds", "rc_fat_meter". Not switched.</summary>
    public static void RemoteConfigProfile(Engine engine, float adGc, string poses, string rounds, string fatMeter) =>
        Services(engine)?.ReportUserProfile(AnalyticsServiceKind.Profile,
        [
            ProfileAttribute.CustomNumber(USER_PROPERTY_AD_GC, adGc),
            ProfileAttribute.CustomString(USER_PROPERTY_POSES, poses),
            ProfileAttribute.CustomString(USER_PROPERTY_ROUNDS, rounds),
            ProfileAttribute.CustomString(USER_PROPERTY_FAT_METER, fatMeter),
        ]);

    // --- the match ---------------------------------------------------------------------------------------

    /// <summary>
    /// A fight became active: "restart" when the same level total was the last one started, else "level_start".
    /// The last started level is stored even with analytics off. Answers the event chosen.
    /// </summary>
    public static string LevelStart(Engine engine, ISettingsStore prefs, bool analyticsOn)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        int last = prefs.GetInt(PrefKeys.LAST_PLAYED_LEVEL_PREF_KEY, PrefKeys.LAST_PLAYED_LEVEL_DEFAULT);
        int total = prefs.GetInt(PrefKeys.CURRENT_LEVEL_TOTAL_PREF_KEY, PrefKeys.CURRENT_LEVEL_TOTAL_DEFAULT);
        prefs.SetInt(PrefKeys.LAST_PLAYED_LEVEL_PREF_KEY, total);
        string name = last == total ? EVENT_RESTART : EVENT_LEVEL_START;
        if (analyticsOn) SendToAll(engine, name, new Dictionary<string, object> { [PROPERTY_LEVEL] = total });
        return name;
    }

    /// <summary>"level_complete" (win) or "fail" with "killer" = the index of the enemy fighting at the end, plus 1.</summary>
    public static void LevelEnd(Engine engine, LevelEndReport report, bool win, int killer)
    {
        var p = new Dictionary<string, object>
        {
            [PROPERTY_LEVEL] = report.Level,
            [PROPERTY_TIME_SPENT] = report.TimeSpent,
            [PROPERTY_WEAPON_PRESENT_ENVIRONMENT] = report.WeaponPresentEnvironment,
            [PROPERTY_WEAPON_PRESENT_ENEMY] = report.WeaponPresentEnemy,
            [PROPERTY_WEAPON_PICKED] = report.WeaponPicked,
            [PROPERTY_FINAL_BLOW_ALLOWED] = report.FinalBlowAllowed,
            [PROPERTY_FINAL_BLOW_PERFORMED] = report.FinalBlowPerformed,
        };
        if (!win) p[PROPERTY_KILLER] = killer;
        SendToAll(engine, win ? EVENT_LEVEL_COMPLETE : EVENT_FAIL, p);
    }

    /// <summary>"main_menu", name only, when the game scene is saved and reloaded after a level.</summary>
    public static void MainMenu(Engine engine) => SendToAll(engine, EVENT_MAIN_MENU);

    // --- gold ----------------------------------------------------------------------------------------------

    /// <summary>
    /// A purchase with gold: "soft_spent" to R and U, the user property "current_soft", "soft_spent" to P, then the
    /// profile attribute "current_soft". <paramref name="itemName"/> is built by <see cref="EvolutionTrackName"/>
    /// or <see cref="CharacterName"/>.
    /// </summary>
    public static void SoftSpent(Engine engine, string itemName, int price, int goldAfter)
    {
        var s = Services(engine);
        if (s is null) return;
        var p = new Dictionary<string, object> { [PROPERTY_NAME] = itemName, [PROPERTY_AMOUNT] = price };
        s.SendEvent(AnalyticsServiceKind.RemoteConfig, EVENT_SOFT_SPENT, p);
        s.SendEvent(AnalyticsServiceKind.UserProperty, EVENT_SOFT_SPENT, p);
        s.SetUserProperty(AnalyticsServiceKind.UserProperty, USER_PROPERTY_CURRENT_SOFT, goldAfter);
        s.SendEvent(AnalyticsServiceKind.Profile, EVENT_SOFT_SPENT, p);
        s.ReportUserProfile(AnalyticsServiceKind.Profile, [ProfileAttribute.CustomNumber(USER_PROPERTY_CURRENT_SOFT, goldAfter)]);
    }

    public static string EvolutionTrackName(int track) =>
        SOFT_SPENT_EVOLUTION_TRACK_PREFIX + track.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string CharacterName(int character) =>
        SOFT_SPENT_CHARACTER_PREFIX + character.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The user's gold after a gold gain (the level end's rewarded bonus): user property, then profile attribute.</summary>
    public static void CurrentSoft(Engine engine, int gold)
    {
        var s = Services(engine);
        if (s is null) return;
        s.SetUserProperty(AnalyticsServiceKind.UserProperty, USER_PROPERTY_CURRENT_SOFT, gold);
        s.ReportUserProfile(AnalyticsServiceKind.Profile, [ProfileAttribute.CustomNumber(USER_PROPERTY_CURRENT_SOFT, gold)]);
    }

    // --- adverts -------------------------------------------------------------------------------------------

    /// <summary>
    /// An advert could not be shown: the kind's not-ready counter goes up, then "int_not_ready" / "rv_not_ready" goes
    /// to the profile service with the reason and the new count. Not switched. Answers the new count.
    /// </summary>
    public static int AdNotReady(Engine engine, ISettingsStore prefs, AdAnalyticsKind kind, string reason)
    {
        ArgumentException.ThrowIfNullOrEmpty(reason);
        bool interstitial = kind == AdAnalyticsKind.Interstitial;
        int amount = Increment(prefs, interstitial ? PrefKeys.INTERSTITIAL_NOT_READY_AMOUNT_PREF_KEY : PrefKeys.REWARDED_NOT_READY_AMOUNT_PREF_KEY);
        Services(engine)?.SendEvent(AnalyticsServiceKind.Profile, interstitial ? EVENT_INT_NOT_READY : EVENT_RV_NOT_READY,
            new Dictionary<string, object> { [PROPERTY_REASON] = reason, [PROPERTY_AMOUNT] = amount });
        return amount;
    }

    /// <summary>
    /// An interstitial closed after showing: the watched counter goes up (even with analytics off); with analytics on,
    /// the milestone attribution event of the 1st, 5th or 10th, then "int_showed" with the new count. Answers the new count.
    /// </summary>
    public static int InterstitialShowed(Engine engine, ISettingsStore prefs, bool analyticsOn)
    {
        int amount = Increment(prefs, PrefKeys.INTERSTITIAL_SHOWED_AMOUNT_PREF_KEY);
        if (!analyticsOn) return amount;
        var s = Services(engine);
        if (Milestone(amount, EVENT_INT_VIEWEDX1, EVENT_INT_VIEWEDX5, EVENT_INT_VIEWEDX10) is { } milestone) s?.SendAttributionEvent(milestone);
        s?.SendEvent(AnalyticsServiceKind.Profile, EVENT_INT_SHOWED, new Dictionary<string, object> { [PROPERTY_AMOUNT] = amount });
        return amount;
    }

    /// <summary>
    /// A rewarded advert started displaying: as <see cref="InterstitialShowed"/>, with "rv_showed" carrying the
    /// placement type (<see cref="PlacementType(string)"/>) before the count.
    /// </summary>
    public static int RewardedShowed(Engine engine, ISettingsStore prefs, string placementType, bool analyticsOn)
    {
        ArgumentException.ThrowIfNullOrEmpty(placementType);
        int amount = Increment(prefs, PrefKeys.REWARDED_SHOWED_AMOUNT_PREF_KEY);
        if (!analyticsOn) return amount;
        var s = Services(engine);
        if (Milestone(amount, EVENT_RV_VIEWEDX1, EVENT_RV_VIEWEDX5, EVENT_RV_VIEWEDX10) is { } milestone) s?.SendAttributionEvent(milestone);
        s?.SendEvent(AnalyticsServiceKind.Profile, EVENT_RV_SHOWED,
            new Dictionary<string, object> { [PROPERTY_PLACEMENT_TYPE] = placementType, [PROPERTY_AMOUNT] = amount });
        return amount;
    }

    /// <summary>"placement_type" of a rewarded placement, by the placement's name; "Unknown" for any other.</summary>
    public static string PlacementType(string placementName)
    {
        foreach (var (placement, type) in placementTypes)
        {
            if (string.Equals(placement, placementName, StringComparison.Ordinal)) return type;
        }
        return PLACEMENT_TYPE_UNKNOWN;
    }

    /// <summary>"placement_type" of a rewarded placement value.</summary>
    public static string PlacementType<TPlacement>(TPlacement placement) where TPlacement : struct, Enum =>
        Enum.IsDefined(placement) ? PlacementType(placement.ToString()) : PLACEMENT_TYPE_UNKNOWN;

    // The milestone follows the count before this one: 0 -> first, 4 -> fifth, 9 -> tenth; once per install.
    private static string? Milestone(int amount, string first, string fifth, string tenth) => amount switch
    {
        1 => first,
        5 => fifth,
        10 => tenth,
        _ => null,
    };

    private static int Increment(ISettingsStore prefs, string key)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        int amount = prefs.GetInt(key, 0) + 1;
        prefs.SetInt(key, amount);
        return amount;
    }
}
