/*
 * Checks that a body can be drawn between its last two physics steps without changing its real
 * pose. Interpolation.Begin puts the blended pose into the transforms and End restores what was
 * there, so a caller must pair them and draw in between. FlyingBall supplies a moving body, whose
 * last two poses differ.
 */
using System.Numerics;
using Knockdoll.Platform.Physics;

namespace Knockdoll.Platform.Tests.Physics;

public class StepInterpolationTests
{
    private static (PhysicsTestScene Scene, RigidBody Ball) FlyingBall()
    {
        var t = new PhysicsTestScene(floor: false);
        var ball = t.Sphere("Ball", new Vector3(0f, 5f, 0f), 0.1f, 1f);
        ball.Velocity = new Vector3(3f, 0f, 0f);
        t.Steps(10);
        return (t, ball);
    }

    [Fact]
    public void ABodyIsDrawnBetweenItsLastTwoStepsAndPutBackBitForBit()
    {
        var (t, ball) = FlyingBall();
        var before = ball.Position;
        // Half a step more: no step runs, and the clock stands halfway to the next one.
        t.Engine.RunFrame(t.Engine.Time.FixedDeltaTime * 0.5f);
        Assert.Equal(before, ball.Transform.Position);
        // The clock now holds one and a half steps: one runs, and the half left over makes the
        // alpha 0.5.
        t.Engine.RunFrame(t.Engine.Time.FixedDeltaTime);
        var latest = ball.Transform.Position;
        float alpha = t.Engine.Time.FixedStepAlpha;
        Assert.InRange(alpha, 0.49f, 0.51f);
        var local = ball.Transform.LocalPosition;
        var localRotation = ball.Transform.LocalRotation;

        t.World.Interpolation.Begin(alpha);
        var drawn = ball.Transform.Position;
        t.World.Interpolation.End();

        // Drawn halfway along the last step.
        Assert.True(Vector3.Distance(drawn, Vector3.Lerp(before, latest, 0.5f)) < 1e-4f, $"drawn {drawn}, last step {before} -> {latest}");
        // Equality without a tolerance: a restore that recomputed the pose could be off by a
        // rounding.
        Assert.Equal(local, ball.Transform.LocalPosition);
        Assert.Equal(localRotation, ball.Transform.LocalRotation);
    }

    [Fact]
    public void ABodyMovedSinceItsStepIsDrawnWhereItWasPut()
    {
        var (t, ball) = FlyingBall();
        ball.Teleport(new Vector3(10f, 1f, 0f), Quaternion.Identity);
        // Blending with the pose before the teleport would draw the ball near x = 5, halfway along
        // a path it never took.
        t.World.Interpolation.Begin(0.5f);
        Assert.Equal(new Vector3(10f, 1f, 0f), ball.Transform.Position);
        t.World.Interpolation.End();
        Assert.Equal(new Vector3(10f, 1f, 0f), ball.Transform.Position);
    }
}
