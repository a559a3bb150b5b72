using System.Numerics;
using Knockdoll.Content;
using Knockdoll.Platform.Animation;

namespace Knockdoll.Platform.Tests.Animation;

/// <summary>The shipped clips and controllers load, and their poses are the poses they claim to be.</summary>
public class SampleAnimationDataTests
{
    private readonly Engine engine = new() { RethrowComponentErrors = true };

    private AnimationLibrary Library()
    {
        new AnimationContent().Register(engine, new ContentContext(ContentContext.DefaultDataRoot));
        return engine.RequireService<AnimationLibrary>();
    }

    private TestRig PoseAt(AnimationClip clip, float seconds)
    {
        var rig = new TestRig(engine);
        var c = new AnimatorController("probe");
        c.AddState("S", clip);
        rig.Animator.Controller = c;
        rig.Animator.Play("S", seconds / clip.Length);
        rig.Animator.Evaluate(0f);
        return rig;
    }

    [Fact]
    public void PlayerAndEnemyControllersHaveTheStatesTheGameNames()
    {
        var lib = Library();
        var player = lib.Controller("Player");
        Assert.Equal("FightPose", player.DefaultState.Name);
        Assert.Equal("Event State Placeholder 1", player.FindState("Event State 1")!.Clip.Name);
        Assert.Equal("Event State Placeholder 2", player.FindState("Event State 2")!.Clip.Name);
        var enemy = lib.Controller("Enemy Boxer");
        Assert.Equal(AnimatorParameterKind.Bool, enemy.FindParameter("Attack")!.Kind);
        Assert.Equal(AnimatorParameterKind.Bool, enemy.FindParameter("ResumeAttackWithoutProps")!.Kind);
        Assert.NotNull(lib.Clip("Right Jab").Events.SingleOrDefault(e => e.FunctionName == "StrikeHit"));
        foreach (var name in new[] { "Idle Breathing", "Right Kick", "Hit Reaction", "Round Win", "Round Loss" }) Assert.NotNull(lib.FindClip(name));
    }

    [Fact]
    public void FightStanceHasTheGuardUpKneesBentAndFeetOnTheFloor()
    {
        var stance = Library().Clip("Fight Stance");
        Assert.True(stance.IsLooping);
        var rig = PoseAt(stance, 0f);
        var head = rig[HumanBone.Head].Position;
        var chest = rig[HumanBone.Chest].Position;
        foreach (var hand in new[] { HumanBone.LeftHand, HumanBone.RightHand })
        {
            var p = rig[hand].Position;
            Assert.True(p.Y > chest.Y + 0.25f && p.Y < head.Y + 0.15f, $"{hand} at {p}: not at guard height");
            Assert.True(p.Z > chest.Z + 0.1f, $"{hand} at {p}: not in front of the body");
        }
        // Orthodox: the left hand leads.
        Assert.True(rig[HumanBone.LeftHand].Position.Z > rig[HumanBone.RightHand].Position.Z);
        foreach (var (hip, knee, foot) in new[] { (HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot), (HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot) })
        {
            var a = rig[hip].Position;
            var b = rig[knee].Position;
            var c = rig[foot].Position;
            float bend = MathF.Acos(Vector3.Dot(Vector3.Normalize(b - a), Vector3.Normalize(c - b))) * 180f / MathF.PI;
            Assert.True(bend > 20f, $"{knee} bent only {bend:0} degrees");
            Assert.InRange(c.Y, 0.05f, 0.2f);
        }
        Assert.True(rig[HumanBone.LeftFoot].Position.Z > rig[HumanBone.RightFoot].Position.Z + 0.3f, "left foot should lead");
        // Weight forward: the hips sit over the middle of the stance, not behind it.
        float mid = (rig[HumanBone.LeftFoot].Position.Z + rig[HumanBone.RightFoot].Position.Z) * 0.5f;
        Assert.True(rig[HumanBone.Hips].Position.Z > mid, "hips behind the feet");
    }

    [Fact]
    public void JabReachesForwardAtItsStrikeEventAndReturnsToGuard()
    {
        var jab = Library().Clip("Right Jab");
        var hit = jab.Events.Single(e => e.FunctionName == "StrikeHit");
        var guard = PoseAt(jab, 0f)[HumanBone.RightHand].Position;
        var strike = PoseAt(jab, hit.Time)[HumanBone.RightHand].Position;
        Assert.True(strike.Z > guard.Z + 0.3f, $"guard {guard}, strike {strike}");
        Assert.Equal(guard, PoseAt(jab, jab.Length)[HumanBone.RightHand].Position);
    }
}
