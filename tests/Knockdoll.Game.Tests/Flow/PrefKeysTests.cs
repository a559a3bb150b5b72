using Knockdoll.Game.Flow;
using Knockdoll.Platform.Storage;

namespace Knockdoll.Game.Tests.Flow;

public sealed class PrefKeysTests
{
    [Fact]
    public void A_fresh_store_reads_the_first_start_defaults()
    {
        var store = SettingsStore.InMemory();
        Assert.Equal(0, store.GetInt(PrefKeys.CURRENT_LEVEL_IN_LIST_PREF_KEY, PrefKeys.CURRENT_LEVEL_IN_LIST_DEFAULT));
        Assert.Equal(-1, store.GetInt(PrefKeys.LAST_PLAYED_LEVEL_PREF_KEY, PrefKeys.LAST_PLAYED_LEVEL_DEFAULT));
        Assert.Equal(25f, store.GetFloat(PrefKeys.AD_GC_PREF_KEY, PrefKeys.AD_GC_DEFAULT));
        Assert.Equal(1f, store.GetFloat(PrefKeys.AUDIO_VOLUME_PREF_KEY, PrefKeys.AUDIO_VOLUME_DEFAULT));
        for (int k = 0; k < 5; k++) Assert.Equal(k, PrefKeys.GetCurrentLevelInListFromCycle(store, k));

        store.SetInt(PrefKeys.CurrentLevelInListFromCycle(2), 0);
        Assert.Equal(0, PrefKeys.GetCurrentLevelInListFromCycle(store, 2));
    }

    [Theory]
    [InlineData(PrefKeys.CHARACTER_PRESET_SOLD_PREF_KEY, 12, "CharacterPresetSold_12")]
    [InlineData(PrefKeys.CURRENT_LEVEL_IN_LIST_FROM_CYCLE_PREF_KEY, 0, "CurrentLevelInListFromCycle_0")]
    [InlineData(PrefKeys.FATALITY_REWARDED_PAID_ALREADY_PREF_KEY, -1, "FatalityRewardedPaidAlready_-1")]
    public void Indexed_keys_append_the_plain_decimal_index(string prefix, int index, string expected) =>
        Assert.Equal(expected, PrefKeys.Indexed(prefix, index));

    [Fact]
    public void Indexed_keys_ignore_the_device_culture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("ar-SA");
            Assert.Equal("CharacterPresetSold_3", PrefKeys.CharacterPresetSold(3));
            Assert.Equal("23/12/2026", PrefKeys.FormatRegDay(new DateTime(2026, 12, 23)));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void The_registration_day_reads_back_and_defaults_to_today()
    {
        var store = SettingsStore.InMemory();
        var today = new DateTime(2026, 1, 5);
        Assert.Equal("05/01/2026", PrefKeys.GetRegDay(store, today));
        Assert.True(PrefKeys.TryParseRegDay("05/01/2026", out var day));
        Assert.Equal(today, day);
        Assert.False(PrefKeys.TryParseRegDay("2026-01-05", out _));
    }

    [Theory]
    [InlineData("True", true)]
    [InlineData("false", false)]
    [InlineData("FALSE", false)]
    [InlineData(" false ", false)]
    [InlineData("0", true)]
    [InlineData("nonsense", true)]
    [InlineData(null, true)]
    public void Remote_switch_texts_turn_off_only_on_false(string? text, bool expected) =>
        Assert.Equal(expected, PrefKeys.ParseSwitch(text));
}
