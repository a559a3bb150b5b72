/*
 * Sells and selects characters, with ownership, sale state, advert counts, gold and the selected
 * character kept in the settings store. Clicks change the focus or the store and then call Layout,
 * which redraws slots, buttons and podium from those values. A gold purchase completes inside the
 * click, while an advert purchase only records the request there and is credited later through
 * RewardedAdResult. Focus and the pending advert request are separate fields, so moving the focus
 * does not redirect a reward.
 */
using System.Globalization;
using Knockdoll.Game.Flow;
using Knockdoll.Game.Presentation;
using Knockdoll.Game.Services;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.Storage;
using Knockdoll.Platform.UI;

namespace Knockdoll.Game.Meta;

/// <summary>
/// The character shop: every playable character as a slot, owned, for sale (for gold or for a number of rewarded
/// adverts) or locked. The user focuses a slot, buys it and chooses it as the fighter; the podium shows the focused one.
/// </summary>
public sealed class ShopMenuController : Component
{
    public const int NUMBER_OF_AD_REWARDED_CHARACTERS = 4;

    public List<ShopCharacterSlot> characterSlots = new();
    public int[] characterPresetsPrices = [];
    public List<bool> characterPresetsSoldForAds = new();
    public Button? chooseButton;
    public Button? buyButton;
    public Text? buyBtnTextBuy;
    public Text? buyBtnTextGet;
    public Image? buyBtnIconAd;
    public Text? notEnoughMoneyText;
    public Text? goldText;
    public FatalityMenuNoConnectionText? connectionText;
    public ShowPodiumModel? podium;
    /// <summary>Shows the focused character's name and state; optional.</summary>
    public Text? focusedNameText;
    public List<string> displayNames = new();

    /// <summary>
    /// -1 means that no slot is focused, as after each opening of the shop.
    /// </summary>
    public int currentFocusedIndex = -1;
    /// <summary>
    /// This flag and the next are results of the last Layout, for display; the click handlers ask
    /// the store again instead of relying on them.
    /// </summary>
    public bool currentFocusedSold;
    public bool currentFocusedAvailableForSale;
    public int currentSelectedIndex;
    public AudioPlayer? audioPlayer;

    /// <summary>The character an advert was asked for: its reward goes there, whatever is focused when it arrives.</summary>
    public int rewardedRequestIndex = -1;

    private ISettingsStore Prefs => Engine.RequireService<ISettingsStore>();

    public int CharacterCount => characterSlots.Count;

    /// <summary>
    /// Each opening drops the old focus and rereads the selection, so the podium begins with the
    /// character in use.
    /// </summary>
    protected override void OnEnabled()
    {
        audioPlayer = Scene.Find(AudioPlayer.AUDIO_PLAYER_OBJECT_NAME)?.GetComponent<AudioPlayer>();
        var prefs = Prefs;
        currentSelectedIndex = prefs.GetInt(PrefKeys.CURRENT_CHARACTER_PRESET_PREF_KEY, PrefKeys.CURRENT_CHARACTER_PRESET_DEFAULT);
        currentFocusedIndex = -1;
        // The new-character notice is shown until the shop is opened: the stored flag is cleared
        // here so that it counts once.
        if (prefs.GetInt(PrefKeys.PENDING_SHOW_NEW_CHARACTER_PREF_KEY, 0) == 1)
        {
            prefs.SetInt(PrefKeys.PENDING_SHOW_NEW_CHARACTER_PREF_KEY, 0);
            GameController.Instance?.SetNewCharacterTextActive(false);
        }
        Layout();
    }

    /// <summary>
    /// Character 0 is owned from the start, without any stored flag; the others need their sold
    /// flag set to 1.
    /// </summary>
    public bool IsOwned(int i) => i == 0 || Prefs.GetInt(PrefKeys.CharacterPresetSold(i), 0) == 1;

    public bool IsForSale(int i) => Prefs.GetInt(PrefKeys.CharacterPresetAvailableForSale(i), 0) == 1;

    public bool IsForAds(int i) => i >= 0 && i < characterPresetsSoldForAds.Count && characterPresetsSoldForAds[i];

    /// <summary>
    /// The unit depends on IsForAds: a number of adverts for advert characters, gold for the rest.
    /// An index with no entry gives 0.
    /// </summary>
    public int Price(int i) => i >= 0 && i < characterPresetsPrices.Length ? characterPresetsPrices[i] : 0;

    public int AdsWatched(int i) => Prefs.GetInt(PrefKeys.CharacterPresetRewardedPaidAlready(i), 0);

    /// <summary>
    /// Rebuilds the whole screen from the store, the focus and the selection, so call it after
    /// changing any of them. It writes no settings, but does refresh the two focus flags.
    /// </summary>
    public void Layout()
    {
        var prefs = Prefs;
        int gold = prefs.GetInt(PrefKeys.GOLD_PREF_KEY, PrefKeys.GOLD_DEFAULT);
        if (goldText is not null) goldText.Content = gold.ToString(CultureInfo.InvariantCulture);
        foreach (var slot in characterSlots)
        {
            // A slot is identified by its characterIndex, not by its position in the list.
            int i = slot.characterIndex;
            if (slot.priceText is not null)
            {
                slot.priceText.Content = IsForAds(i)
                    ? AdsWatched(i).ToString(CultureInfo.InvariantCulture) + " / " + Price(i).ToString(CultureInfo.InvariantCulture)
                    : Price(i).ToString(CultureInfo.InvariantCulture);
            }
        }
        int f = currentFocusedIndex;
        bool hasFocus = f >= 0 && f < CharacterCount;
        // hasFocus is tested first so that no setting is looked up for index -1.
        currentFocusedSold = hasFocus && IsOwned(f);
        currentFocusedAvailableForSale = hasFocus && IsForSale(f);

        foreach (var slot in characterSlots)
        {
            int i = slot.characterIndex;
            // Locked is derived, not stored: neither owned nor for sale.
            bool owned = IsOwned(i), forSale = IsForSale(i), locked = !owned && !forSale;
            bool forAds = IsForAds(i);
            slot.frameFocused?.SceneObject.SetActive(i == f);
            if (slot.background is not null)
            {
                // The first match wins, so the selected character gets its own background although
                // it is normally owned as well.
                slot.background.Sprite = i == currentSelectedIndex ? slot.backgroundForSelected
                    : owned ? slot.backgroundForPurchased
                    : forSale ? (slot.isCommon ? slot.backgroundForSaleCommon : slot.backgroundForSaleRare)
                    : slot.backgroundLocked;
            }
            slot.lockImage?.SceneObject.SetActive(locked);
            slot.iconGold?.SceneObject.SetActive(forSale && !owned && !forAds);
            slot.iconAd?.SceneObject.SetActive(forSale && !owned && forAds);
            slot.priceText?.SceneObject.SetActive(forSale && !owned);
            slot.characterImage?.SceneObject.SetActive(owned || forSale);
        }

        bool buyable = currentFocusedAvailableForSale && !currentFocusedSold;
        bool adCharacter = hasFocus && IsForAds(f);
        // Gold is not compared for advert characters. For a gold character priced 500 with 300 in
        // hand this is false, which hides the buy button and shows the not-enough-money text.
        bool affordable = adCharacter || (hasFocus && gold >= Price(f));
        chooseButton?.SceneObject.SetActive(hasFocus && currentFocusedSold && f != currentSelectedIndex);
        buyButton?.SceneObject.SetActive(hasFocus && buyable && affordable);
        buyBtnTextBuy?.SceneObject.SetActive(hasFocus && buyable && !adCharacter);
        buyBtnTextGet?.SceneObject.SetActive(hasFocus && buyable && adCharacter);
        buyBtnIconAd?.SceneObject.SetActive(hasFocus && buyable && adCharacter);
        notEnoughMoneyText?.SceneObject.SetActive(hasFocus && buyable && !affordable);
        if (buyBtnTextBuy is not null && hasFocus) buyBtnTextBuy.Content = "BUY  " + Price(f).ToString(CultureInfo.InvariantCulture);
        if (buyBtnTextGet is not null && hasFocus)
        {
            buyBtnTextGet.Content = "GET  " + AdsWatched(f).ToString(CultureInfo.InvariantCulture) + "/" + Price(f).ToString(CultureInfo.InvariantCulture);
        }
        // With nothing focused, the podium and the name fall back to the selected character.
        int shown = hasFocus ? f : currentSelectedIndex;
        podium?.SetVisible(shown);
        if (focusedNameText is not null)
        {
            string name = shown >= 0 && shown < displayNames.Count ? displayNames[shown] : "";
            // Examples: the selected character gets "  (yours)", another owned one or one for sale
            // gets no suffix, and a focused one that is neither gets "  (locked)".
            string state = !hasFocus || currentFocusedSold ? (shown == currentSelectedIndex ? "  (yours)" : "") : currentFocusedAvailableForSale ? "" : "  (locked)";
            focusedNameText.Content = name + state;
        }
    }

    public void OnCharacterSlotClicked(int index)
    {
        if (index < 0 || index >= CharacterCount) return;
        currentFocusedIndex = index;
        Layout();
    }

    /// <summary>
    /// Checks the purchase against the store again before taking anything, so a call for an owned
    /// or locked character does nothing.
    /// </summary>
    public void OnBuyButtonClicked()
    {
        int f = currentFocusedIndex;
        if (f < 0 || f >= CharacterCount || IsOwned(f) || !IsForSale(f)) return;
        var gc = GameController.Instance;
        if (IsForAds(f))
        {
            // Set before the request, because RewardedAdResult reads it to decide who gets the
            // reward, and by then the focus may have moved.
            rewardedRequestIndex = f;
            if (RewardedAds.Show(Engine, RewardedPlacement.PayForCharacterInShop))
            {
                if (gc is not null) gc.recordAdGC = false;
            }
            else
            {
                // A request that cannot be shown takes the same path as a reported outcome, so the
                // connection text is handled in one place.
                RewardedAdResult(RewardAdShowCallback.NotReady, RewardedPlacement.PayForCharacterInShop);
            }
            return;
        }
        var prefs = Prefs;
        int price = Price(f);
        int gold = prefs.GetInt(PrefKeys.GOLD_PREF_KEY, PrefKeys.GOLD_DEFAULT);
        if (gold < price)
        {
            audioPlayer?.PlayClip(audioPlayer.failedAction, 1f, 0f, false, 0f, 20f);
            return;
        }
        // From here gold is the balance after the sale; the label, the store and the analytics
        // call all use this reduced amount.
        gold -= price;
        if (goldText is not null) goldText.Content = gold.ToString(CultureInfo.InvariantCulture);
        prefs.SetInt(PrefKeys.GOLD_PREF_KEY, gold);
        prefs.SetInt(PrefKeys.CharacterPresetSold(f), 1);
        // Once sold, the character leaves the for-sale state, so the two stored flags are not both
        // set after a purchase.
        prefs.SetInt(PrefKeys.CharacterPresetAvailableForSale(f), 0);
        Layout();
        audioPlayer?.PlayCoinsSound();
        // Without a match controller the analytics event is still sent.
        if (gc?.useAnalytics ?? true) GameAnalytics.SoftSpent(Engine, GameAnalytics.CharacterName(f), price, gold);
    }

    /// <summary>
    /// Takes advert outcomes for the shop's own placement and ignores the others. Display and
    /// Dismissed change nothing here; only Reward adds to the count.
    /// </summary>
    public void RewardedAdResult(RewardAdShowCallback callback, RewardedPlacement rewardedPlacement)
    {
        if (rewardedPlacement != RewardedPlacement.PayForCharacterInShop) return;
        switch (callback)
        {
            case RewardAdShowCallback.NotReady:
                connectionText?.SetShowing(true);
                break;
            case RewardAdShowCallback.Reward:
                int i = rewardedRequestIndex;
                // A reward for a character that is already owned is dropped, leaving its advert
                // count as it was.
                if (i < 0 || i >= CharacterCount || IsOwned(i)) return;
                var prefs = Prefs;
                // With a price of 3, the first reward stores 1 and pops the label, which Layout
                // then sets to "1 / 3"; the third stores 3 and marks the character sold.
                int count = AdsWatched(i) + 1;
                prefs.SetInt(PrefKeys.CharacterPresetRewardedPaidAlready(i), count);
                // At or past the price (a price lowered by an update included).
                if (count >= Price(i))
                {
                    prefs.SetInt(PrefKeys.CharacterPresetSold(i), 1);
                    prefs.SetInt(PrefKeys.CharacterPresetAvailableForSale(i), 0);
                }
                else
                {
                    SlotOf(i)?.RewardedAmountChanged();
                }
                Layout();
                break;
        }
    }

    /// <summary>
    /// Only an owned character can be chosen. The choice is stored before ResetCharacter is called,
    /// so the setting already holds the new index at that point.
    /// </summary>
    public void OnChooseButtonClicked()
    {
        int f = currentFocusedIndex;
        if (f < 0 || f >= CharacterCount || !IsOwned(f)) return;
        currentSelectedIndex = f;
        Prefs.SetInt(PrefKeys.CURRENT_CHARACTER_PRESET_PREF_KEY, f);
        Layout();
        GameController.Instance?.ResetCharacter();
    }

    /// <summary>
    /// Searches by characterIndex because list order need not match it; null when no slot carries
    /// that index.
    /// </summary>
    private ShopCharacterSlot? SlotOf(int index) => characterSlots.FirstOrDefault(s => s.characterIndex == index);
}
