using System.Numerics;
using Knockdoll.Platform.Animation;
using Knockdoll.Platform.Math;

namespace Knockdoll.Platform.Tests.Animation;

public class AnimatorTests
{
    private const float DT = 1f / 60f;

    private readonly Engine engine = new() { RethrowComponentErrors = true };

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) engine.RunFrame(DT);
    }

    private static float WeightOf(Animator a, string state)
    {
        float w = 0f;
        for (int i = 0; i < a.PlayingCount; i++)
        {
            var p = a.GetPlaying(i);
            if (p.State.Name == state) w += p.Weight;
        }
        return w;
    }

    private (TestRig Rig, AnimatorController Controller) TwoStates(float lengthA = 1f, float lengthB = 2f)
    {
        var rig = new TestRig(engine);
        var c = new AnimatorController("test");
        c.AddState("A", TestRig.Pose("clipA", lengthA, true, HumanBone.RightUpperArm, new Vector3(-90f, 0f, 0f)));
        c.AddState("B", TestRig.Pose("clipB", lengthB, true, HumanBone.Chest, new Vector3(0f, 30f, 0f)));
        rig.Animator.Controller = c;
        return (rig, c);
    }

    [Fact]
    public void FixedTimeCrossFadeBlendsLinearlyAndKeepsTheSourceAsCurrentUntilItEnds()
    {
        var (rig, _) = TwoStates();
        var a = rig.Animator;
        Frames(6);
        float aBefore = a.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        a.CrossFadeInFixedTime("B", 0.5f);
        Frames(15);
        Assert.True(a.IsInTransition(0));
        Assert.Equal(0.5f, WeightOf(a, "B"), 3);
        Assert.Equal(0.5f, WeightOf(a, "A"), 3);
        var cur = a.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(Animator.StringToHash("A"), cur.ShortNameHash);
        Assert.Equal(aBefore + 0.25f, cur.NormalizedTime, 3);
        Assert.Equal(Animator.StringToHash("B"), a.GetNextAnimatorStateInfo(0).ShortNameHash);
        // Half-way, the arm A raises forward is half raised (B leaves it in its bind pose).
        var arm = Euler.FromQuaternion(rig[HumanBone.RightUpperArm].LocalRotation);
        Assert.Equal(360f - 45f, arm.X, 1);

        Frames(14);
        Assert.True(a.IsInTransition(0));
        Frames(2);
        Assert.False(a.IsInTransition(0));
        Assert.Equal(1, a.PlayingCount);
        Assert.Equal(Animator.StringToHash("B"), a.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        Assert.Equal(Quaternion.Identity, rig[HumanBone.RightUpperArm].LocalRotation);
    }

    [Theory]
    [InlineData(1f, 0.25f, 0.25f)]
    [InlineData(2f, 0.25f, 0.5f)]
    [InlineData(0.5f, 1f, 0.5f)]
    public void NormalisedCrossFadeLastsAFractionOfTheStateBeingLeft(float lengthA, float fraction, float expectedSeconds)
    {
        var (rig, _) = TwoStates(lengthA, 3f);
        var a = rig.Animator;
        Frames(1);
        a.CrossFade("B", fraction);
        int frames = (int)MathF.Round(expectedSeconds / DT);
        Frames(frames - 1);
        Assert.True(a.IsInTransition(0));
        Assert.Equal(1f - 1f / frames, WeightOf(a, "B"), 3);
        Frames(2);
        Assert.False(a.IsInTransition(0));
    }

    [Fact]
    public void ZeroDurationSwitchesAtOnceAndHashLookupWorks()
    {
        var (rig, _) = TwoStates();
        var a = rig.Animator;
        Frames(3);
        a.CrossFadeInFixedTime(Animator.StringToHash("B"), 0f);
        Assert.False(a.IsInTransition(0));
        Assert.Equal(Animator.StringToHash("B"), a.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.Throws<KeyNotFoundException>(() => a.CrossFadeInFixedTime("Nope", 0.2f));
    }

    [Fact]
    public void InterruptingCrossFadeLeavesFromTheStateItWasHeadingTo()
    {
        var rig = new TestRig(engine);
        var c = new AnimatorController("three");
        foreach (var n in new[] { "A", "B", "C" }) c.AddState(n, TestRig.Pose(n, 1f, true, HumanBone.Head, new Vector3(0f, 10f, 0f)));
        rig.Animator.Controller = c;
        var a = rig.Animator;
        Frames(1);
        a.CrossFadeInFixedTime("B", 0.4f);
        Frames(12);
        a.CrossFadeInFixedTime("C", 0.4f);
        Assert.Equal(Animator.StringToHash("B"), a.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        Frames(12);
        Assert.Equal(1f, WeightOf(a, "A") + WeightOf(a, "B") + WeightOf(a, "C"), 4);
        Assert.Equal(0.5f, WeightOf(a, "C"), 3);
        Frames(13);
        Assert.Equal(Animator.StringToHash("C"), a.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        Assert.Equal(1, a.PlayingCount);
    }

    [Fact]
    public void SpeedScalesTimeAndNormalisedTimeCountsLoops()
    {
        var (rig, _) = TwoStates(0.5f);
        var a = rig.Animator;
        a.Speed = 2f;
        Frames(60);
        Assert.Equal(4f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 2);
        a.Speed = 0f;
        Frames(10);
        Assert.Equal(4f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 2);
        engine.Time.TimeScale = 0.5f;
        a.Speed = 1f;
        Frames(60);
        Assert.Equal(5f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 2);
    }

    [Fact]
    public void BoolTransitionAndExitTimeTransitionRunTheStateMachine()
    {
        var rig = new TestRig(engine);
        var c = new AnimatorController("fighter");
        var attack = c.AddParameter("Attack", AnimatorParameterKind.Bool);
        var idle = c.AddState("Idle", TestRig.Pose("idle", 1f, true, HumanBone.Chest, Vector3.Zero));
        var punch = c.AddState("Punch", TestRig.Pose("punch", 0.5f, false, HumanBone.RightUpperArm, new Vector3(-90f, 0f, 0f)));
        c.AddTransition(idle, punch, [new AnimatorCondition(attack, AnimatorConditionMode.If)], duration: 0f);
        c.AddTransition(punch, idle, hasExitTime: true, exitTime: 1f, duration: 0.1f);
        rig.Animator.Controller = c;
        var a = rig.Animator;

        Frames(30);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        a.SetBool("Attack", true);
        Assert.True(a.GetBool("Attack"));
        Frames(1);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Punch"));
        a.SetBool("Attack", false);
        Frames(29);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Punch"));
        Assert.False(a.IsInTransition(0));
        Frames(2);
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("Idle"));
        Frames(7);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Throws<InvalidOperationException>(() => a.SetFloat("Attack", 1f));
        Assert.Throws<KeyNotFoundException>(() => a.SetBool("Missing", true));
    }

    [Fact]
    public void LoopingExitTimeBelowOneWaitsForItsFractionOfTheLoop()
    {
        var rig = new TestRig(engine);
        var c = new AnimatorController("loop");
        var go = c.AddParameter("Go", AnimatorParameterKind.Bool);
        var spin = c.AddState("Spin", TestRig.Pose("spin", 1f, true, HumanBone.Head, Vector3.Zero));
        var stop = c.AddState("Stop", TestRig.Pose("stop", 1f, true, HumanBone.Head, Vector3.Zero));
        c.AddTransition(spin, stop, [new AnimatorCondition(go, AnimatorConditionMode.If)], hasExitTime: true, exitTime: 0.5f, duration: 0f);
        rig.Animator.Controller = c;
        var a = rig.Animator;
        Frames(72); // 1.2 loops
        a.SetBool("Go", true);
        Frames(15); // 1.45
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Spin"));
        Frames(4); // past 1.5
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Stop"));
    }

    [Fact]
    public void TriggerIsConsumedByTheTransitionThatTestsIt()
    {
        var rig = new TestRig(engine);
        var c = new AnimatorController("trig");
        var hit = c.AddParameter("Hit", AnimatorParameterKind.Trigger);
        var idle = c.AddState("Idle", TestRig.Pose("idle", 1f, true, HumanBone.Head, Vector3.Zero));
        var react = c.AddState("React", TestRig.Pose("react", 0.3f, false, HumanBone.Head, Vector3.Zero));
        c.AddTransition(null, react, [new AnimatorCondition(hit, AnimatorConditionMode.If)], duration: 0f);
        c.AddTransition(react, idle, hasExitTime: true, exitTime: 1f, duration: 0f);
        rig.Animator.Controller = c;
        rig.Animator.SetTrigger("Hit");
        Frames(1);
        Assert.True(rig.Animator.GetCurrentAnimatorStateInfo(0).IsName("React"));
        Frames(25);
        Assert.True(rig.Animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void OverrideTableReplacesClipsOnEntryWithoutDisturbingWhatPlays()
    {
        var rig = new TestRig(engine);
        var c = new AnimatorController("player");
        var stance = TestRig.Pose("Stance", 2f, true, HumanBone.Chest, new Vector3(10f, 0f, 0f));
        c.AddState("FightPose", stance);
        c.AddState("Event State 1", TestRig.Pose("Event State Placeholder 1", 1f, false, HumanBone.Head, Vector3.Zero));
        c.AddState("Event State 2", TestRig.Pose("Event State Placeholder 2", 1f, false, HumanBone.Head, Vector3.Zero));
        var a = rig.Animator;
        a.Controller = c;
        Frames(30);
        var before = a.GetCurrentAnimatorStateInfo(0);

        var table = new AnimatorOverrideController(a.Controller);
        a.Controller = table;
        var installed = a.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(before.ShortNameHash, installed.ShortNameHash);
        Assert.Equal(before.NormalizedTime, installed.NormalizedTime);

        // Replacing the playing state's clip leaves the playback alone; it keeps going from where it was.
        var otherStance = TestRig.Pose("Other Stance", 1f, true, HumanBone.Chest, new Vector3(-10f, 0f, 0f));
        table["Stance"] = otherStance;
        Frames(6);
        var after = a.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(before.ShortNameHash, after.ShortNameHash);
        Assert.Equal(before.NormalizedTime + 0.05f, after.NormalizedTime, 4);
        Assert.Same(stance, after.Clip);

        var punch = TestRig.Pose("Jab", 0.6f, false, HumanBone.RightUpperArm, new Vector3(-90f, 0f, 0f));
        var kick = TestRig.Pose("Kick", 0.8f, false, HumanBone.RightUpperLeg, new Vector3(-80f, 0f, 0f));
        table["Event State Placeholder 1"] = punch;
        a.CrossFadeInFixedTime("Event State 1", 0.2f);
        Frames(18);
        Assert.Same(punch, a.GetCurrentAnimatorStateInfo(0).Clip);
        table["Event State Placeholder 2"] = kick;
        a.CrossFadeInFixedTime("Event State 2", 0.2f);
        // The next one-off replaces placeholder 1 again while state 1 is still fading out: it keeps its punch.
        Frames(3);
        table["Event State Placeholder 1"] = otherStance;
        Frames(3);
        var fading = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(fading.IsName("Event State 1"));
        Assert.Same(punch, fading.Clip);
        Assert.Same(kick, a.GetNextAnimatorStateInfo(0).Clip);
        Assert.Equal(0.5f, WeightOf(a, "Event State 2"), 3);

        a.CrossFadeInFixedTime("FightPose", 0f);
        Assert.Same(otherStance, a.GetCurrentAnimatorStateInfo(0).Clip);
        Assert.Throws<KeyNotFoundException>(() => table["No Such Clip"] = punch);
        Assert.Contains(otherStance, table.AnimationClips);
    }

    [Fact]
    public void BonesNoClipAnimatesKeepTheirBindPoseEvenAfterSomethingBentThem()
    {
        var (rig, _) = TwoStates();
        var headBind = rig[HumanBone.Head].LocalRotation;
        Frames(1);
        rig[HumanBone.Head].LocalRotation = Euler.ToQuaternion(0f, 45f, 0f);
        rig[HumanBone.Hips].LocalPosition += new Vector3(0f, 0.3f, 0f);
        Frames(1);
        Assert.Equal(headBind, rig[HumanBone.Head].LocalRotation);
        Assert.Equal(new Vector3(0f, TestRig.HIPS_HEIGHT, 0f), rig[HumanBone.Hips].LocalPosition);
    }

    [Fact]
    public void ClipsPoseFromTheReferencePoseNotFromWhateverPoseTheRigWasLeftIn()
    {
        var rig = new TestRig(engine);
        // The rig builder stands the new fighter in a stance before any animator runs.
        rig[HumanBone.Hips].LocalPosition += new Vector3(0f, -0.05f, 0.02f);
        rig[HumanBone.Head].LocalRotation = Euler.ToQuaternion(-20f, 0f, 0f);
        var crouch = TestRig.Pose("crouch", 1f, true, HumanBone.Chest, new Vector3(15f, 0f, 0f));
        crouch.HipsOffset = new PositionTrack([new PositionKey(0f, new Vector3(0f, -0.1f, 0f))]);
        var c = new AnimatorController("crouch");
        c.AddState("Crouch", crouch);
        rig.Animator.Controller = c;
        // Posed as soon as the controller is in, before the first frame.
        Assert.Equal(new Vector3(0f, TestRig.HIPS_HEIGHT - 0.1f, 0f), rig[HumanBone.Hips].LocalPosition);
        Assert.Equal(Quaternion.Identity, rig[HumanBone.Head].LocalRotation);
        Frames(2);
        Assert.Equal(new Vector3(0f, TestRig.HIPS_HEIGHT - 0.1f, 0f), rig[HumanBone.Hips].LocalPosition);
        Assert.Equal(Euler.ToQuaternion(15f, 0f, 0f), rig[HumanBone.Chest].LocalRotation);
    }

    [Fact]
    public void RootMotionMovesTheAnimatorsObjectOnlyWhenAsked()
    {
        var rig = new TestRig(engine);
        var clip = new AnimationClip("walk", 1f, loop: true)
        {
            RootMotion = new PositionTrack([new PositionKey(0f, Vector3.Zero), new PositionKey(1f, new Vector3(0f, 0f, 1f))]),
        };
        clip.SetTrack(HumanBone.Head, new RotationKey(0f, Quaternion.Identity));
        var c = new AnimatorController("walker");
        c.AddState("Walk", clip);
        rig.Animator.Controller = c;
        rig.Body.Transform.Rotation = Euler.ToQuaternion(0f, 90f, 0f);
        Frames(30);
        Assert.Equal(Vector3.Zero, rig.Body.Transform.Position);
        rig.Animator.ApplyRootMotion = true;
        Frames(90); // one and a half loops, across a loop boundary
        var p = rig.Body.Transform.Position;
        Assert.Equal(1.5f, p.X, 3);
        Assert.Equal(0f, p.Z, 3);
    }

    [Fact]
    public void AnOutsideClipPosesOverTheStateMachineWithItsEventsAndRootMotion()
    {
        var (rig, _) = TwoStates();
        var a = rig.Animator;
        var log = rig.Body.AddComponent<EventLog>();
        var track = new AnimationClip("timeline jump", 2f)
        {
            RootMotion = new PositionTrack([new PositionKey(0f, Vector3.Zero), new PositionKey(2f, new Vector3(0f, 0f, 2f))]),
        };
        track.SetTrack(HumanBone.RightUpperArm, new RotationKey(0f, Euler.ToQuaternion(0f, 0f, 90f)));
        track.AddEvent(new AnimationEvent { FunctionName = "Hit", Time = 0.5f });
        a.ApplyRootMotion = true;
        for (int i = 1; i <= 60; i++)
        {
            a.SetExternalClip(track, i / 60.0);
            Frames(1);
        }
        Assert.Equal(1, log.Count("Hit"));
        Assert.Equal(59f / 60f, rig.Body.Transform.Position.Z, 3); // the first call only places the clip
        Assert.Equal(Euler.ToQuaternion(0f, 0f, 90f), rig[HumanBone.RightUpperArm].LocalRotation);
        a.SetExternalClip(track, 1.0, 0.5f);
        Frames(1);
        Assert.Equal(VectorMath.Nlerp(Euler.ToQuaternion(-90f, 0f, 0f), Euler.ToQuaternion(0f, 0f, 90f), 0.5f), rig[HumanBone.RightUpperArm].LocalRotation);
        // The state machine ran on underneath.
        Assert.Equal(61f / 60f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        a.ClearExternalClip();
        Frames(1);
        Assert.Equal(Euler.ToQuaternion(-90f, 0f, 0f), rig[HumanBone.RightUpperArm].LocalRotation);
    }

    [Fact]
    public void StringToHashIsFnv1aOfUtf8()
    {
        Assert.Equal(unchecked((int)2166136261u), Animator.StringToHash(""));
        Assert.Equal(unchecked((int)0xE40C292Cu), Animator.StringToHash("a"));
        Assert.Equal(Animator.StringToHash("Event State 1"), Animator.StringToHash("Event State 1"));
        Assert.NotEqual(Animator.StringToHash("Event State 1"), Animator.StringToHash("Event State 2"));
        Assert.Equal(Animator.StringToHash(new string('x', 300)), Animator.StringToHash(new string('x', 300)));
    }

    [Fact]
    public void AnimatorsStepInCreationOrderThroughTheAnimationSystem()
    {
        var first = new TestRig(engine);
        var second = new TestRig(engine);
        foreach (var r in new[] { first, second })
        {
            var c = new AnimatorController("c");
            c.AddState("S", TestRig.Pose("s", 1f, true, HumanBone.Head, Vector3.Zero));
            r.Animator.Controller = c;
        }
        Assert.Equal(2, AnimationSystem.For(engine).Count);
        second.Body.SetActive(false);
        Frames(30);
        Assert.Equal(0.5f, first.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        Assert.Equal(0f, second.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.Equal(1, AnimationSystem.For(engine).Count);
    }
}
