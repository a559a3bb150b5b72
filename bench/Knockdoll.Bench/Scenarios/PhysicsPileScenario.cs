using System.Globalization;
using System.Numerics;
using Knockdoll.Platform;
using Knockdoll.Platform.Physics;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Bench.Scenarios;

/// <summary>
/// The physics service on its own: a floor, piles of awake boxes, spheres and capsules (about the body count of two
/// ragdolls and their props) and a kinematic paddle sweeping through them, with contact listeners on every body.
/// </summary>
public sealed class PhysicsPileScenario : IBenchScenario
{
    private const int BODIES = 60;

    public string Name => "physics";

    public string Description => $"physics world: {BODIES} awake bodies in piles, a sweeping kinematic paddle, contact listeners";

    public void Build(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Time.TimeScale = 0.5f;
        PhysicsSystem.Install(engine);
        engine.Scene.Batch(() =>
        {
            var scene = engine.Scene;
            var floor = scene.CreateObject("Floor", new Vector3(0f, -0.5f, 0f), Quaternion.Identity);
            floor.Tag = "Floor";
            floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);

            for (int i = 0; i < BODIES; i++)
            {
                int pile = i % 4;
                int level = i / 4;
                var at = new Vector3(-3f + 2f * pile, 0.3f + 0.45f * level, 0.05f * (level % 3));
                var o = scene.CreateObject($"Body{i}", at, Quaternion.CreateFromYawPitchRoll(0.3f * i, 0f, 0f));
                var rb = o.AddComponent<RigidBody>();
                rb.Mass = 1f + (i % 3);
                rb.CanSleep = false;
                switch (i % 3)
                {
                    case 0:
                        o.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
                        break;
                    case 1:
                        o.AddComponent<SphereCollider>().Radius = 0.2f;
                        break;
                    default:
                        var capsule = o.AddComponent<CapsuleCollider>();
                        capsule.Radius = 0.12f;
                        capsule.Height = 0.4f;
                        break;
                }
                o.AddComponent<ContactCounter>();
            }

            var paddle = scene.CreateObject("Paddle", new Vector3(0f, 0.4f, -4f), Quaternion.Identity);
            var body = paddle.AddComponent<RigidBody>();
            body.Mode = RigidBodyMode.Kinematic;
            paddle.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.8f, 2f);
            paddle.AddComponent<Sweeper>();
        });
    }

    public IEnumerable<string> Report(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var world = engine.RequireService<PhysicsWorld>();
        yield return string.Create(CultureInfo.InvariantCulture, $"bodies {world.BodyCount}, physics steps {world.StepCount}, contacts {ContactCounter.Enters} enter / {ContactCounter.Stays} stay");
    }

    /// <summary>Counts the contacts its body receives.</summary>
    public sealed class ContactCounter : Component, IContactListener
    {
        public static long Enters { get; private set; }
        public static long Stays { get; private set; }

        public void OnContact(in Contact contact)
        {
            if (contact.IsStay) Stays++;
            else Enters++;
        }
    }

    /// <summary>Moves the kinematic paddle round a circle through the piles.</summary>
    public sealed class Sweeper : Component
    {
        protected internal override void OnPhysicsStep()
        {
            float a = (float)Time.Time * 0.8f;
            Transform.SetPositionAndRotation(new Vector3(4f * MathF.Sin(a), 0.4f, 4f * MathF.Cos(a)), Quaternion.CreateFromAxisAngle(Vector3.UnitY, a));
        }
    }
}
