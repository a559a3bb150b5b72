/*
 * Checks the menu where finishing moves are focused, unlocked with adverts and chosen, along with
 * their video previews. The Menu helper builds one slot per price on an inactive object and then
 * activates it, which makes the menu focus the chosen move. Tests click slots and buttons, pass
 * advert outcomes to RewardedAdResult by hand, and read the result from the preferences and the
 * visible widgets. SlowClip stands in for a real video, so that preparing a preview takes several
 * frames.
 */
using Knockdoll.Game.Flow;
using Knockdoll.Game.Meta;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.UI;
using Knockdoll.Platform.Video;

namespace Knockdoll.Game.Tests.Meta;

public class FatalityMenuTests
{
    /// <summary>
    /// The number of prices sets the number of slots, and a price is the count of adverts a move
    /// needs. Move 0 is owned from the start whatever its price says.
    /// </summary>
    private static (MetaRig Rig, FatalityMenu Menu) Menu(params int[] prices)
    {
        var rig = new MetaRig();
        var o = rig.Scene.CreateObject("FatalityPanel");
        o.SetActive(false);
        var menu = o.AddComponent<FatalityMenu>();
        menu.fatalityPrices = prices.ToList();
        for (int i = 0; i < prices.Length; i++)
        {
            var s = o.CreateChild($"Slot{i}").AddComponent<FatalitySlot>();
            s.fatalityIndex = i;
            (s.backgroundForSaleCommon, s.backgroundForSaleRare, s.backgroundForPurchased, s.backgroundForSelected) = ("common", "rare", "owned", "selected");
            s.background = s.SceneObject.CreateChild("Background").AddComponent<Image>();
            s.frameFocused = s.SceneObject.CreateChild("Frame").AddComponent<Image>();
            s.priceIcon = s.SceneObject.CreateChild("PriceIcon").AddComponent<Image>();
            s.priceText = s.SceneObject.CreateChild("Price").AddComponent<Text>();
            var screen = s.SceneObject.CreateChild("Video");
            s.fatalityImage = screen.AddComponent<Image>();
            s.videoPlayer = screen.AddComponent<VideoPlayer>();
            s.videoPlayer.Target = s.fatalityImage;
            s.videoPlayer.Clip = new SlowClip($"move{i}", 4);
            // One frame per update with a four-frame clip keeps a preview preparing for several
            // updates, long enough to move the focus away in between.
            s.videoPlayer.FramesMadePerUpdate = 1;
            s.videoPlayerThumbnail = s.SceneObject.CreateChild("Thumb").AddComponent<Image>();
            s.loadingSign = s.SceneObject.CreateChild("Loading");
            menu.fatalitySlots.Add(s);
        }
        menu.chooseButton = o.CreateChild("Choose").AddComponent<Button>();
        menu.getButton = o.CreateChild("Get").AddComponent<Button>();
        menu.connectionText = o.CreateChild("Notice").AddComponent<FatalityMenuNoConnectionText>();
        o.SetActive(true);
        return (rig, menu);
    }

    /// <summary>
    /// Looks at the object's own active flag, not its parents', and counts a missing component as
    /// hidden.
    /// </summary>
    private static bool Shown(Component? c) => c is not null && c.SceneObject.ActiveSelf;

    [Fact]
    public void AFreshInstallOwnsAndChoosesTheFirstMoveAndPricesTheRest()
    {
        var (_, menu) = Menu(1, 2, 3);
        Assert.Equal(0, menu.currentSelectedIndex);
        Assert.Equal(["selected", "common", "common"], menu.fatalitySlots.Select(s => s.background!.Sprite));
        Assert.Equal([false, true, true], menu.fatalitySlots.Select(s => Shown(s.priceText)));
        Assert.Equal("0 / 2", menu.fatalitySlots[1].priceText!.Content);
        // The chosen move is focused: both buttons hidden.
        Assert.False(Shown(menu.chooseButton) || Shown(menu.getButton));
    }

    /// <summary>
    /// A reward adds one to the stored count, and the move is owned once the count reaches or
    /// passes the price: 4 watched at price 2 becomes 5 and unlocks, which a test for equality
    /// would miss. Unlocking here also makes the move the current one.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 1, false)] // first of two adverts: counted, not yet owned
    [InlineData(1, 2, 2, true)] // the second: owned and chosen at once
    [InlineData(4, 2, 5, true)] // already past a price an update lowered: owned at the next reward
    public void AdvertsUnlockAMoveAtOrPastItsPrice(int watched, int price, int after, bool owned)
    {
        var (rig, menu) = Menu(1, price);
        rig.Prefs.SetInt(PrefKeys.FatalityRewardedPaidAlready(1), watched);
        rig.Ads.Available = true;
        menu.OnFatalitySlotClicked(1);
        Assert.True(Shown(menu.getButton));
        menu.OnFatalityGetButtonClicked();
        menu.RewardedAdResult(RewardAdShowCallback.Reward, RewardedPlacement.UnlockFatality);
        Assert.Equal(after, rig.Prefs.GetInt(PrefKeys.FatalityRewardedPaidAlready(1), 0));
        Assert.Equal(owned, menu.IsOwned(1));
        Assert.Equal(owned ? 1 : 0, rig.Prefs.GetInt(PrefKeys.CURRENT_FATALITY_PREF_KEY, 0));
        Assert.Equal(!owned, Shown(menu.getButton));
    }

    /// <summary>
    /// Adverts are available, so an empty request list proves that the menu itself held back: for
    /// move 0 because it is free, for move 1 because of the sold flag written after the menu
    /// opened.
    /// </summary>
    [Fact]
    public void GetDoesNothingForTheFreeOrAnOwnedMove()
    {
        var (rig, menu) = Menu(1, 2);
        rig.Ads.Available = true;
        rig.Prefs.SetInt(PrefKeys.FatalitySold(1), 1);
        foreach (int i in new[] { 0, 1 })
        {
            menu.OnFatalitySlotClicked(i);
            menu.OnFatalityGetButtonClicked();
        }
        Assert.Empty(rig.Ads.Requests);
    }

    [Fact]
    public void TheRewardGoesToTheMoveTheAdvertWasAskedFor()
    {
        var (rig, menu) = Menu(1, 3, 3);
        rig.Ads.Available = true;
        menu.OnFatalitySlotClicked(2);
        menu.OnFatalityGetButtonClicked();
        // The focus moves between request and reward, so the menu must credit the move it stored
        // at the request, not the one in focus.
        menu.OnFatalitySlotClicked(1);
        menu.RewardedAdResult(RewardAdShowCallback.Reward, RewardedPlacement.UnlockFatality);
        Assert.Equal(1, rig.Prefs.GetInt(PrefKeys.FatalityRewardedPaidAlready(2), 0));
        Assert.Equal(0, rig.Prefs.GetInt(PrefKeys.FatalityRewardedPaidAlready(1), 0));
    }

    [Fact]
    public void TheFocusedPreviewPreparesAndPlaysAndALeftPreviewLosesItsLoadingSign()
    {
        var (rig, menu) = Menu(1, 2);
        var first = menu.fatalitySlots[0];
        var second = menu.fatalitySlots[1];
        // Opening focuses the chosen move: its preview starts preparing behind its still.
        Assert.True(first.loadingSign!.ActiveSelf);
        Assert.True(first.videoPlayer!.IsPreparing);
        // No frame has run yet, so the first clip is still unprepared when it loses the focus.
        // Eight frames are then enough to make the second clip's four frames and start it.
        menu.OnFatalitySlotClicked(1);
        rig.Frames(8);
        Assert.True(second.videoPlayer!.IsPlaying);
        Assert.False(Shown(second.videoPlayerThumbnail));
        Assert.False(first.videoPlayer.IsPlaying);
        Assert.False(first.loadingSign.ActiveSelf, "the first preview's loading sign stayed up after it was prepared");
    }

    /// <summary>
    /// Adverts are refused by default, so pressing get brings up the notice. Move 2 is not owned
    /// either, so focusing it shows the get button again, and that must clear the old notice.
    /// </summary>
    [Fact]
    public void NoAdvertShowsTheNoticeAndAButtonShownByTheNextFocusHidesIt()
    {
        var (_, menu) = Menu(1, 2, 2);
        menu.OnFatalitySlotClicked(1);
        menu.OnFatalityGetButtonClicked();
        Assert.True(menu.connectionText!.isShowing);
        menu.OnFatalitySlotClicked(2);
        Assert.False(menu.connectionText.isShowing);
    }

    /// <summary>A clip that makes one frame per call, like a preview drawn as it prepares.</summary>
    private sealed class SlowClip(string name, int frames) : IVideoClip
    {
        private int made;
        public string Name => name;
        public int FrameCount => frames;
        public float FrameRate => 10f;
        public bool IsMade => made == frames;

        /// <summary>
        /// Returns true once all frames exist and stays true on further calls, because the count
        /// stops at the total. With four frames the answers are false, false, false, true.
        /// </summary>
        public bool MakeNextFrame()
        {
            if (made < frames) made++;
            return IsMade;
        }

        public string Frame(int index) => $"{name}_{index}";
    }
}
