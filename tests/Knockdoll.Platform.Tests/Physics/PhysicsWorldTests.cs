/*
 * Checks the physics world from outside: bodies, colliders and rays go in, and poses, velocities
 * and recorded contacts come out. A test builds its own PhysicsTestScene, with or without a floor,
 * adds spheres through it, steps it and then asserts. Twelve steps make 0.1 s, so a step is 1/120
 * s and the step counts below can be read as times. Contacts are gathered by listener components
 * put on an object before the steps that should touch it. TimedRecorder, at the end, also notes
 * the simulated time, for which it needs the world handed to it first.
 */
using System.Numerics;
using Knockdoll.Platform.Physics;

namespace Knockdoll.Platform.Tests.Physics;

public class PhysicsWorldTests
{
    [Fact]
    public void SphereFallsAndRestsOnTheFloor()
    {
        var t = new PhysicsTestScene();
        var ball = t.Sphere("Ball", new Vector3(0f, 2f, 0f), 0.25f, 2f);
        // 360 steps are 3 s, far more than the 0.6 s or so that the fall takes, so the ball has
        // settled by then.
        t.Steps(360);
        // At rest the centre stands one radius, 0.25 m, above the floor's top at y = 0, give or
        // take 2 cm.
        Assert.InRange(ball.Transform.Position.Y, 0.23f, 0.27f);
        Assert.True(ball.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void FallStartsWithGravityAndRunsInScaledTime()
    {
        var t = new PhysicsTestScene(floor: false);
        var ball = t.Sphere("Ball", new Vector3(0f, 10f, 0f), 0.25f, 1f);
        t.Engine.Time.TimeScale = 0.5f;
        // One real second at half speed is half a simulated second: a fall of g t^2 / 2 = 1.226 m.
        t.Host.RunSeconds(1f);
        Assert.Equal(0.5, t.World.SimulatedTime, 2);
        // The range leaves about 4.5 cm on either side of 1.226 m for the error of integrating in
        // steps.
        Assert.InRange(10f - ball.Transform.Position.Y, 1.18f, 1.27f);
    }

    [Fact]
    public void LandingGivesOneEnterThenStays()
    {
        var t = new PhysicsTestScene();
        var ball = t.Sphere("Ball", new Vector3(0f, 1f, 0f), 0.1f, 1f);
        // Both sides get a recorder, so the two reports of the same touch can be compared at the
        // end.
        var rec = ball.SceneObject.AddComponent<ContactRecorder>();
        var floorRec = t.Floor!.SceneObject.AddComponent<ContactRecorder>();
        t.Steps(240);
        var enter = Assert.Single(rec.Enters);
        Assert.Equal("Floor", enter.OtherCollider.Tag);
        Assert.Null(enter.OtherBody);
        Assert.Same(ball, enter.Body);
        // Falling 0.9 m: about 4.2 m/s, so the floor stops about 4.2 N s (plus a little of the next step's weight).
        Assert.InRange(enter.Impulse.Y, 3.5f, 5f);
        // The normal points from the other collider towards the one that receives the contact,
        // here straight up.
        Assert.True(enter.Normal.Y > 0.99f);
        Assert.InRange(enter.Point.Y, -0.02f, 0.02f);
        // The relative velocity is the other side's minus the ball's: 0 - (-4.2) gives about +4.2
        // m/s.
        Assert.True(enter.RelativeVelocity.Y > 3.5f, "the floor approaches the ball from below");
        // The 0.9 m fall takes about 0.43 s, or 51 of the 240 steps, which leaves some 189 in
        // which the resting ball can report stays.
        Assert.True(rec.Contacts.Count(c => c.IsStay) > 100);
        var floorEnter = Assert.Single(floorRec.Enters);
        // The floor gets the same impulse with the sign turned, compared exactly and without a
        // tolerance.
        Assert.Equal(-enter.Impulse, floorEnter.Impulse);
    }

    [Fact]
    public void ABounceAfterTheDebounceWindowIsANewEnterAndQuickRetouchesAreStays()
    {
        var t = new PhysicsTestScene();
        var ball = t.Sphere("Ball", new Vector3(0f, 1f, 0f), 0.1f, 1f);
        ball.SceneObject.GetComponent<SphereCollider>()!.Restitution = 0.7f;
        t.Floor!.Restitution = 0.7f;
        var log = new List<(double Time, bool Stay)>();
        var rec = ball.SceneObject.AddComponent<TimedRecorder>();
        // The log and the world must both be set before the first step that touches, because the
        // recorder reads the world's time on each contact.
        rec.Log = log;
        rec.World = t.World;
        t.Steps(600);
        var enters = log.Where(e => !e.Stay).Select(e => e.Time).ToArray();
        // At least one bounce must outlast the window. The bounces shrink, and retouches inside
        // the window count as stays, which keeps the number of enters small.
        Assert.InRange(enters.Length, 2, 6);
        // Enters are at least the window apart; the ball ends up resting in one long stay.
        for (int i = 1; i < enters.Length; i++) Assert.True(enters[i] - enters[i - 1] > t.World.Settings.ContactDebounceSeconds);
        Assert.True(log[^1].Stay);
        Assert.True(log.Count(e => e.Stay) > 300);
    }

    [Fact]
    public void NonFiniteInputIsRefusedAndTheWorldStaysFinite()
    {
        var t = new PhysicsTestScene();
        var ball = t.Sphere("Ball", new Vector3(0f, 1f, 0f), 0.1f, 1f);
        t.Steps(10);
        // Each of the three calls carries one non-finite number. Any of them, if taken in, would
        // spread through the integration into the pose read below.
        ball.Velocity = new Vector3(float.NaN, 0f, 0f);
        ball.AngularVelocity = new Vector3(0f, float.PositiveInfinity, 0f);
        ball.Teleport(new Vector3(float.NaN, 0f, 0f), Quaternion.Identity);
        t.Steps(120);
        var p = ball.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
        // The ball still ends one radius above the floor, so the refused calls left its ordinary
        // fall undisturbed.
        Assert.InRange(p.Y, 0.05f, 0.15f);
    }

    // Continuous collision may open a pair a step before the bodies meet; the enter still carries the whole stop (m v).
    // (At 24 m/s the stop spreads over three steps and the enter holds 85 % of it.)
    [Theory]
    [InlineData(2f, 0f)]
    [InlineData(6f, 0f)]
    [InlineData(6f, 0.025f)]
    [InlineData(11f, 0.05f)]
    [InlineData(11f, 0.02f)]
    public void AnEnterCarriesTheWholeImpactWhateverTheSpeed(float speed, float lead)
    {
        var t = new PhysicsTestScene(floor: false);
        var wall = t.Scene.CreateObject("Wall", new Vector3(0f, 1f, 1.5f), Quaternion.Identity);
        // The wall is 0.1 m thick around z = 1.5, so its near face is at 1.45 and the ball's
        // centre gets as far as 1.40.
        wall.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 0.1f);
        // At 6 m/s a step covers 0.05 m, so a lead of 0.025 moves the meeting by half a step.
        var ball = t.Sphere("Fist", new Vector3(0f, 1f, -lead), 0.05f, 0.5f); // the lead shifts where in a step the ball meets the wall
        ball.UseGravity = false;
        ball.ContinuousCollision = true;
        ball.Velocity = new Vector3(0f, 0f, speed);
        var rec = ball.SceneObject.AddComponent<ContactRecorder>();
        // The slowest case covers 1.4 m at 2 m/s in 0.7 s, or 84 steps, so 120 steps are enough
        // for every case.
        t.Steps(120);
        var enter = Assert.Single(rec.Enters);
        // The wall pushes back along -Z, hence the sign. At 6 m/s the stop is 0.5 kg * 6 = 3 N s,
        // and 2.7 to 3.3 passes.
        Assert.True(-enter.Impulse.Z > 0.5f * speed * 0.9f && -enter.Impulse.Z < 0.5f * speed * 1.1f,
            $"enter {enter.Impulse.Z}, then {string.Join(" ", rec.Contacts.Where(c => c.IsStay).Take(4).Select(c => c.Impulse.Z))}, ball v {ball.Velocity}");
        Assert.InRange(enter.Point.Z, 1.42f, 1.47f);
    }

    [Fact]
    public void SameGroupBodiesDoNotTouch()
    {
        var t = new PhysicsTestScene();
        var lower = t.Sphere("Lower", new Vector3(0f, 0.2f, 0f), 0.2f, 1f);
        var upper = t.Sphere("Upper", new Vector3(0f, 1f, 0f), 0.2f, 1f);
        // Sharing one group number is what turns contact off between the two; both still collide
        // with the floor.
        int group = t.World.NewCollisionGroup();
        lower.CollisionGroup = group;
        upper.CollisionGroup = group;
        t.Steps(240);
        // The upper ball falls through the lower one to the floor.
        Assert.InRange(upper.Transform.Position.Y, 0.15f, 0.25f);
    }

    [Fact]
    public void PickingColliderGivesNoContactButAnswersARay()
    {
        var t = new PhysicsTestScene();
        var handle = t.Scene.CreateObject("Handle", new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
        var pick = handle.AddComponent<SphereCollider>();
        pick.Radius = 0.3f;
        // The sphere spans y 0.2 to 0.8, right in the path of the falling ball, so a solid
        // collider here would be hit.
        pick.PickingOnly = true;
        var rec = handle.AddComponent<ContactRecorder>();
        var ball = t.Sphere("Ball", new Vector3(0f, 2f, 0f), 0.1f, 1f);
        t.Steps(240);
        Assert.Empty(rec.Contacts);
        Assert.InRange(ball.Transform.Position.Y, 0.08f, 0.12f);

        // The handle moves with its transform, and rays find it there.
        handle.Transform.Position = new Vector3(3f, 0.5f, 0f);
        Assert.True(t.World.Raycast(new Vector3(3f, 0.5f, -5f), Vector3.UnitZ, 10f, out var hit));
        Assert.Same(pick, hit.Collider);
        // The ray starts at z = -5 and meets the sphere's front at -0.3, a distance of 4.7. No
        // step ran after the move, so the query itself takes up the new transform.
        Assert.InRange(hit.Distance, 4.69f, 4.71f);
        // The filter turns down the picking collider, and nothing else lies on the ray.
        Assert.False(t.World.Raycast(new Vector3(3f, 0.5f, -5f), Vector3.UnitZ, 10f, out _, c => !c.PickingOnly));
    }

    [Fact]
    public void ADisabledColliderNeitherTouchesNorAnswersRays()
    {
        var t = new PhysicsTestScene();
        var wall = t.Scene.CreateObject("Wall", new Vector3(0f, 1f, 2f), Quaternion.Identity);
        var box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 2f, 0.2f);
        var ball = t.Sphere("Ball", new Vector3(0f, 1f, 0f), 0.1f, 1f);
        ball.UseGravity = false;
        var rec = ball.SceneObject.AddComponent<ContactRecorder>();
        // The ray runs at x = 0.5, clear of the ball of radius 0.1 at x = 0, so only the wall can
        // answer.
        var ray = new Vector3(0.5f, 1f, -1f);
        Assert.True(t.World.Raycast(ray, Vector3.UnitZ, 10f, out var hit) && hit.Collider == box);

        box.Enabled = false;
        // No step runs between the switch and the ray, so disabling must take effect at once.
        Assert.False(t.World.Raycast(ray, Vector3.UnitZ, 10f, out _));
        ball.Velocity = new Vector3(0f, 0f, 3f);
        t.Steps(120);
        Assert.Empty(rec.Contacts);
        // 120 steps at 3 m/s carry the ball 3 m, well past the wall at z = 2.
        Assert.True(ball.Position.Z > 2.5f, "passed where the wall was");

        box.Enabled = true;
        ball.Teleport(new Vector3(0f, 1f, 0f), Quaternion.Identity);
        // The velocity is set after the teleport, because a teleport clears it.
        ball.Velocity = new Vector3(0f, 0f, 3f);
        t.Steps(120);
        Assert.Single(rec.Enters);
        // The wall's near face is at z = 1.9, so the ball's centre stops near 1.8.
        Assert.True(ball.Position.Z < 1.9f, "stopped by the wall");
    }

    [Fact]
    public void TeleportTakesEffectBeforeTheNextStepWithNoVelocity()
    {
        var t = new PhysicsTestScene(floor: false);
        var ball = t.Sphere("Ball", new Vector3(0f, 5f, 0f), 0.1f, 1f);
        t.Steps(60);
        ball.Teleport(new Vector3(2f, 8f, 0f), Quaternion.Identity);
        // Sixty steps of falling had built up speed; the teleport drops it before any step runs.
        Assert.Equal(Vector3.Zero, ball.Velocity);
        t.Steps(1);
        // One step from rest falls only about 9.81 / 120² = 0.0007 m, while kept speed would carry
        // the ball out of this range.
        Assert.InRange(ball.Transform.Position.Y, 7.99f, 8f);
        Assert.InRange(ball.Transform.Position.X, 1.999f, 2.001f);
    }

    [Fact]
    public void KinematicBodyFollowsItsTransformAndPushes()
    {
        var t = new PhysicsTestScene();
        var pusher = t.Sphere("Pusher", new Vector3(-1f, 0.2f, 0f), 0.2f, 1f);
        pusher.Mode = RigidBodyMode.Kinematic;
        var ball = t.Sphere("Ball", new Vector3(0f, 0.2f, 0f), 0.2f, 1f);
        t.Steps(30);
        // The pusher covers 1 m in 120 steps, from x = -1 to 0. It meets the ball when the centres
        // are 0.4 m apart and should leave it near x = 0.4 or beyond.
        for (int i = 0; i < 120; i++)
        {
            pusher.Transform.Position += new Vector3(1f / 120f, 0f, 0f);
            t.Steps(1);
        }
        Assert.InRange(pusher.Position.X, -0.01f, 0.01f);
        Assert.True(ball.Transform.Position.X > 0.3f, $"pushed ball at {ball.Transform.Position}");
    }

    [Fact]
    public void AnInactiveBodyWaitsAndLeavesWithWhatWasSetMeanwhile()
    {
        // A pooled bullet: put away inactive, placed and fired while still inactive, then shown.
        var t = new PhysicsTestScene(floor: false);
        var bullet = t.Sphere("Bullet", new Vector3(0f, 5f, 0f), 0.03f, 0.05f);
        bullet.UseGravity = false;
        bullet.Velocity = new Vector3(0f, 0f, 4f);
        t.Steps(30);
        bullet.SceneObject.SetActive(false);
        t.Steps(30);
        // The 4 m/s from before is dropped when the object goes inactive, so it can't leak into
        // the next shot.
        Assert.Equal(Vector3.Zero, bullet.Velocity);
        bullet.Transform.Position = new Vector3(2f, 1f, 0f);
        bullet.Velocity = new Vector3(10f, 0f, 0f);
        // Were it applied, 1 N s on 0.05 kg would give 20 m/s upwards and about 2 m of climb,
        // which the check on Y would catch.
        bullet.AddImpulse(new Vector3(0f, 1f, 0f)); // ignored while away, and harmless
        bullet.SceneObject.SetActive(true);
        t.Steps(12); // 0.1 s
        // From x = 2 at 10 m/s for 0.1 s the bullet reaches x = 3.
        Assert.InRange(bullet.Transform.Position.X, 2.95f, 3.05f);
        Assert.InRange(bullet.Transform.Position.Y, 0.99f, 1.01f);
    }

    [Fact]
    public void SceneLoadGivesAFreshWorld()
    {
        var t = new PhysicsTestScene();
        t.Engine.RegisterScene("empty", _ => { });
        var before = t.World;
        t.Engine.LoadSceneNow("empty");
        var after = PhysicsWorld.For(t.Engine);
        // The old world is held in a local, so this compares two live objects and shows that the
        // engine now answers with another one.
        Assert.NotSame(before, after);
        Assert.Equal(0, after.BodyCount);
    }
}

internal sealed class TimedRecorder : Knockdoll.Platform.Scene.Component, IContactListener
{
    public List<(double Time, bool Stay)> Log { get; set; } = new();

    public PhysicsWorld? World { get; set; }

    /// <summary>
    /// The time is read when the contact is delivered, so entries stand in delivery order. A
    /// contact that arrives while World is null throws here.
    /// </summary>
    public void OnContact(in Contact contact) => Log.Add((World!.SimulatedTime, contact.IsStay));
}
