using Knockdoll.Platform.Math;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.UI;

namespace Knockdoll.Game.Meta;

/// <summary>One character's card in the shop: its picture, lock, price and the background of its state.</summary>
public sealed class ShopCharacterSlot : Component
{
    public int characterIndex;
    public bool isCommon = true;
    public Image? background;
    public Image? frameFocused;
    public Image? characterImage;
    public Image? lockImage;
    public Image? iconGold;
    public Image? iconAd;
    public Text? priceText;
    public string? backgroundLocked;
    public string? backgroundForSaleCommon;
    public string? backgroundForSaleRare;
    public string? backgroundForPurchased;
    public string? backgroundForSelected;
    public Curve? rewardedAmountChangedCurve;
    public float rewardedAmountChangedTime = 0.5f;

    /// <summary>The price label pops (another advert watched towards this character).</summary>
    public void RewardedAmountChanged()
    {
        if (priceText is null) return;
        StartRoutine(UiTimers.Scale(Time, priceText.Transform, rewardedAmountChangedTime, rewardedAmountChangedCurve));
    }
}
