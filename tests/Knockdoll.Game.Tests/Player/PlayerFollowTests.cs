/*
 * Checks how the other handles react while one is dragged, by selecting a lead on the fighter,
 * moving it by hand and stepping single frames. The nested Rig replaces the tuning with flat
 * values, so a follower's expected travel can be worked out from base speed and frame time alone.
 * Tests then change one value at a time to bring out a single rule. In copy-velocity tests a frame
 * is run after selection and before the lead moves, so that the next frame measures just that
 * motion.
 */
using System.Numerics;
using Knockdoll.Game.Flow;
using Knockdoll.Game.Players;
using Knockdoll.Platform;
using Knockdoll.Platform.Math;
using static Knockdoll.Game.Players.Player;

namespace Knockdoll.Game.Tests.Player;

/// <summary>How the following handles move after the dragged one, on a bodiless fighter with hand-set tuning.</summary>
public sealed class PlayerFollowTests
{
    /// <summary>
    /// A fixed step turns speeds into exact distances: the base speed of 6 gives 0.1 per frame.
    /// </summary>
    private const float DT = 1f / 60f;

    private sealed class Rig
    {
        public Rig(ControlType control)
        {
            Engine = new Engine { RethrowComponentErrors = true };
            Host = new HeadlessHost(Engine, DT);
            var root = TestCharacters.Minimal(Engine.Scene, "Fighter");
            Fighter = root.GetComponentInChildren<Players.Player>()!;
            // The tuning below is set after a first frame, so work done in that frame cannot
            // overwrite it.
            Host.RunFrames(1);
            Fighter.controlType = control;
            Fighter.poseMode = PoseMode.ReturnToInitialUniform;
            // All reference distances are 1 and the same row serves for every lead, so no pair of
            // limbs behaves differently.
            var row = new IKTargetMaxDistanceMagnitudeRow { row = [1f, 1f, 1f, 1f] };
            Fighter.IKDistanceMatrix = [row, row, row, row];
            Fighter.IKDistanceMatrixCopyVelocityType = [row, row, row, row];
            Fighter.reduceLeadingInfluenceWhenMovingTowatdsFollower = [false, false, false, false];
            Fighter.switchToFollowingOnZeroDisplacement = [false, false, false, false];
            // Constant curves of 1 take distance out of the speed and displacement formulas.
            Fighter.followingTargetSpeedFromDistanceCurve = Curve.Constant(1f);
            Fighter.copyVelocityTargetDisplacementFromDistanceCurve = Curve.Constant(1f);
            Fighter.followingTargetSpeedMlpFromDistanceToInitialCurve = Curve.Constant(1f);
            Fighter.followingTargetSpeedBase = 6f;
            for (int i = 0; i < 4; i++)
            {
                // The handles stand in a line, one unit apart at x = 0 to 3 and height 1, with
                // their homes in the same places. Seen from handle 0, the others lie towards +x.
                Handle(i).Transform.Position = new Vector3(i, 1f, 0f);
                Handle(i).initialPosePosition = Handle(i).Transform.Position;
            }
        }

        public Engine Engine { get; }
        public HeadlessHost Host { get; }
        public Players.Player Fighter { get; }

        public IKTargetInterface Handle(int i) => Fighter.iKTargetInterfaces[i];

        public Vector3 Position(int i) => Handle(i).Transform.Position;

        public void Frame() => Host.RunFrames(1);
    }

    [Theory]
    [InlineData(ControlType.Untethered, false)]
    [InlineData(ControlType.Follow, true)]
    [InlineData(ControlType.CopyVelocity, true)]
    public void OnlyTetheredControlTypesMoveTheFollowers(ControlType control, bool followersMove)
    {
        var rig = new Rig(control);
        // Set beforehand so that there is something for the selection to clear.
        foreach (var h in rig.Fighter.iKTargetInterfaces) h.isReturningToInitialPose = true;
        var before = rig.Position(1);
        rig.Fighter.OnLeanSelected(rig.Handle(0));
        Assert.All(rig.Fighter.iKTargetInterfaces, h => Assert.False(h.isReturningToInitialPose));
        Assert.Equal(followersMove, rig.Fighter.isMovingTarget);
        rig.Frame();
        rig.Handle(0).Transform.Position += new Vector3(-0.5f, 0f, 0f);
        rig.Frame();
        Assert.Equal(followersMove, Vector3.Distance(before, rig.Position(1)) > 1e-4f);
    }

    [Fact]
    public void FollowTravelsTowardsTheLeadButNotFromOnTopOfIt()
    {
        var rig = new Rig(ControlType.Follow);
        // With lead and follower at the same point there is no direction to travel in, so the
        // follower must stay put.
        rig.Handle(2).Transform.Position = rig.Position(0);
        rig.Fighter.OnLeanSelected(rig.Handle(0));
        rig.Frame();
        Assert.Equal(rig.Position(0), rig.Position(2));
        // speed 6 u/s x 1/60 s = 0.1 towards the lead.
        Assert.Equal(1f - 0.1f, rig.Position(1).X, 4);
    }

    [Fact]
    public void FollowSpeedGrowsWithTheSquaredDistanceOfTheLeadFromHome()
    {
        var rig = new Rig(ControlType.Follow);
        // A curve that returns its input reveals which value the fighter feeds into it.
        rig.Fighter.followingTargetSpeedMlpFromDistanceToInitialCurve = Curve.Linear(0f, 0f, 10f, 10f);
        rig.Fighter.OnLeanSelected(rig.Handle(0));
        rig.Handle(0).Transform.Position += new Vector3(0f, 2f, 0f);
        var before = rig.Position(3);
        rig.Frame();
        // The multiplier curve sees 2 squared = 4, not 2: speed 6 x 4 = 24 u/s, 0.4 this frame.
        Assert.Equal(0.4f, Vector3.Distance(before, rig.Position(3)), 4);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void CopyVelocityWithAStillLeadFollowsOnlyWhenSwitchedTo(bool switchFlag, bool moves)
    {
        var rig = new Rig(ControlType.CopyVelocity);
        // The flag belongs to the lead: entry 0 is set while handle 0 is dragged, and it is
        // follower 1 that reacts.
        rig.Fighter.switchToFollowingOnZeroDisplacement = [switchFlag, false, false, false];
        rig.Fighter.OnLeanSelected(rig.Handle(0));
        var before = rig.Position(1);
        rig.Frame();
        Assert.Equal(moves, Vector3.Distance(before, rig.Position(1)) > 1e-4f);
        if (moves) Assert.True(rig.Position(1).X < before.X, "it travels towards the lead");
    }

    [Fact]
    public void CopyVelocityRepeatsTheLeadsMotion()
    {
        var rig = new Rig(ControlType.CopyVelocity);
        rig.Fighter.OnLeanSelected(rig.Handle(0));
        rig.Frame();
        rig.Handle(0).Transform.Position += new Vector3(-0.2f, 0f, 0f);
        var before = rig.Position(2);
        rig.Frame();
        // The displacement curve is 1, so the follower repeats the lead's step in full, in the
        // frame in which it is measured.
        Assert.Equal(before + new Vector3(-0.2f, 0f, 0f), rig.Position(2));
        Assert.Equal(new Vector3(-0.2f, 0f, 0f), rig.Fighter.leadTargetDisplacement);
    }

    [Theory]
    [InlineData(-0.2f, false)]
    [InlineData(0.2f, true)]
    public void ReducedInfluenceIgnoresALeadMovingTowardsTheFollower(float leadMotionX, bool followerMoves)
    {
        var rig = new Rig(ControlType.CopyVelocity);
        // Entry 2 is the lead's, as handle 2 is the one dragged here.
        rig.Fighter.reduceLeadingInfluenceWhenMovingTowatdsFollower = [false, false, true, false];
        rig.Handle(2).Transform.Position = new Vector3(0f, 1f, 0f);
        rig.Handle(2).Transform.Position = rig.Position(2);
        rig.Fighter.OnLeanSelected(rig.Handle(2));
        rig.Frame();
        // Handle 0 lies at -x of the lead: a lead moving to -x moves towards it.
        rig.Handle(0).Transform.Position = new Vector3(-1f, 1f, 0f);
        var before = rig.Position(0);
        // A step to -x closes in on handle 0, which must stay; a step to +x leads away from it and
        // is copied.
        rig.Handle(2).Transform.Position += new Vector3(leadMotionX, 0f, 0f);
        rig.Frame();
        Assert.Equal(followerMoves, Vector3.Distance(before, rig.Position(0)) > 1e-4f);
    }

    [Theory]
    [InlineData(-3f, 0f)]
    [InlineData(150f, 100f)]
    public void FollowersAreKeptBetweenTheFloorAndTheCeilingButTheLeadIsNot(float leadHeight, float clampedHeight)
    {
        var rig = new Rig(ControlType.CopyVelocity);
        rig.Fighter.OnLeanSelected(rig.Handle(0));
        rig.Frame();
        rig.Handle(0).Transform.Position = new Vector3(0f, leadHeight, 0f);
        // Places the follower one unit from the lead on the side of the starting height: at -2 for
        // a lead at -3, and at 149 for a lead at 150. Copying the lead's jump of -4 or +149 would
        // take it to -6 or 298, which is limited to 0 or 100.
        rig.Handle(1).Transform.Position = new Vector3(1f, leadHeight, 0f) - new Vector3(0f, 1f, 0f) * MathF.Sign(leadHeight - 1f);
        rig.Frame();
        Assert.Equal(leadHeight, rig.Position(0).Y);
        Assert.Equal(clampedHeight, rig.Position(1).Y);
    }

    [Fact]
    public void AZeroReferenceDistanceLeavesThatFollowerWaitingInsteadOfDividingByZero()
    {
        var rig = new Rig(ControlType.Follow);
        // Rows are chosen by lead and columns by follower, so one row is enough while handle 0
        // leads; its zero concerns handle 1.
        rig.Fighter.IKDistanceMatrix = [new IKTargetMaxDistanceMagnitudeRow { row = [1f, 0f, 1f, 1f] }];
        rig.Fighter.OnLeanSelected(rig.Handle(0));
        var before = rig.Position(1);
        rig.Frame();
        Assert.Equal(before, rig.Position(1));
        // Follower 2 started at x = 2, so a smaller finite value shows that the zero in its
        // neighbour's column did not stop or spoil it.
        Assert.True(float.IsFinite(rig.Position(2).X) && rig.Position(2).X < 2f);
    }

    [Theory]
    [InlineData(PoseMode.ReturnToInitialUniform)]
    [InlineData(PoseMode.Static)]
    public void ReleaseStartsTheReleaseRuleOfThePoseModeOnEveryHandle(PoseMode mode)
    {
        var rig = new Rig(ControlType.Untethered);
        rig.Fighter.poseMode = mode;
        rig.Fighter.OnLeanSelected(rig.Handle(1));
        rig.Fighter.OnLeanDeselected(rig.Handle(1));
        // The two flags exclude each other after a release: Static sends the handles towards their
        // effectors, the other mode sends them home. Handles that were not dragged are included,
        // even though the control type is untethered.
        Assert.All(rig.Fighter.iKTargetInterfaces, h => Assert.Equal(mode != PoseMode.Static, h.isReturningToInitialPose));
        Assert.All(rig.Fighter.iKTargetInterfaces, h => Assert.Equal(mode == PoseMode.Static, h.movingTowatdsEffector));
    }
}
