/*
 * Checks inverse kinematics on a test skeleton, from the bare two-bone solver up to the full-body
 * component that runs within an engine frame. Most tests build a rig without an animator, set
 * effector positions and weights, call Solve themselves and compare bone positions. The last one
 * uses an animator and whole frames instead, because it is about order: animation poses the bones,
 * after-animation hooks move the handles, and then the solver runs. The character faces +Z with
 * its right side toward +X, which is what the signs in the assertions rely on.
 */
using System.Numerics;
using Knockdoll.Platform.Animation;
using Knockdoll.Platform.IK;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.Tests.Animation;

namespace Knockdoll.Platform.Tests.IK;

public class FullBodyIKTests
{
    private readonly Engine engine = new() { RethrowComponentErrors = true };

    /// <summary>
    /// Direction for the right elbow to bend: outward, down and back. Two bone lengths and a target
    /// leave the elbow free to swing round the line from shoulder to hand, and the hint settles
    /// where it goes.
    /// </summary>
    private static Vector3 Hint => new(0.45f, -0.6f, -0.65f);

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance)
    {
        float d = Vector3.Distance(expected, actual);
        Assert.True(d <= tolerance, $"expected {expected}, got {actual} ({d:0.####} m off)");
    }

    /// <summary>
    /// Upper and lower bone lengths of one limb, measured between joint positions so that
    /// stretching would show.
    /// </summary>
    private static (float Upper, float Lower) Lengths(TestRig rig, HumanBone a, HumanBone b, HumanBone c) =>
        (Vector3.Distance(rig[a].Position, rig[b].Position), Vector3.Distance(rig[b].Position, rig[c].Position));

    [Theory]
    [InlineData(0.1f, 1.35f, 0.4f)]   // jab straight ahead
    [InlineData(0.35f, 1.6f, 0.15f)]  // high and out
    [InlineData(0.05f, 1.2f, 0.2f)]   // close to the chest: strong bend
    [InlineData(0.22f, 1.0f, 0.0f)]   // down by the side, nearly straight
    public void ReachableTargetIsReachedWithinACentimetreAndBonesKeepTheirLength(float x, float y, float z)
    {
        var rig = new TestRig(engine, withAnimator: false);
        var target = new Vector3(x, y, z);
        var before = Lengths(rig, HumanBone.RightUpperArm, HumanBone.RightForearm, HumanBone.RightHand);
        TwoBoneIK.Solve(rig[HumanBone.RightUpperArm], rig[HumanBone.RightForearm], rig[HumanBone.RightHand], target, 1f, Hint);
        AssertNear(target, rig[HumanBone.RightHand].Position, 0.01f);
        var after = Lengths(rig, HumanBone.RightUpperArm, HumanBone.RightForearm, HumanBone.RightHand);
        // The solver may turn bones but not move joints apart, so both lengths must match those
        // taken before the solve.
        Assert.Equal(before.Upper, after.Upper, 4);
        Assert.Equal(before.Lower, after.Lower, 4);
    }

    [Fact]
    public void UnreachableTargetLeavesTheLimbStraightAndPointingAtIt()
    {
        var rig = new TestRig(engine, withAnimator: false);
        var shoulder = rig[HumanBone.RightUpperArm].Position;
        // The target is about 2 m from the shoulder, beyond the arm's reach, so the best the
        // solver can do is aim the whole arm at it.
        var target = shoulder + new Vector3(0.5f, 0.3f, 2f);
        TwoBoneIK.Solve(rig[HumanBone.RightUpperArm], rig[HumanBone.RightForearm], rig[HumanBone.RightHand], target, 1f, Hint);
        var elbow = rig[HumanBone.RightForearm].Position;
        var hand = rig[HumanBone.RightHand].Position;
        var toTarget = Vector3.Normalize(target - shoulder);
        // Both segments are checked against the same direction, since a bent arm could still have
        // its hand on the line to the target.
        Assert.True(Vector3.Dot(Vector3.Normalize(elbow - shoulder), toTarget) > 0.999f);
        Assert.True(Vector3.Dot(Vector3.Normalize(hand - elbow), toTarget) > 0.999f);
        Assert.Equal(TestRig.UPPER_ARM + TestRig.FOREARM, Vector3.Distance(shoulder, hand), 3);
    }

    [Fact]
    public void WeightZeroLeavesThePoseAndHalfWeightGoesHalfWay()
    {
        var rig = new TestRig(engine, withAnimator: false);
        var ik = rig.Root.AddComponent<FullBodyIK>();
        var effector = ik.GetEffector(EffectorKind.LeftHand);
        var handStart = rig[HumanBone.LeftHand].Position;
        // Local rotations of the whole skeleton are compared exactly, so at weight 0 the solver
        // must leave them untouched, not merely rewrite nearly the same pose.
        var rotations = Enum.GetValues<HumanBone>().Select(b => rig[b].LocalRotation).ToArray();
        effector.Position = handStart + new Vector3(0f, 0.3f, 0.3f);
        effector.PositionWeight = 0f;
        ik.Solve();
        Assert.Equal(rotations, Enum.GetValues<HumanBone>().Select(b => rig[b].LocalRotation).ToArray());

        effector.PositionWeight = 0.5f;
        ik.Solve();
        // Half the weight moves the hand half of the offset: 0.3 * 0.5 = 0.15 up and forward.
        AssertNear(handStart + new Vector3(0f, 0.15f, 0.15f), rig[HumanBone.LeftHand].Position, 0.01f);
        Assert.Same(rig[HumanBone.LeftHand], ik.BoneOf(EffectorKind.LeftHand));
        Assert.Same(rig[HumanBone.Hips], ik.BoneOf(EffectorKind.Body));
        // Weights above 1 are clamped, but NaN is refused, since it would otherwise spread into
        // the bone rotations.
        effector.PositionWeight = 7f;
        Assert.Equal(1f, effector.PositionWeight);
        Assert.Throws<ArgumentOutOfRangeException>(() => effector.PositionWeight = float.NaN);
    }

    [Fact]
    public void BendHintsSendKneesForwardAndElbowsBackFromAStraightLimb()
    {
        var rig = new TestRig(engine, withAnimator: false);
        var ik = rig.Root.AddComponent<FullBodyIK>();
        var hip = rig[HumanBone.RightUpperLeg].Position;
        // The foot target is about 0.51 m from the hip, shorter than the straight leg, so the knee
        // has to bend. A straight limb gives no clue which way, so the direction must come from
        // the built-in hints.
        ik.GetEffector(EffectorKind.RightFoot).Position = hip + new Vector3(0f, -0.5f, 0.1f);
        ik.GetEffector(EffectorKind.RightFoot).PositionWeight = 1f;
        var shoulder = rig[HumanBone.LeftUpperArm].Position;
        ik.GetEffector(EffectorKind.LeftHand).Position = shoulder + new Vector3(0f, -0.1f, 0.3f);
        ik.GetEffector(EffectorKind.LeftHand).PositionWeight = 1f;
        ik.Solve();
        var knee = rig[HumanBone.RightLowerLeg].Position;
        Assert.True(knee.Z > hip.Z + 0.15f, $"knee at {knee}");
        var elbow = rig[HumanBone.LeftForearm].Position;
        // The left elbow should drop below the shoulder and point outward, which is toward -X on
        // this side.
        Assert.True(elbow.Y < shoulder.Y - 0.1f && elbow.X < shoulder.X, $"elbow at {elbow}");
    }

    [Fact]
    public void BodyEffectorShiftsTheHipsAndFeetEffectorsKeepTheFeetPlanted()
    {
        var rig = new TestRig(engine, withAnimator: false);
        var ik = rig.Root.AddComponent<FullBodyIK>();
        var hips = rig[HumanBone.Hips].Position;
        var leftFoot = rig[HumanBone.LeftFoot].Position;
        var body = ik.GetEffector(EffectorKind.Body);
        body.Position = hips + new Vector3(0f, -0.2f, 0.1f);
        body.PositionWeight = 1f;
        var foot = ik.GetEffector(EffectorKind.LeftFoot);
        // The foot is pinned where it already stands. The hips carry the legs down with them, so
        // without this effector the foot would sink by the same 0.2 m; with it, the knee bends
        // forward instead.
        foot.Position = leftFoot;
        foot.PositionWeight = 1f;
        ik.Solve();
        AssertNear(hips + new Vector3(0f, -0.2f, 0.1f), rig[HumanBone.Hips].Position, 1e-4f);
        AssertNear(leftFoot, rig[HumanBone.LeftFoot].Position, 0.01f);
        Assert.True(rig[HumanBone.LeftLowerLeg].Position.Z > leftFoot.Z);
    }

    [Fact]
    public void SolverFindsItsOwnFightersSkeletonNotANeighboursUnderTheSameLevel()
    {
        var level = engine.Scene.CreateObject("Level");
        var first = new TestRig(engine, withAnimator: false);
        var second = new TestRig(engine, withAnimator: false);
        first.Root.Transform.SetParent(level.Transform);
        second.Root.Transform.SetParent(level.Transform);
        // The solver sits on a child of the second fighter, so it has to search upward for a
        // skeleton. Going as far as the shared level and searching down from there could find the
        // first fighter's skeleton.
        var solverObject = second.Root.CreateChild("IK");
        var ik = solverObject.AddComponent<FullBodyIK>();
        Assert.Same(second.Skeleton, ik.Skeleton);
    }

    [Fact]
    public void ShoulderEffectorTurnsTheChestTowardIt()
    {
        var rig = new TestRig(engine, withAnimator: false);
        var ik = rig.Root.AddComponent<FullBodyIK>();
        var shoulder = rig[HumanBone.RightUpperArm].Position;
        var e = ik.GetEffector(EffectorKind.RightShoulder);
        e.Position = shoulder + new Vector3(0f, 0f, 0.2f);
        e.PositionWeight = 1f;
        ik.Solve();
        Assert.True(rig[HumanBone.RightUpperArm].Position.Z > shoulder.Z + 0.05f);
        // The left shoulder moves back as the right one moves forward, which shows that the chest
        // twists rather than the whole torso shifting.
        Assert.True(rig[HumanBone.LeftUpperArm].Position.Z < 0f);
    }

    [Fact]
    public void SolveRunsAfterAnimationAndSeesHandlesMovedInTheAfterAnimationHooks()
    {
        var rig = new TestRig(engine);
        var c = new AnimatorController("guard");
        c.AddState("Guard", TestRig.Pose("guard", 1f, true, HumanBone.RightForearm, new Vector3(-100f, 0f, 0f)));
        rig.Animator.Controller = c;
        var handle = engine.Scene.CreateObject("Handle");
        var ik = rig.Root.AddComponent<FullBodyIK>();
        var effector = ik.GetEffector(EffectorKind.RightHand);
        effector.Target = handle.Transform;
        effector.PositionWeight = 1f;
        // The mover is added after the solver, so the hand can reach the handle in the same frame
        // only if solving waits for the after-animation hooks and does not follow the order of
        // components.
        var mover = handle.AddComponent<MoveAfterAnimation>();
        mover.to = new Vector3(0.15f, 1.3f, 0.45f);

        engine.RunFrame(1f / 60f);
        AssertNear(mover.to, rig[HumanBone.RightHand].Position, 0.01f);
        // A second, different position shows that the solver reads the handle afresh and does not
        // lag a frame behind.
        mover.to = new Vector3(0.3f, 1.1f, 0.3f);
        engine.RunFrame(1f / 60f);
        AssertNear(mover.to, rig[HumanBone.RightHand].Position, 0.01f);

        // Weight back to 0: the next animation frame restores the clip's pose and IK leaves it.
        effector.PositionWeight = 0f;
        engine.RunFrame(1f / 60f);
        Assert.Equal(Knockdoll.Platform.Math.Euler.ToQuaternion(-100f, 0f, 0f), rig[HumanBone.RightForearm].LocalRotation);
        // The upper arm was turned by the solver in the earlier frames, so finding it at identity
        // shows that the animator resets it and that IK rotations do not pile up from frame to
        // frame.
        Assert.Equal(Quaternion.Identity, rig[HumanBone.RightUpperArm].LocalRotation);
    }

    /// <summary>
    /// Stands in for game code that places a handle late in the frame, once the animated pose is
    /// known.
    /// </summary>
    private sealed class MoveAfterAnimation : Component
    {
        public Vector3 to;

        protected internal override void OnAfterAnimation() => Transform.Position = to;
    }
}
