/*
 * Checks that the physics world's buffers can pass from one scene to the next without the new
 * scene being able to tell. NewEngine registers two scenes, a pile to compare and a scramble that
 * wears the world in, and chooses whether loads recycle. PlayPile loads the pile, adds joints and
 * contact logs, steps it and casts rays, and returns all results as bit-exact values. The other
 * tests cover what must not survive a load (bodies and the old wrapper world) and what must
 * (objects kept across loads). Building uses no random numbers, so any difference between two runs
 * comes from the world.
 */
using System.Numerics;
using Knockdoll.Platform.Physics;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.Tests.Physics;

/// <summary>
/// A scene load hands the library's world, emptied, to the next scene. A scene must play on it exactly as it would on
/// a world never used: same poses to the bit, same contacts in the same order, whatever was played before.
/// </summary>
public class WorldReuseTests
{
    private const int PILE_STEPS = 480;

    /// <summary>What a run of the pile scene left: a pose fingerprint per step and every contact delivered, in order.</summary>
    private sealed record Run(List<ulong> Poses, List<string> Contacts);

    private static Engine NewEngine(bool recycle)
    {
        var engine = new Engine { RethrowComponentErrors = true };
        // Recycling is chosen before any scene loads, so it holds for each load the tests make.
        PhysicsSystem.Install(engine).RecycleOnLoad = recycle;
        engine.RegisterScene("pile", BuildPile);
        engine.RegisterScene("scramble", BuildScramble);
        return engine;
    }

    private static void Steps(Engine engine, int n, List<ulong>? poses = null)
    {
        for (int i = 0; i < n; i++)
        {
            // A frame exactly one fixed step long runs one physics step, so the digests line up
            // with the steps.
            engine.RunFrame(engine.Time.FixedDeltaTime);
            // The world is looked up again on each pass through the engine, which follows scene
            // loads; a reference kept from before a load would be to an emptied world.
            poses?.Add(PhysicsWorld.For(engine).PoseDigest(out _));
        }
    }

    /// <summary>
    /// Plays the pile from load to ray casts and returns what can be compared. Joints and logs are
    /// added after the load and before the first step, in the same order on each call, so two runs
    /// start from equal conditions.
    /// </summary>
    private static Run PlayPile(Engine engine)
    {
        engine.LoadSceneNow("pile");
        var world = PhysicsWorld.For(engine);
        // A chain of jointed links (constraints and islands) hanging over the heap.
        var links = engine.Scene.FindComponents<RigidBody>().Where(b => b.SceneObject.Name.StartsWith("Link", StringComparison.Ordinal)).ToList();
        // The link centres are 0.4 m apart along X, so an anchor 0.2 m from one of them lies
        // midway to the next.
        SwingTwistJoint.Create(world, links[0], links[1], links[0].Transform.Position + new Vector3(0.2f, 0f, 0f), Vector3.UnitX, Vector3.UnitX, 40f, -20f, 20f);
        SwingTwistJoint.Create(world, links[1], links[2], links[1].Transform.Position + new Vector3(0.2f, 0f, 0f), Vector3.UnitX, Vector3.UnitX, 40f, -20f, 20f);
        var log = new List<string>();
        // One list serves all the objects, so it also keeps the order of contacts between
        // different objects. A touch of two colliders is written twice, once from each side.
        foreach (var c in engine.Scene.FindComponents<Collider>()) c.SceneObject.AddComponent<ContactLog>().Log = log;
        var poses = new List<ulong>();
        Steps(engine, PILE_STEPS, poses);
        // Ray casts answer from the reused tree too.
        for (int i = 0; i < 8; i++)
        {
            bool hit = world.Raycast(new Vector3(-3f + i * 0.8f, 5f, 0.1f * i), -Vector3.UnitY, 20f, out var h);
            // The distance goes in as its raw bits, so a difference in the last bit shows up as a
            // different line.
            log.Add(hit ? $"ray {i} {h.Collider.SceneObject.Name} {BitConverter.SingleToUInt32Bits(h.Distance)}" : $"ray {i} none");
        }
        return new Run(poses, log);
    }

    private static void BuildPile(Knockdoll.Platform.Scene.Scene scene)
    {
        Floor(scene);
        // The remainders spread the bodies over five columns and three rows, each 0.35 m above the
        // one before, so they land one after another. Body 3 starts at x 0.15, y 1.45, z -0.3.
        for (int i = 0; i < 14; i++)
        {
            var p = new Vector3(-1.2f + (i % 5) * 0.45f, 0.4f + i * 0.35f, (i % 3) * 0.3f - 0.3f);
            // Even numbers become spheres. Odd ones pass radius 0, which makes Body use the box
            // size instead.
            Body(scene, $"Heap{i}", p, i % 2 == 0 ? 0.22f : 0f, new Vector3(0.35f, 0.25f, 0.3f), 1f + i * 0.1f);
        }
        // PlayPile finds these by the prefix "Link" and joins them in the order found, so the
        // names and the spacing of 0.4 m have to match what it expects.
        for (int i = 0; i < 3; i++) Body(scene, $"Link{i}", new Vector3(-0.6f + i * 0.4f, 3.5f, 0f), 0f, new Vector3(0.4f, 0.1f, 0.1f), 0.5f);
        // A fast shot through the heap: continuous collision.
        var shot = Body(scene, "Shot", new Vector3(-6f, 0.6f, 0f), 0.06f, default, 0.2f);
        shot.ContinuousCollision = true;
        shot.Velocity = new Vector3(40f, 0f, 0f);
        // A free-standing collider (a wall with no body).
        var wall = scene.CreateObject("Wall", new Vector3(2.5f, 1f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f));
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 2f, 3f);
    }

    /// <summary>A busy other scene: many bodies, contacts, sleep and continuous collision, to leave the world's pools, tree and counters well used.</summary>
    private static void BuildScramble(Knockdoll.Platform.Scene.Scene scene)
    {
        Floor(scene);
        // Seven crates to a layer, layers 0.6 m apart. Crate 10 is in the second layer at x 0, y
        // 0.9, z 0.2; it is a box, and being a multiple of five it also gets the high speed.
        for (int i = 0; i < 40; i++)
        {
            var p = new Vector3((i % 7) * 0.5f - 1.5f, 0.3f + (i / 7) * 0.6f, (i % 4) * 0.4f - 0.6f);
            var b = Body(scene, $"Crate{i}", p, i % 3 == 0 ? 0.2f : 0f, new Vector3(0.3f, 0.3f, 0.3f), 2f);
            if (i % 5 == 0)
            {
                b.ContinuousCollision = true;
                b.Velocity = new Vector3(-20f, 5f, 3f);
            }
        }
    }

    private static void Floor(Knockdoll.Platform.Scene.Scene scene)
    {
        // The box is 1 m thick and centred at y = -0.5, which puts its top at y = 0.
        var f = scene.CreateObject("Floor", new Vector3(0f, -0.5f, 0f), Quaternion.Identity);
        f.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
    }

    /// <summary>
    /// Makes one body with one collider: a sphere if the radius is above zero, otherwise a box, so
    /// the argument for the other shape is ignored.
    /// </summary>
    private static RigidBody Body(Knockdoll.Platform.Scene.Scene scene, string name, Vector3 position, float radius, Vector3 box, float mass)
    {
        // The tilt comes from the position, which gives varied starting angles that are the same
        // on each build.
        var o = scene.CreateObject(name, position, Quaternion.CreateFromYawPitchRoll(position.X, position.Z, 0.1f));
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        if (radius > 0f) o.AddComponent<SphereCollider>().Radius = radius;
        else o.AddComponent<BoxCollider>().Size = box;
        return rb;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the comparison itself: a new library world at every load
    public void A_scene_plays_alike_on_a_reused_world_and_on_a_world_never_used(bool recycle)
    {
        // The reference run uses an engine of its own, whose world has played nothing before.
        var fresh = PlayPile(NewEngine(recycle));

        var engine = NewEngine(recycle);
        engine.LoadSceneNow("scramble");
        // The library's world is remembered here to test below whether it is still the one in use
        // three loads later.
        var used = PhysicsWorld.For(engine).Native;
        Steps(engine, 300);
        // This pile is loaded but not stepped, so the world is also handed on straight after a
        // build.
        engine.LoadSceneNow("pile");
        engine.LoadSceneNow("scramble");
        Steps(engine, 200);
        var after = PlayPile(engine);
        // Shows that each case tests what it claims: the same library world with recycling,
        // another one without.
        Assert.Equal(recycle, ReferenceEquals(used, PhysicsWorld.For(engine).Native));

        // Two runs with hardly any contacts would agree too easily, so the pile must first prove
        // busy.
        Assert.True(fresh.Contacts.Count(c => c.StartsWith("enter", StringComparison.Ordinal)) > 20, "the pile should touch a lot");
        Assert.Equal(fresh.Poses.Count, after.Poses.Count);
        // Poses[0] is taken after the first step, hence i + 1. Comparing one by one names the
        // first step that differs, which a comparison of whole lists would not put as plainly.
        for (int i = 0; i < fresh.Poses.Count; i++) Assert.True(fresh.Poses[i] == after.Poses[i], $"the poses parted at step {i + 1}");
        Assert.Equal(fresh.Contacts, after.Contacts);
    }

    [Fact]
    public void A_reused_world_keeps_nothing_of_the_scene_before()
    {
        var engine = NewEngine(recycle: true);
        var old = LoadAndForget(engine);
        engine.LoadSceneNow("pile");
        Steps(engine, 5);
        // An object with a finalizer is only freed by a collection after its finalizer has run, so
        // one pass may not be enough.
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(old.Body.IsAlive, "a body of the scene before is still reachable");
        Assert.False(old.World.IsAlive, "the scene before's physics world is still reachable");
        // A body left over from the scramble would make the world's count larger than the number
        // found in the scene.
        Assert.Equal(PhysicsWorld.For(engine).BodyCount, engine.Scene.FindComponents<RigidBody>().Count);
    }

    [Fact]
    public void A_world_that_handed_on_its_buffers_refuses_to_step_and_finds_nothing()
    {
        var engine = NewEngine(recycle: true);
        engine.LoadSceneNow("pile");
        var old = PhysicsWorld.For(engine);
        engine.LoadSceneNow("scramble");
        // The old wrapper no longer owns the buffers; stepping through it would move the new
        // scene's bodies.
        Assert.Throws<ObjectDisposedException>(() => old.Step(0.01f));
        Assert.False(old.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 20f, out _));
        // The same ray hits something in the new scene, so the miss above comes from the old world
        // and not from a badly aimed ray.
        Assert.True(PhysicsWorld.For(engine).Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 20f, out _));
    }

    [Fact]
    public void A_body_kept_across_the_load_moves_into_the_reused_world_with_its_collider()
    {
        var engine = NewEngine(recycle: true);
        engine.LoadSceneNow("scramble");
        // Placed at x = 5, z = 5, away from the heap, so that it lands on bare floor in the next
        // scene.
        var keeper = engine.Scene.CreateObject("Keeper", new Vector3(5f, 2f, 5f), Quaternion.Identity);
        var rb = keeper.AddComponent<RigidBody>();
        keeper.AddComponent<SphereCollider>().Radius = 0.2f;
        engine.Scene.KeepAcrossLoads(keeper);
        Steps(engine, 10);
        engine.LoadSceneNow("pile");
        var world = PhysicsWorld.For(engine);
        Assert.Same(world, rb.World);
        Steps(engine, 240);
        // It fell onto the pile scene's floor, so its collider is in the new world.
        Assert.InRange(rb.Transform.Position.Y, 0.15f, 0.25f);
    }

    /// <summary>
    /// Holds weak references only, so keeping this record doesn't keep the old scene alive.
    /// </summary>
    private sealed record Traces(WeakReference Body, WeakReference World);

    /// <summary>
    /// Inlined, the body and world could stay in the caller's stack frame and be found alive by the
    /// collector. A separate frame is gone once the method returns.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static Traces LoadAndForget(Engine engine)
    {
        engine.LoadSceneNow("scramble");
        Steps(engine, 120);
        var body = engine.Scene.FindComponent<RigidBody>()!;
        return new Traces(new WeakReference(body.SceneObject), new WeakReference(PhysicsWorld.For(engine)));
    }

    /// <summary>Writes every contact its object receives into a shared log, with the impulse to the bit.</summary>
    private sealed class ContactLog : Component, IContactListener
    {
        public List<string> Log { get; set; } = new();

        /// <summary>
        /// The step number and both names tie a line to one moment and one pair, and the impulse is
        /// written as raw bits so that rounding in text can't hide a difference.
        /// </summary>
        public void OnContact(in Contact contact) => Log.Add(
            $"{(contact.IsStay ? "stay" : "enter")} {PhysicsWorld.For(Engine).StepCount} {contact.Collider.SceneObject.Name} {contact.OtherCollider.SceneObject.Name} " +
            $"{BitConverter.SingleToUInt32Bits(contact.Impulse.X)} {BitConverter.SingleToUInt32Bits(contact.Impulse.Y)} {BitConverter.SingleToUInt32Bits(contact.Impulse.Z)}");
    }
}
