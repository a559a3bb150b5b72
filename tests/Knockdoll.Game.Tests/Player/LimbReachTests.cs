/*
 * Moves the right-hand handle forward by different amounts and reads from LimbReach how far the
 * hips were shifted to follow, covering a target within reach and two beyond it.
 */
using System.Numerics;
using Knockdoll.Game.Players;

namespace Knockdoll.Game.Tests.Player;

public sealed class LimbReachTests
{
    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(1.5f, true)]
    [InlineData(4f, true)]
    public void OnlyAHandDraggedOutOfReachPullsTheHipsAlongTheGround(float forward, bool pulls)
    {
        var rig = new FightRig();
        rig.Fighter.StartAttacking(false);
        rig.Frames(2);
        var reach = rig.Fighter.GetComponent<LimbReach>()!;
        var handle = rig.Handle(0);
        // Forward for this fighter is +x; a little up as a jab to the head goes.
        handle.Transform.Position += new Vector3(forward, 0.3f, 0f);
        rig.Frames(40);
        var shift = reach.LastShift;
        Assert.Equal(pulls, shift.Length() > 0.05f);
        // Within reach there is no meaningful shift, so its direction and limit are not checked.
        if (!pulls) return;
        Assert.True(shift.X > 0f, "towards the fist");
        Assert.True(shift.Length() <= reach.maxShift + 1e-4f);
        // Allows a small vertical part, under a fifth of the shift's length.
        Assert.True(MathF.Abs(shift.Y) < 0.2f * shift.Length(), "the hips travel over the ground");
    }
}
