using Knockdoll.Platform.Math;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.UI;
using Knockdoll.Platform.Video;

namespace Knockdoll.Game.Meta;

/// <summary>One finishing move's card in the fatality shop, with its looping preview.</summary>
public sealed class FatalitySlot : Component
{
    public int fatalityIndex;
    public bool isCommon = true;
    public Image? background;
    public Image? frameFocused;
    public Image? fatalityImage;
    public Image? priceIcon;
    public Text? priceText;
    public string? backgroundForSaleCommon;
    public string? backgroundForSaleRare;
    public string? backgroundForPurchased;
    public string? backgroundForSelected;
    public Curve? rewardedAmountChangedCurve;
    public float rewardedAmountChangedTime = 0.5f;
    public VideoPlayer? videoPlayer;
    public Image? videoPlayerThumbnail;
    public SceneObject? loadingSign;
    /// <summary>Names an owned move's state ("EQUIPPED" or "OWNED") where the price would be; optional.</summary>
    public Text? stateText;

    public void RewardedAmountChanged()
    {
        if (priceText is null) return;
        StartRoutine(UiTimers.Scale(Time, priceText.Transform, rewardedAmountChangedTime, rewardedAmountChangedCurve));
    }
}
