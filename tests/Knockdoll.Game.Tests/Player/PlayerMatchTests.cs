using System.Numerics;
using Knockdoll.Game.Flow;
using Knockdoll.Game.Meta;
using Knockdoll.Game.Players;
using Knockdoll.Platform.Animation;
using Knockdoll.Platform.Storage;

namespace Knockdoll.Game.Tests.Player;

/// <summary>The fighter's part in the match on the real character: event states, poses, the speed upgrade, rounds, timelines.</summary>
public sealed class PlayerMatchTests
{
    private static AnimationClip Clip(FightRig rig, string name) => rig.Engine.RequireService<AnimationLibrary>().Clip(name);

    private static bool Playing(Animator animator, string state) =>
        animator.GetNextAnimatorStateInfo(0).IsName(state) || animator.GetCurrentAnimatorStateInfo(0).IsName(state);

    [Fact]
    public void EventAnimationsAlternateBetweenTheTwoEventStatesStartingWithTheFirst()
    {
        var rig = new FightRig();
        var animator = rig.Fighter.animator!;
        var clip = Clip(rig, "Round Win");
        string[] expected = [Players.Player.eventAnimationStateName1, Players.Player.eventAnimationStateName2, Players.Player.eventAnimationStateName1];
        for (int i = 0; i < expected.Length; i++)
        {
            rig.Fighter.PlayEventAnimation(clip, 0.1f);
            rig.Frames(1);
            Assert.True(animator.GetNextAnimatorStateInfo(0).IsName(expected[i]), $"event {i + 1} went elsewhere");
            Assert.Same(clip, animator.GetNextAnimatorStateInfo(0).Clip);
            Assert.Equal(i % 2 == 0 ? 1 : 2, rig.Fighter.currentEventStatePlaying);
            rig.Frames(12);
        }
    }

    [Fact]
    public void APoseBlendsInThroughAnEventStateAndBecomesTheFightPoseAfterTheCrossFade()
    {
        var rig = new FightRig();
        var animator = rig.Fighter.animator!;
        var pose = Clip(rig, "Round Loss");
        rig.Engine.Time.TimeScale = 0.5f;
        Assert.Equal(0.2f, rig.Fighter.SetPose(pose));
        rig.Frames(1);
        Assert.True(Playing(animator, Players.Player.eventAnimationStateName1));
        // 0.2 scaled seconds at half speed: 24 frames of 1/60 s.
        string key = rig.Fighter.fightPoseAnimationClip!.Name;
        rig.Frames(21);
        Assert.NotSame(pose, rig.Fighter.eventOverrider![key]);
        rig.Frames(4);
        Assert.Same(pose, rig.Fighter.eventOverrider[key]);
        var now = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(now.IsName(Players.Player.fightPosetateName));
        Assert.Same(pose, now.Clip);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSpeedUpgradeMultipliesTheFollowersOnce(bool timelineFirst)
    {
        var rig = new FightRig();
        // Speed track at level 7: the multiplier comes from the stored level and the shipped upgrade tuning.
        rig.Engine.RequireService<ISettingsStore>().SetInt(PrefKeys.EVOLUTION_LEVEL_SPEED_PREF_KEY, 7);
        float multiplier = rig.Engine.RequireService<EvolutionTuning>().Gain((int)EvolutionManager.EvolutionTrack.Speed, 7);
        Assert.True(multiplier > 1.1f);
        float baseSpeed = rig.Handle(0).rbFollower!.baseSpeed;
        if (timelineFirst) rig.Fighter.TimelineStart();
        rig.Fighter.StartAttacking(false);
        if (!timelineFirst) rig.Fighter.TimelineStart();
        rig.Fighter.CheckForEvolutionSpeedMlp();
        Assert.All(rig.Fighter.iKTargetInterfaces, h => Assert.Equal(baseSpeed * multiplier, h.rbFollower!.baseSpeed, 4));
        Assert.Equal(5f, baseSpeed);
    }

    [Fact]
    public void BetweenRoundsTheHandlesGoHomeUnweightedAndUndraggableUntilTheFightResumes()
    {
        var rig = new FightRig();
        rig.Fighter.StartAttacking(false);
        rig.Frames(2);
        var handle = rig.Handle(0);
        handle.Transform.Position += new Vector3(0.3f, 0f, 0f);
        rig.Fighter.PrepareForNextRound(roundWin: true);
        Assert.False(handle.Selectable!.Enabled);
        Assert.False(handle.handleUnpressed!.ActiveSelf);
        rig.Frames(62);
        Assert.Equal(0f, handle.PositionWeight);
        Assert.True(Vector3.Distance(handle.Transform.Position, handle.initialPosePosition) < 1e-3f);
        Assert.True(rig.Fighter.behaviourPlayer!.isActing);

        rig.Fighter.ResumeFighting();
        Assert.True(handle.Selectable.Enabled && handle.handleUnpressed.ActiveSelf);
        Assert.Equal(1f, handle.PositionWeight);
    }

    [Fact]
    public void ATimelineWindowStopsOnlyItsHandlesWhichThenRideTheirLimbs()
    {
        var rig = new FightRig();
        rig.Fighter.TimelineStart();
        var config = new PlayerTargetConfig { targetsEnabled = [true, false, true, false] };
        rig.Fighter.TimelineStartAttacking(config);
        Assert.True(rig.Handle(0).Selectable!.Enabled);
        Assert.False(rig.Handle(1).handleUnpressed!.ActiveSelf);
        rig.Fighter.TimelineStopAttacking(config, 0.25f);
        rig.Frames(20);
        var handle = rig.Handle(2);
        Assert.False(handle.Selectable!.Enabled || handle.handleUnpressed!.ActiveSelf);
        Assert.Equal(0f, handle.PositionWeight);
        Assert.True(Vector3.Distance(handle.Transform.Position, handle.targetOf!.Position) < 1e-4f);
    }

    [Fact]
    public void LosingHidesTheHandlesAndTheSecondEnemysArrivalMakesTheLimbsTheNewHome()
    {
        var rig = new FightRig();
        rig.Fighter.StartAttacking(false);
        rig.Frames(2);
        rig.Fighter.OnLose();
        Assert.All(rig.Fighter.iKTargetInterfaces, h => Assert.False(h.handlePressed!.ActiveSelf || h.handleUnpressed!.ActiveSelf));
        Assert.All(rig.Fighter.iKTargetInterfaces, h => Assert.True(h.Selectable!.Enabled));

        rig.Fighter.SecondEnemyReachedPlayer();
        Assert.All(rig.Fighter.iKTargetInterfaces, h =>
        {
            Assert.True(Vector3.Distance(h.targetOf!.Position, h.initialPosePosition) < 1e-4f);
            Assert.True(h.SceneObject.ActiveSelf);
        });
    }
}
