using System.Numerics;
using Knockdoll.Platform.Physics;

namespace Knockdoll.Platform.Tests.Physics;

public class ContinuousCollisionTests
{
    // A 1 kg fist crosses a 2 cm wall in one 1/120 s step from 3 m/s on: only the sweep stops it.
    [Theory]
    [InlineData(30f, true, false)]
    [InlineData(60f, true, false)]
    [InlineData(30f, false, true)]
    public void AFastSmallBodyIsSweptThroughThinWalls(float speed, bool continuous, bool passes)
    {
        var t = new PhysicsTestScene(floor: false);
        var wall = t.Scene.CreateObject("Wall", new Vector3(0f, 1f, 1f), Quaternion.Identity);
        wall.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 0.02f);
        var fist = t.Sphere("Fist", new Vector3(0f, 1f, 0f), 0.05f, 1f);
        fist.UseGravity = false;
        fist.ContinuousCollision = continuous;
        fist.Velocity = new Vector3(0f, 0f, speed);
        t.Steps(30);
        Assert.Equal(passes, fist.Position.Z > 1f);
    }

    // The sweep is paid only in steps the body could skip past something: at rest it is off, moving or spinning fast on.
    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(0.3f, 0f, false)]
    [InlineData(4f, 0f, true)]
    [InlineData(0f, 40f, true)] // a 1 m bat spun about its middle: its ends move 20 m/s
    public void ABodyIsSweptOnlyWhileItMovesFast(float speed, float spin, bool swept)
    {
        var t = new PhysicsTestScene(floor: false);
        var bat = t.Scene.CreateObject("Bat", new Vector3(0f, 1f, 0f), Quaternion.Identity);
        var rb = bat.AddComponent<RigidBody>();
        rb.Mass = 1f;
        rb.UseGravity = false;
        rb.Drag = 0f;
        rb.AngularDrag = 0f;
        var c = bat.AddComponent<CapsuleCollider>();
        c.Radius = 0.03f;
        c.Height = 1f;
        rb.ContinuousCollision = true;
        rb.Velocity = new Vector3(speed, 0f, 0f);
        rb.AngularVelocity = new Vector3(spin, 0f, 0f);
        t.Steps(2);
        Assert.Equal(swept, rb.Body!.EnableCcd);

        rb.ContinuousCollision = false;
        Assert.False(rb.Body!.EnableCcd);
        t.Steps(1);
        Assert.False(rb.Body!.EnableCcd);
    }
}
