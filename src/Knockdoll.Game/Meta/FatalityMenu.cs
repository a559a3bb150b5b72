using System.Globalization;
using Knockdoll.Game.Flow;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.Storage;
using Knockdoll.Platform.UI;
using Knockdoll.Platform.Video;

namespace Knockdoll.Game.Meta;

/// <summary>
/// The fatality shop: every finishing move as a slot with a looping preview. Move 0 is owned from the start; the
/// others unlock after a number of rewarded adverts, one at a time across visits. An owned move can be chosen, and
/// becomes the finishing move of the levels that have one (the level already built too).
/// </summary>
public sealed class FatalityMenu : Component
{
    public List<FatalitySlot> fatalitySlots = new();
    public List<int> fatalityPrices = new();
    public Button? chooseButton;
    public Button? getButton;
    public FatalityMenuNoConnectionText? connectionText;
    /// <summary>Shows the focused move's name; optional.</summary>
    public Text? focusedNameText;
    public List<string> displayNames = new();

    public int currentFocusedIndex;
    public bool currentFocusedSold;
    public int currentSelectedIndex;

    /// <summary>The move an advert was asked for: its reward goes there, whatever is focused when it arrives.</summary>
    public int rewardedRequestIndex = -1;

    private ISettingsStore Prefs => Engine.RequireService<ISettingsStore>();

    public int Count => fatalitySlots.Count;

    protected override void OnEnabled()
    {
        int chosen = Prefs.GetInt(PrefKeys.CURRENT_FATALITY_PREF_KEY, PrefKeys.CURRENT_FATALITY_DEFAULT);
        // A stored choice outside the list (an update removed a move) counts as the first move.
        if (chosen < 0 || chosen >= Count) chosen = 0;
        currentSelectedIndex = chosen;
        currentFocusedIndex = chosen;
        SetupVideos();
        Layout();
    }

    protected override void OnDisabled()
    {
        foreach (var slot in fatalitySlots)
        {
            if (slot.videoPlayer is { IsPlaying: true } v) v.Stop();
        }
    }

    public bool IsOwned(int i) => i == 0 || Prefs.GetInt(PrefKeys.FatalitySold(i), 0) == 1;

    public int Price(int i) => i >= 0 && i < fatalityPrices.Count ? fatalityPrices[i] : 1;

    public int AdsWatched(int i) => Prefs.GetInt(PrefKeys.FatalityRewardedPaidAlready(i), 0);

    private void SetupVideos()
    {
        foreach (var slot in fatalitySlots)
        {
            slot.videoPlayerThumbnail?.SceneObject.SetActive(true);
            slot.loadingSign?.SetActive(false);
            if (slot.videoPlayer is { } v)
            {
                v.PrepareCompleted -= VideoLoaded;
                v.PrepareCompleted += VideoLoaded;
            }
        }
    }

    public void Layout()
    {
        int f = currentFocusedIndex;
        bool hasFocus = f >= 0 && f < Count;
        currentFocusedSold = hasFocus && IsOwned(f);
        foreach (var slot in fatalitySlots)
        {
            int i = slot.fatalityIndex;
            bool owned = IsOwned(i);
            slot.frameFocused?.SceneObject.SetActive(i == f);
            if (slot.background is not null)
            {
                slot.background.Sprite = i == currentSelectedIndex ? slot.backgroundForSelected
                    : owned ? slot.backgroundForPurchased
                    : slot.isCommon ? slot.backgroundForSaleCommon : slot.backgroundForSaleRare;
            }
            slot.priceIcon?.SceneObject.SetActive(!owned);
            if (slot.stateText is not null)
            {
                slot.stateText.SceneObject.SetActive(owned);
                slot.stateText.Content = i == currentSelectedIndex ? "EQUIPPED" : "OWNED";
            }
            slot.priceText?.SceneObject.SetActive(!owned);
            if (slot.priceText is not null)
            {
                slot.priceText.Content = AdsWatched(i).ToString(CultureInfo.InvariantCulture) + " / " + Price(i).ToString(CultureInfo.InvariantCulture);
            }
        }
        bool choose = hasFocus && currentFocusedSold && f != currentSelectedIndex;
        bool get = hasFocus && !currentFocusedSold;
        chooseButton?.SceneObject.SetActive(choose);
        getButton?.SceneObject.SetActive(get);
        if (choose || get) connectionText?.SetShowing(false);
        if (focusedNameText is not null && hasFocus)
        {
            string name = f < displayNames.Count ? displayNames[f] : "";
            focusedNameText.Content = name + (f == currentSelectedIndex ? "  (equipped)" : "");
        }
        ShowFocusedVideo();
    }

    private FatalitySlot? Focused() => fatalitySlots.FirstOrDefault(s => s.fatalityIndex == currentFocusedIndex);

    private void ShowFocusedVideo()
    {
        var v = Focused()?.videoPlayer;
        if (v is null || v.IsPlaying) return;
        if (v.IsPrepared)
        {
            v.Play();
            return;
        }
        Focused()!.loadingSign?.SetActive(true);
        v.Prepare();
    }

    private void VideoLoaded(VideoPlayer source)
    {
        // The slot whose preview finished stops showing its loading sign, even when the focus moved on meanwhile.
        fatalitySlots.FirstOrDefault(s => s.videoPlayer == source)?.loadingSign?.SetActive(false);
        var slot = Focused();
        if (slot is null) return;
        slot.videoPlayerThumbnail?.SceneObject.SetActive(false);
        slot.loadingSign?.SetActive(false);
        slot.videoPlayer?.Play();
    }

    public void OnFatalitySlotClicked(int index)
    {
        if (index < 0 || index >= Count) return;
        currentFocusedIndex = index;
        var slot = Focused();
        if (slot?.videoPlayer is { IsPrepared: true }) slot.videoPlayerThumbnail?.SceneObject.SetActive(false);
        slot?.videoPlayer?.Play();
        foreach (var other in fatalitySlots)
        {
            if (other != slot && other.videoPlayer is { IsPlaying: true } v) v.Stop();
        }
        Layout();
    }

    public void OnFatalityGetButtonClicked()
    {
        int f = currentFocusedIndex;
        if (f <= 0 || f >= Count || IsOwned(f)) return;
        rewardedRequestIndex = f;
        var gc = GameController.Instance;
        if (RewardedAds.Show(Engine, RewardedPlacement.UnlockFatality))
        {
            if (gc is not null) gc.recordAdGC = false;
        }
        else
        {
            RewardedAdResult(RewardAdShowCallback.NotReady, RewardedPlacement.UnlockFatality);
        }
    }

    public void RewardedAdResult(RewardAdShowCallback callback, RewardedPlacement rewardedPlacement)
    {
        if (rewardedPlacement != RewardedPlacement.UnlockFatality) return;
        switch (callback)
        {
            case RewardAdShowCallback.NotReady:
                connectionText?.SetShowing(true);
                break;
            case RewardAdShowCallback.Reward:
                int i = rewardedRequestIndex;
                if (i <= 0 || i >= Count || IsOwned(i)) return;
                var prefs = Prefs;
                int count = AdsWatched(i) + 1;
                prefs.SetInt(PrefKeys.FatalityRewardedPaidAlready(i), count);
                // At or past the price (a price lowered by an update included): owned and chosen at once.
                if (count >= Price(i))
                {
                    prefs.SetInt(PrefKeys.FatalitySold(i), 1);
                    Choose(i);
                }
                else
                {
                    fatalitySlots.FirstOrDefault(s => s.fatalityIndex == i)?.RewardedAmountChanged();
                }
                Layout();
                break;
        }
    }

    public void OnChooseButtonClicked()
    {
        int f = currentFocusedIndex;
        if (f < 0 || f >= Count || !IsOwned(f)) return;
        Choose(f);
        Layout();
    }

    private void Choose(int index)
    {
        currentSelectedIndex = index;
        Prefs.SetInt(PrefKeys.CURRENT_FATALITY_PREF_KEY, index);
        GameController.Instance?.ResetFatality(true);
    }
}
