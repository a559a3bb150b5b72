/*
 * Checks the character shop: how each slot looks in its state, buying with gold, paying with
 * adverts, and choosing an owned character. The Shop helper stores the gold and the for-sale
 * flags, builds six slots on an inactive object and then activates it. Tests focus a slot with
 * OnCharacterSlotClicked, press buy or choose, and read ownership, gold and the current character
 * from the preferences. Advert outcomes are handed to RewardedAdResult by the test. The two tables
 * of prices and payment kinds are matched by character index.
 */
using Knockdoll.Game.Flow;
using Knockdoll.Game.Meta;
using Knockdoll.Game.Services;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.UI;

namespace Knockdoll.Game.Tests.Meta;

public class ShopMenuTests
{
    // Character 0 is free, 1 and 2 cost gold, 3 costs 3 adverts, 4 costs 2 adverts, 5 is never for sale here.
    private static readonly int[] prices = [0, 100, 250, 3, 2, 400];
    /// <summary>
    /// Decides how the price at the same index is read: gold when false, a number of adverts when
    /// true.
    /// </summary>
    private static readonly bool[] forAds = [false, false, false, true, true, false];

    private static (MetaRig Rig, ShopMenuController Shop) Shop(int gold, params int[] forSale)
    {
        var rig = new MetaRig();
        rig.Prefs.SetInt(PrefKeys.GOLD_PREF_KEY, gold);
        // A character without this flag stays locked, whatever the player's gold; only the ones
        // listed can be bought.
        foreach (int i in forSale) rig.Prefs.SetInt(PrefKeys.CharacterPresetAvailableForSale(i), 1);
        var o = rig.Scene.CreateObject("ShopPanel");
        o.SetActive(false);
        var shop = o.AddComponent<ShopMenuController>();
        shop.characterPresetsPrices = prices;
        shop.characterPresetsSoldForAds = forAds.ToList();
        for (int i = 0; i < prices.Length; i++)
        {
            var s = o.CreateChild($"Slot{i}").AddComponent<ShopCharacterSlot>();
            s.characterIndex = i;
            // Characters 0 to 2 use the common for-sale background and 3 to 5 the rare one, so the
            // sprite also tells which kind was picked.
            s.isCommon = i < 3;
            (s.backgroundLocked, s.backgroundForSaleCommon, s.backgroundForSaleRare, s.backgroundForPurchased, s.backgroundForSelected) =
                ("locked", "common", "rare", "owned", "selected");
            s.background = s.SceneObject.CreateChild("Background").AddComponent<Image>();
            s.frameFocused = s.SceneObject.CreateChild("Frame").AddComponent<Image>();
            s.characterImage = s.SceneObject.CreateChild("Character").AddComponent<Image>();
            s.lockImage = s.SceneObject.CreateChild("Lock").AddComponent<Image>();
            s.iconGold = s.SceneObject.CreateChild("Gold").AddComponent<Image>();
            s.iconAd = s.SceneObject.CreateChild("Ad").AddComponent<Image>();
            s.priceText = s.SceneObject.CreateChild("Price").AddComponent<Text>();
            s.rewardedAmountChangedCurve = Curve.Linear(0f, 2f, 1f, 1f);
            shop.characterSlots.Add(s);
        }
        shop.chooseButton = o.CreateChild("Choose").AddComponent<Button>();
        shop.buyButton = o.CreateChild("Buy").AddComponent<Button>();
        shop.buyBtnTextBuy = o.CreateChild("BuyText").AddComponent<Text>();
        shop.buyBtnTextGet = o.CreateChild("GetText").AddComponent<Text>();
        shop.buyBtnIconAd = o.CreateChild("AdIcon").AddComponent<Image>();
        shop.notEnoughMoneyText = o.CreateChild("NotEnough").AddComponent<Text>();
        shop.goldText = o.CreateChild("Gold").AddComponent<Text>();
        shop.connectionText = o.CreateChild("Notice").AddComponent<FatalityMenuNoConnectionText>();
        o.SetActive(true);
        return (rig, shop);
    }

    /// <summary>
    /// Tests the object's own active flag; a missing component counts as hidden.
    /// </summary>
    private static bool Shown(Component? c) => c is not null && c.SceneObject.ActiveSelf;

    /// <summary>
    /// Character 0 is owned and chosen without any stored data. Of the others, 1 and 3 are for sale
    /// and show a gold or an advert price, while 2, 4 and 5 show the lock.
    /// </summary>
    [Fact]
    public void AFreshInstallOwnsAndChoosesTheFirstAndShowsEachSlotByItsState()
    {
        var (_, shop) = Shop(gold: 0, forSale: [1, 3]);
        var s = shop.characterSlots;
        Assert.Equal(["selected", "common", "locked", "rare", "locked", "locked"], s.Select(x => x.background!.Sprite));
        Assert.Equal([false, false, true, false, true, true], s.Select(x => Shown(x.lockImage)));
        Assert.Equal([false, true, false, false, false, false], s.Select(x => Shown(x.iconGold)));
        Assert.Equal([false, false, false, true, false, false], s.Select(x => Shown(x.iconAd)));
        Assert.Equal("100", s[1].priceText!.Content);
        Assert.Equal("0 / 3", s[3].priceText!.Content);
        // No focus: no buttons.
        Assert.False(Shown(shop.buyButton) || Shown(shop.chooseButton) || Shown(shop.notEnoughMoneyText));
    }

    [Theory]
    [InlineData(100, true, 0)] // exactly the price: bought, nothing left
    [InlineData(99, false, 99)] // one short: the note shows and nothing is spent
    public void GoldBuysACharacterOnlyWhenItCovers(int gold, bool bought, int goldAfter)
    {
        var (rig, shop) = Shop(gold, forSale: [1]);
        shop.OnCharacterSlotClicked(1);
        Assert.Equal(bought, Shown(shop.buyButton));
        Assert.Equal(!bought, Shown(shop.notEnoughMoneyText));
        // Called directly, even in the 99-gold case where the button is hidden, so the handler
        // itself must refuse when gold is short.
        shop.OnBuyButtonClicked();
        Assert.Equal(bought, shop.IsOwned(1));
        Assert.Equal(goldAfter, rig.Prefs.GetInt(PrefKeys.GOLD_PREF_KEY, -1));
        // A purchase clears the for-sale flag, so the character is then marked as sold and no
        // longer as on offer.
        Assert.Equal(bought ? 0 : 1, rig.Prefs.GetInt(PrefKeys.CharacterPresetAvailableForSale(1), -1));
        // Buying never chooses: only the choose button does.
        Assert.Equal(0, rig.Prefs.GetInt(PrefKeys.CURRENT_CHARACTER_PRESET_PREF_KEY, 0));
        Assert.Equal(bought, Shown(shop.chooseButton));
        // The rig records an event once per service that receives it; filtering on one service
        // makes the count equal the number of purchases.
        Assert.Equal(bought ? 1 : 0, rig.Analytics.Events.Count(e => e.Event == GameAnalytics.EVENT_SOFT_SPENT && e.Service == Platform.Services.AnalyticsServiceKind.RemoteConfig));
    }

    [Fact]
    public void AnAdvertCharacterIsOwnedAfterItsLastRewardAndItsLabelCountsAndPops()
    {
        var (rig, shop) = Shop(gold: 0, forSale: [3]);
        rig.Ads.Available = true;
        var slot = shop.characterSlots[3];
        shop.OnCharacterSlotClicked(3);
        Assert.True(Shown(shop.buyButton) && Shown(shop.buyBtnTextGet) && !Shown(shop.notEnoughMoneyText));
        // Each round asks for an advert and delivers its reward. The first two raise the label to
        // 1 / 3 and 2 / 3 without unlocking; the third reaches the price.
        for (int reward = 1; reward <= 3; reward++)
        {
            shop.OnBuyButtonClicked();
            shop.RewardedAdResult(RewardAdShowCallback.Reward, RewardedPlacement.PayForCharacterInShop);
            if (reward < 3)
            {
                Assert.Equal($"{reward} / 3", slot.priceText!.Content);
                // The label starts at twice its size and shrinks back. Two frames catch it still
                // large, and the 40 after them let it settle, so the next round sees a fresh pop.
                rig.Frames(2);
                Assert.True(slot.priceText.Transform.LocalScale.X > 1.5f, "the label did not pop");
                rig.Frames(40);
                Assert.False(shop.IsOwned(3));
            }
        }
        Assert.True(shop.IsOwned(3));
        Assert.Equal(0, rig.Prefs.GetInt(PrefKeys.CharacterPresetAvailableForSale(3), -1));
        Assert.Equal([RewardedPlacement.PayForCharacterInShop, RewardedPlacement.PayForCharacterInShop, RewardedPlacement.PayForCharacterInShop], rig.Ads.Requests);
    }

    /// <summary>
    /// The reward makes the count 5 + 1 = 6 against a price of 2. The comparison must accept any
    /// count at or above the price, or this player could never unlock the character.
    /// </summary>
    [Fact]
    public void AnAdvertCountAlreadyPastThePriceUnlocksAtTheNextReward()
    {
        // An update lowered character 4's price to 2 after the player had watched 5 adverts toward it.
        var (rig, shop) = Shop(gold: 0, forSale: [4]);
        rig.Prefs.SetInt(PrefKeys.CharacterPresetRewardedPaidAlready(4), 5);
        rig.Ads.Available = true;
        shop.OnCharacterSlotClicked(4);
        shop.OnBuyButtonClicked();
        shop.RewardedAdResult(RewardAdShowCallback.Reward, RewardedPlacement.PayForCharacterInShop);
        Assert.True(shop.IsOwned(4));
    }

    [Fact]
    public void TheRewardGoesToTheCharacterTheAdvertWasAskedForEvenAfterTheFocusMoved()
    {
        var (rig, shop) = Shop(gold: 0, forSale: [3, 4]);
        rig.Ads.Available = true;
        shop.OnCharacterSlotClicked(4);
        shop.OnBuyButtonClicked();
        // The shop must remember the character at the request. Crediting the focused one would
        // give the advert to character 3.
        shop.OnCharacterSlotClicked(3); // looked at another while the advert played
        shop.RewardedAdResult(RewardAdShowCallback.Reward, RewardedPlacement.PayForCharacterInShop);
        Assert.Equal(1, rig.Prefs.GetInt(PrefKeys.CharacterPresetRewardedPaidAlready(4), 0));
        Assert.Equal(0, rig.Prefs.GetInt(PrefKeys.CharacterPresetRewardedPaidAlready(3), 0));
        // Re-opening the panel clears the focus; a late reward still lands on character 4, never on "-1".
        shop.SceneObject.SetActive(false);
        shop.SceneObject.SetActive(true);
        // The second reward brings character 4 to its price of 2, although the focus was cleared
        // by then.
        shop.RewardedAdResult(RewardAdShowCallback.Reward, RewardedPlacement.PayForCharacterInShop);
        Assert.True(shop.IsOwned(4));
        // The fallback of -7 comes back only if the key was never written, which shows that no
        // reward was booked on the index -1 of an empty focus.
        Assert.Equal(-7, rig.Prefs.GetInt(PrefKeys.CharacterPresetRewardedPaidAlready(-1), -7));
    }

    /// <summary>
    /// Character 3 is for sale but the scripted service refuses by default, so the press may show
    /// the notice but must not count an advert.
    /// </summary>
    [Fact]
    public void NoAdvertShowsTheNoticeAndChangesNothing()
    {
        var (rig, shop) = Shop(gold: 0, forSale: [3]);
        shop.OnCharacterSlotClicked(3);
        shop.OnBuyButtonClicked();
        Assert.True(shop.connectionText!.isShowing);
        Assert.Equal(0, rig.Prefs.GetInt(PrefKeys.CharacterPresetRewardedPaidAlready(3), 0));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 2)] // not exactly 1: left alone
    public void ThePendingNewCharacterNoteIsClearedOnlyWhenItIsExactlyOne(int stored, int after)
    {
        var rig = new MetaRig();
        rig.Prefs.SetInt(PrefKeys.PENDING_SHOW_NEW_CHARACTER_PREF_KEY, stored);
        // The object is active, so the shop starts as soon as it is added, with no slots or
        // buttons set; startup must cope with that and still handle the note.
        rig.Scene.CreateObject("Shop").AddComponent<ShopMenuController>();
        Assert.Equal(after, rig.Prefs.GetInt(PrefKeys.PENDING_SHOW_NEW_CHARACTER_PREF_KEY, -1));
    }

    [Fact]
    public void ChoosingAnOwnedCharacterStoresItAndFocusingTheChosenOneHidesBothButtons()
    {
        var (rig, shop) = Shop(gold: 0);
        // Marked as sold after the shop opened, so ownership has to be read from the store at the
        // click. With 0 gold, the choose button can only come from that flag.
        rig.Prefs.SetInt(PrefKeys.CharacterPresetSold(2), 1);
        shop.OnCharacterSlotClicked(2);
        Assert.True(Shown(shop.chooseButton));
        // Choosing stores the index and refreshes the slots at once. The focused character is now
        // the current one, so neither button has anything left to do.
        shop.OnChooseButtonClicked();
        Assert.Equal(2, rig.Prefs.GetInt(PrefKeys.CURRENT_CHARACTER_PRESET_PREF_KEY, 0));
        Assert.Equal("selected", shop.characterSlots[2].background!.Sprite);
        Assert.False(Shown(shop.chooseButton) || Shown(shop.buyButton));
    }
}
