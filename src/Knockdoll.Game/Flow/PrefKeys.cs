using System.Globalization;
using Knockdoll.Platform.Storage;

namespace Knockdoll.Game.Flow;

/// <summary>
/// Every settings key the game uses, with the default its readers pass. Keys are exact, case-sensitive texts
/// (old spellings included: saved progress depends on them). Indexed keys are a prefix plus the index in decimal.
/// Booleans are stored as int 0/1, except the remote switches, which are text.
/// </summary>
public static class PrefKeys
{
    // --- level progress (int) ------------------------------------------------------

    public const string CURRENT_LEVEL_TOTAL_PREF_KEY = "CurrentLevelTotal";
    public const int CURRENT_LEVEL_TOTAL_DEFAULT = 0;

    public const string CURRENT_LEVEL_IN_LIST_PREF_KEY = "CurrentLevelInList";
    public const int CURRENT_LEVEL_IN_LIST_DEFAULT = 0;

    public const string CURRENT_LEVEL_IN_CYCLE_PREF_KEY = "CurrentLevelInCycle";
    public const int CURRENT_LEVEL_IN_CYCLE_DEFAULT = 0;

    /// <summary>Prefix; + cycle position k. Reads default to k itself (see <see cref="GetCurrentLevelInListFromCycle"/>).</summary>
    public const string CURRENT_LEVEL_IN_LIST_FROM_CYCLE_PREF_KEY = "CurrentLevelInListFromCycle_";

    public const string CURRENT_CYCLE_PREF_KEY = "CurrentCycle";
    public const int CURRENT_CYCLE_DEFAULT = 0;

    public const string CURRENT_SEED_PREF_KEY = "CurrentSeed";
    public const int CURRENT_SEED_DEFAULT = 0;

    public const string GAME_COMPLETE_PREF_KEY = "GameComplete";
    public const int GAME_COMPLETE_DEFAULT = 0;

    public const string LAST_PLAYED_LEVEL_PREF_KEY = "PREFKEY_last_played_level";
    public const int LAST_PLAYED_LEVEL_DEFAULT = -1;

    // --- characters and fatalities (int unless noted) -----------------------------------

    public const string CURRENT_CHARACTER_PRESET_PREF_KEY = "CurrentCharacterPreset";
    public const int CURRENT_CHARACTER_PRESET_DEFAULT = 0;

    /// <summary>Prefix; + character index.</summary>
    public const string CHARACTER_PRESET_SOLD_PREF_KEY = "CharacterPresetSold_";
    public const int CHARACTER_PRESET_SOLD_DEFAULT = 0;

    /// <summary>Prefix; + character index.</summary>
    public const string CHARACTER_PRESET_AVAILABLE_FOR_SALE_PREF_KEY = "CharacterPresetAvailableForSale_";
    public const int CHARACTER_PRESET_AVAILABLE_FOR_SALE_DEFAULT = 0;

    /// <summary>Prefix; + character index.</summary>
    public const string CHARACTER_PRESET_REWARDED_PAID_ALREADY_PREF_KEY = "CharacterPresetRewardedPaidAlready_";
    public const int CHARACTER_PRESET_REWARDED_PAID_ALREADY_DEFAULT = 0;

    /// <summary>A whole key despite its trailing underscore: no index is appended.</summary>
    public const string MAX_CHARACTER_PRESET_AVAILABLE_FOR_SALE_PREF_KEY = "MaxCharacterPresetAvailableForSale_";
    public const int MAX_CHARACTER_PRESET_AVAILABLE_FOR_SALE_DEFAULT = 0;

    /// <summary>Float, 0 to 1.</summary>
    public const string CHARACTER_PRESET_PROGRESSION_PREF_KEY = "CharacterPresetProgression";
    public const float CHARACTER_PRESET_PROGRESSION_DEFAULT = 0f;

    public const string PENDING_SHOW_NEW_CHARACTER_PREF_KEY = "PendingShowNewCharacter";
    public const int PENDING_SHOW_NEW_CHARACTER_DEFAULT = 0;

    public const string CURRENT_FATALITY_PREF_KEY = "CurrentFatality";
    public const int CURRENT_FATALITY_DEFAULT = 0;

    /// <summary>Prefix; + fatality index.</summary>
    public const string FATALITY_SOLD_PREF_KEY = "FatalitySold_";
    public const int FATALITY_SOLD_DEFAULT = 0;

    /// <summary>Prefix; + fatality index.</summary>
    public const string FATALITY_REWARDED_PAID_ALREADY_PREF_KEY = "FatalityRewardedPaidAlready_";
    public const int FATALITY_REWARDED_PAID_ALREADY_DEFAULT = 0;

    // --- currency and upgrades (int) -------------------------------------------------

    public const string GOLD_PREF_KEY = "Gold";
    public const int GOLD_DEFAULT = 0;
    /// <summary>The start-up check reads with this to tell an absent key from a stored 0.</summary>
    public const int GOLD_ABSENT_CHECK_DEFAULT = -1;

    public const string EVOLUTION_LEVEL_MONEY_PREF_KEY = "EvolutionLevelMoney";
    public const string EVOLUTION_LEVEL_SPEED_PREF_KEY = "EvolutionLevelSpeed";
    public const string EVOLUTION_LEVEL_STRENGTH_PREF_KEY = "EvolutionLevelStrength";
    public const int EVOLUTION_LEVEL_DEFAULT = 0;

    // --- adverts ---------------------------------------------------------------------

    /// <summary>Float seconds on the advert cooldown clock.</summary>
    public const string AD_GLOBAL_COOLDOWN_PREF_KEY = "AdGlobalCooldown";
    public const float AD_GLOBAL_COOLDOWN_DEFAULT = 0f;

    public const string INTERSTITIAL_SHOWED_AMOUNT_PREF_KEY = "InterstitalShowedAmount";
    public const int INTERSTITIAL_SHOWED_AMOUNT_DEFAULT = 0;

    public const string REWARDED_SHOWED_AMOUNT_PREF_KEY = "RewardedShowedAmount";
    public const int REWARDED_SHOWED_AMOUNT_DEFAULT = 0;

    public const string INTERSTITIAL_NOT_READY_AMOUNT_PREF_KEY = "InterstitalNotReadyAmount";
    public const int INTERSTITIAL_NOT_READY_AMOUNT_DEFAULT = 0;

    public const string REWARDED_NOT_READY_AMOUNT_PREF_KEY = "RewardedNotReadyAmount";
    public const int REWARDED_NOT_READY_AMOUNT_DEFAULT = 0;

    // --- sessions --------------------------------------------------------------------

    public const string SESSIONS_COUNT_PREF_KEY = "PREFKEY_sessions_count";
    public const int SESSIONS_COUNT_DEFAULT = 0;

    /// <summary>Text date of the first start in <see cref="REG_DAY_FORMAT"/>; reads default to today (see <see cref="GetRegDay"/>).</summary>
    public const string REG_DAY_PREF_KEY = "PREFKEY_reg_day";
    public const string REG_DAY_FORMAT = "dd/MM/yyyy";

    public const string RET_SECOND_DAY_EVENT_SENT_PREF_KEY = "RetSecondDayEventSent";
    public const int RET_SECOND_DAY_EVENT_SENT_DEFAULT = 0;

    // --- remote switches (written at start-up from the remote configuration) ----------------------

    public const string POSES_PREF_KEY = "poses_pref_key";
    public const string POSES_DEFAULT = "True";

    public const string ROUNDS_PREF_KEY = "rounds_pref_key";
    public const string ROUNDS_DEFAULT = "True";

    public const string FATALITY_METER_PREF_KEY = "fatality_meter_pref_key";
    public const string FATALITY_METER_DEFAULT = "True";

    /// <summary>Float seconds of the global advert cooldown.</summary>
    public const string AD_GC_PREF_KEY = "ad_gc_pref_key";
    public const float AD_GC_DEFAULT = 25f;

    // --- audio (float) ---------------------------------------------------------------

    public const string AUDIO_VOLUME_PREF_KEY = "AudioVolume";
    public const float AUDIO_VOLUME_DEFAULT = 1f;

    public const string MUSIC_VOLUME_PREF_KEY = "MusicVolume";
    public const float MUSIC_VOLUME_DEFAULT = 0f;

    // --- indexed keys ------------------------------------------------------------------

    /// <summary>An indexed key: <paramref name="prefix"/> + <paramref name="index"/> in plain decimal.</summary>
    public static string Indexed(string prefix, int index) => prefix + index.ToString(CultureInfo.InvariantCulture);

    public static string CurrentLevelInListFromCycle(int k) => Indexed(CURRENT_LEVEL_IN_LIST_FROM_CYCLE_PREF_KEY, k);
    public static string CharacterPresetSold(int i) => Indexed(CHARACTER_PRESET_SOLD_PREF_KEY, i);
    public static string CharacterPresetAvailableForSale(int i) => Indexed(CHARACTER_PRESET_AVAILABLE_FOR_SALE_PREF_KEY, i);
    public static string CharacterPresetRewardedPaidAlready(int i) => Indexed(CHARACTER_PRESET_REWARDED_PAID_ALREADY_PREF_KEY, i);
    public static string FatalitySold(int i) => Indexed(FATALITY_SOLD_PREF_KEY, i);
    public static string FatalityRewardedPaidAlready(int i) => Indexed(FATALITY_REWARDED_PAID_ALREADY_PREF_KEY, i);

    // --- reads whose default is not a constant --------------------------------------------

    /// <summary>Level-list index played at cycle position <paramref name="k"/>; defaults to k, so a first cycle plays the list in order.</summary>
    public static int GetCurrentLevelInListFromCycle(ISettingsStore store, int k)
    {
        ArgumentNullException.ThrowIfNull(store);
        return store.GetInt(CurrentLevelInListFromCycle(k), k);
    }

    /// <summary>The first-start date text; defaults to <paramref name="today"/> formatted as <see cref="REG_DAY_FORMAT"/>.</summary>
    public static string GetRegDay(ISettingsStore store, DateTime today)
    {
        ArgumentNullException.ThrowIfNull(store);
        return store.GetString(REG_DAY_PREF_KEY, FormatRegDay(today));
    }

    /// <summary>
    /// The date as stored under <see cref="REG_DAY_PREF_KEY"/>. Written and parsed with fixed digits and '/',
    /// whatever the device's culture, so a returning user's date always reads back.
    /// </summary>
    public static string FormatRegDay(DateTime date) => date.ToString(REG_DAY_FORMAT, CultureInfo.InvariantCulture);

    // Older saves wrote the day with the device's date separator: dots and dashes read back too.
    private static readonly string[] regDayReadFormats = [REG_DAY_FORMAT, "dd.MM.yyyy", "dd-MM-yyyy"];

    /// <summary>
    /// Parses a stored first-start date: <see cref="REG_DAY_FORMAT"/>, or the same order with dots or dashes;
    /// false for anything else.
    /// </summary>
    public static bool TryParseRegDay(string? text, out DateTime date) =>
        DateTime.TryParseExact(text?.Trim(), regDayReadFormats, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    /// <summary>A remote switch's stored text as a flag: "true"/"false" in any letter case; anything else keeps the default (on).</summary>
    public static bool ParseSwitch(string? text, bool fallback = true) => bool.TryParse(text?.Trim(), out bool on) ? on : fallback;
}
