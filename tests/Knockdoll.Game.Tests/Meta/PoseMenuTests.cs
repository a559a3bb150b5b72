/*
 * Checks the menu that offers two other poses in exchange for adverts, shown as two turning reels.
 * Draw and ReturnRandomNonEqualTo are tested directly with seeded generators, as plain functions.
 * The Menu helper then builds the whole component, inactive until its lists are filled, and
 * activates it, which draws the poses and starts the reels. Because the poses are settled at
 * opening, a reward can be granted while the reels still turn, and the tests compare against the
 * indices stored then.
 */
using Knockdoll.Game.Flow;
using Knockdoll.Game.Meta;
using Knockdoll.Platform.Random;
using Knockdoll.Platform.UI;

namespace Knockdoll.Game.Tests.Meta;

public class PoseMenuTests
{
    /// <summary>
    /// Each reel starts at the current pose and ends on its drawn one, with the remaining poses
    /// between them. An index of -1 means there is nothing to offer: both with one pose, the second
    /// with two.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(12)]
    public void ReelsListEveryPoseOnceFromTheCurrentOneAndOfferTwoOthers(int poses)
    {
        var random = new GlobalRandom(5);
        for (int current = 0; current < poses; current++)
        {
            // The result is random, so each current pose is drawn 20 times; the rules must hold
            // for any outcome.
            for (int draw = 0; draw < 20; draw++)
            {
                var (pose1, pose2, reel1, reel2) = PostStartPoseMenu.Draw(random, poses, current);
                // One pose: nothing to offer; two: only the first reel; three or more: two distinct others.
                Assert.Equal(poses >= 2, pose1 >= 0);
                Assert.Equal(poses >= 3, pose2 >= 0);
                if (pose1 >= 0) Assert.NotEqual(current, pose1);
                if (pose2 >= 0) Assert.DoesNotContain(pose2, new[] { current, pose1 });
                foreach (var (reel, drawn) in new[] { (reel1, pose1), (reel2, pose2) })
                {
                    Assert.Equal(current, reel[0]);
                    if (drawn >= 0)
                    {
                        Assert.Equal(drawn, reel[^1]);
                        // Sorted, the reel must equal 0 to poses - 1, which rules out both a
                        // missing pose and a repeated one.
                        Assert.Equal(Enumerable.Range(0, poses), reel.Order());
                    }
                }
            }
        }
    }

    [Fact]
    public void WithThreePosesAndPoseOneDrawnFirstTheReelsAreFixed()
    {
        // With three poses and current 0, drawing pose 1 for reel 1 leaves 2 for reel 2: both orders are forced.
        var random = new GlobalRandom(1);
        // Pose 1 and pose 2 are the only candidates for the first reel, so a few attempts should
        // bring up pose 1. If none did, the test fails instead of passing without having checked
        // anything.
        for (int attempt = 0; attempt < 50; attempt++)
        {
            var (pose1, _, reel1, reel2) = PostStartPoseMenu.Draw(random, 3, 0);
            if (pose1 != 1) continue;
            Assert.Equal([0, 2, 1], reel1);
            Assert.Equal([0, 1, 2], reel2);
            return;
        }
        Assert.Fail("pose 1 was never drawn in 50 draws");
    }

    /// <summary>
    /// The lower bound is included and the upper one is not: from 2 to 8 without 3 and 5 leaves 2,
    /// 4, 6 and 7, and 400 draws must bring up all four. When the exclusions leave no value, as
    /// with 0 alone, the answer is -1 instead of an endless search.
    /// </summary>
    [Fact]
    public void ReturnRandomNonEqualToNeverAnswersAnExcludedValueAndEveryOtherComesUp()
    {
        var random = new GlobalRandom(3);
        var seen = new HashSet<int>();
        for (int i = 0; i < 400; i++)
        {
            int v = PostStartPoseMenu.ReturnRandomNonEqualTo(random, 2, 8, [3, 5]);
            Assert.InRange(v, 2, 7);
            Assert.NotEqual(3, v);
            Assert.NotEqual(5, v);
            seen.Add(v);
        }
        Assert.Equal([2, 4, 6, 7], seen.Order());
        Assert.Equal(-1, PostStartPoseMenu.ReturnRandomNonEqualTo(random, 0, 1, [0]));
    }

    private static (MetaRig Rig, PostStartPoseMenu Menu) Menu(int poses, int current)
    {
        var rig = new MetaRig();
        var o = rig.Scene.CreateObject("PoseMenu");
        o.SetActive(false);
        var menu = o.AddComponent<PostStartPoseMenu>();
        // The canvas is the menu's own object, so closing the menu shows as that object's
        // ActiveSelf turning false.
        menu.menuCanvas = o;
        for (int i = 0; i < poses; i++)
        {
            // The poses themselves may be null here; the tests only need the list to have the
            // right length.
            menu.poses.Add(null);
            menu.poseSprites.Add($"pose{i}");
            menu.poseImagesSlot1.Add(o.CreateChild($"A{i}").AddComponent<Image>());
            menu.poseImagesSlot2.Add(o.CreateChild($"B{i}").AddComponent<Image>());
        }
        menu.poseImageNormal = o.CreateChild("Normal").AddComponent<Image>();
        menu.rewardedSlot1 = o.CreateChild("Slot1");
        menu.rewardedSlot2 = o.CreateChild("Slot2");
        menu.rewardedListContent1 = menu.rewardedSlot1.AddComponent<RectTransform>();
        menu.rewardedListContent2 = menu.rewardedSlot2.AddComponent<RectTransform>();
        menu.connectionText1 = o.CreateChild("Notice1").AddComponent<FatalityMenuNoConnectionText>();
        menu.connectionText2 = o.CreateChild("Notice2").AddComponent<FatalityMenuNoConnectionText>();
        menu.startPoseIndex = current;
        // Any value other than 0 would do: it lets a test see that the reward resets the cooldown.
        rig.Prefs.SetFloat(PrefKeys.AD_GLOBAL_COOLDOWN_PREF_KEY, 55f);
        o.SetActive(true);
        return (rig, menu);
    }

    [Fact]
    public void TheNormalSlotShowsTheCurrentPoseAndEachReelCellItsPoseInReelOrder()
    {
        var (_, menu) = Menu(poses: 3, current: 0);
        Assert.Equal("pose0", menu.poseImageNormal!.Sprite);
        Assert.Equal(menu.indecesShuffled1.Select(p => $"pose{p}"), menu.poseImagesSlot1.Select(i => i!.Sprite));
    }

    [Fact]
    public void WithTwoPosesTheSecondRewardedSlotIsHiddenAndPressingItDoesNothing()
    {
        var (rig, menu) = Menu(poses: 2, current: 0);
        Assert.True(menu.rewardedSlot1!.ActiveSelf);
        Assert.False(menu.rewardedSlot2!.ActiveSelf);
        // An advert could be had, so only the missing second pose can explain the empty request
        // list.
        rig.Ads.Available = true;
        menu.OnRewardedSlotClicked(2);
        Assert.Empty(rig.Ads.Requests);
    }

    /// <summary>
    /// The indices lie just outside 1 and 2. The scripted service records even refused requests, so
    /// an empty list means none was made, and the remembered slot stays at -1.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void OnlySlotsOneAndTwoAskForAnAdvert(int index)
    {
        var (rig, menu) = Menu(poses: 4, current: 0);
        menu.OnRewardedSlotClicked(index);
        Assert.Empty(rig.Ads.Requests);
        Assert.Equal(-1, menu.rewardedSlotClicked);
    }

    [Fact]
    public void NoAdvertShowsThePressedSlotsNoticeAndKeepsTheMenuOpen()
    {
        var (_, menu) = Menu(poses: 4, current: 0);
        menu.OnRewardedSlotClicked(2);
        Assert.False(menu.connectionText1!.isShowing);
        Assert.True(menu.connectionText2!.isShowing);
        Assert.True(menu.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The menu must stay open on Dismissed alone and close on Reward. The pose granted is the one
    /// drawn at opening, not a new draw, and the stored cooldown falls from 55 to 0.
    /// </summary>
    [Fact]
    public void AGrantedRewardTakesThePoseDrawnAtOpeningAndRestartsTheAdCooldown()
    {
        var (rig, menu) = Menu(poses: 6, current: 0);
        rig.Ads.Available = true;
        int drawn = menu.rewardedPoseIndex1;
        rig.Frames(10); // the reels are still turning
        menu.OnRewardedSlotClicked(1);
        menu.RewardedAdResult(RewardAdShowCallback.Dismissed, RewardedPlacement.SelectPosePostStart);
        Assert.True(menu.SceneObject.ActiveSelf);
        menu.RewardedAdResult(RewardAdShowCallback.Reward, RewardedPlacement.SelectPosePostStart);
        Assert.False(menu.SceneObject.ActiveSelf);
        Assert.Equal(drawn, menu.rewardedPoseIndex1);
        Assert.Equal(0f, rig.Prefs.GetFloat(PrefKeys.AD_GLOBAL_COOLDOWN_PREF_KEY, -1f));
    }

    [Fact]
    public void TheReelClimbsByTheScrollDistanceAndStopsThere()
    {
        var (rig, menu) = Menu(poses: 6, current: 0);
        menu.listScrollFinalHeight = 500f;
        menu.poseNames = ["a", "b", "c", "d", "e", "f"];
        menu.poseNameSlot1 = menu.SceneObject.CreateChild("Name1").AddComponent<Text>();
        // The distance and names were set after the first opening, so the menu is closed and
        // opened again to draw and scroll with them.
        menu.SceneObject.SetActive(false);
        menu.SceneObject.SetActive(true);
        float x = menu.rewardedListContent1!.AnchoredPosition.X;
        rig.Frames(30);
        Assert.Equal("", menu.poseNameSlot1.Content); // named only once the reel stops
        // Five more seconds let both reels come to rest; the name may appear only then, or it
        // would give the result away.
        rig.Frames(60 * 5);
        Assert.Equal(menu.poseNames[menu.rewardedPoseIndex1], menu.poseNameSlot1.Content);
        // The vertical end is the start's own height plus the distance (not its horizontal coordinate).
        Assert.Equal(500f, menu.rewardedListContent1.AnchoredPosition.Y, 2);
        Assert.Equal(x, menu.rewardedListContent1.AnchoredPosition.X, 2);
        Assert.Equal(500f, menu.rewardedListContent2!.AnchoredPosition.Y, 2);
    }
}
