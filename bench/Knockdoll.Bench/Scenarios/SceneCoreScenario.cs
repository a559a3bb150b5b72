using System.Globalization;
using System.Numerics;
using Knockdoll.Platform;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.Timing;

namespace Knockdoll.Bench.Scenarios;

/// <summary>
/// The engine core alone: a few hundred objects in nested groups whose components update, step, follow after
/// animation, wait in scaled and real time, move between parents and switch on and off. No physics or rendering.
/// </summary>
public sealed class SceneCoreScenario : IBenchScenario
{
    private const int GROUPS = 20;
    private const int CHILDREN_PER_GROUP = 15;

    private readonly List<SceneObject> anchors = new();

    public string Name => "scene";

    public string Description => $"engine core: {GROUPS * (CHILDREN_PER_GROUP + 2)} objects, updates, physics-step and after-animation hooks, routines, re-parenting, activation";

    public void Build(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Time.TimeScale = 0.5f; // the fight runs in slow motion
        engine.Scene.Batch(() =>
        {
            var scene = engine.Scene;
            for (int g = 0; g < GROUPS; g++)
            {
                var anchor = scene.CreateObject($"Anchor{g}", new Vector3(g * 2f, 0f, 0f), Quaternion.Identity);
                anchor.AddComponent<Spinner>().speed = 0.3f + 0.05f * g;
                anchors.Add(anchor);
                var holder = anchor.CreateChild($"Holder{g}", new Vector3(0f, 1f, 0f));
                SceneObject? previous = null;
                for (int c = 0; c < CHILDREN_PER_GROUP; c++)
                {
                    // Every third child nests under the previous one: chains three deep.
                    var parent = c % 3 != 0 && previous is not null ? previous.Transform : holder.Transform;
                    var child = scene.CreateObject($"Child{g}_{c}", parent);
                    child.Transform.LocalPosition = new Vector3(0.1f * c, 0.2f, 0f);
                    child.AddComponent<Spinner>().speed = 1f + c;
                    if (c % 3 == 0) child.AddComponent<Drifter>();
                    if (c % 4 == 0) child.AddComponent<Pulser>().interval = 0.05f + 0.01f * c;
                    if (c % 5 == 0 && previous is not null) child.AddComponent<Follower>().target = previous.Transform;
                    previous = child;
                }
                anchor.AddComponent<Toggler>().target = holder.Transform.GetChild(holder.Transform.ChildCount - 1).SceneObject;
            }
            var mover = scene.CreateObject("Reparenter").AddComponent<Reparenter>();
            mover.anchors = anchors;
        });
    }

    public IEnumerable<string> Report(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var inv = CultureInfo.InvariantCulture;
        yield return string.Create(inv, $"objects {engine.Scene.Objects.Count}, routines running {engine.Routines.Count}, frames {engine.Time.FrameCount}");
        yield return string.Create(inv, $"routine wakes {Pulser.Wakes}, re-parentings {Reparenter.Moves}, activation switches {Toggler.Switches}");
    }

    /// <summary>Turns about its own axis and reads its world pose (the cached world values refresh).</summary>
    public sealed class Spinner : Component
    {
        public float speed = 1f;
        public static float Sink { get; private set; }

        protected internal override void OnUpdate()
        {
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, speed * Time.DeltaTime);
            Transform.LocalRotation = q * Transform.LocalRotation;
            Sink += Transform.Position.X + Transform.Forward.Z;
        }
    }

    /// <summary>Integrates a spring in the fixed step.</summary>
    public sealed class Drifter : Component
    {
        private float velocity;
        private float offset;

        protected internal override void OnPhysicsStep()
        {
            float dt = Time.DeltaTime;
            velocity += -40f * offset * dt + 0.5f * dt;
            offset += velocity * dt;
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(p.X, p.Y, offset);
        }
    }

    /// <summary>Moves toward another object's world position after animation.</summary>
    public sealed class Follower : Component
    {
        public Transform? target;

        protected internal override void OnAfterAnimation()
        {
            if (target is null) return;
            Transform.Position = Vector3.Lerp(Transform.Position, target.Position + Vector3.UnitY, 0.1f);
        }
    }

    /// <summary>One long routine cycling through every kind of wait.</summary>
    public sealed class Pulser : Component
    {
        public float interval = 0.1f;
        private Func<bool>? ready;
        private int phase;

        public static int Wakes { get; private set; }

        protected internal override void OnFirstActive()
        {
            ready = () => (++phase & 3) == 0;
            StartRoutine(Pulse());
        }

        private IEnumerator<Wait> Pulse()
        {
            var scaled = Wait.ForSeconds(interval);
            var real = Wait.ForRealSeconds(interval * 0.5f);
            var until = Wait.Until(ready!);
            while (true)
            {
                yield return scaled;
                Wakes++;
                yield return real;
                Transform.LocalScale = new Vector3(1f + 0.1f * (Wakes & 1));
                yield return Wait.NextFrame;
                yield return until;
            }
        }
    }

    /// <summary>Every few frames moves one child from one group to the next, keeping its world pose.</summary>
    public sealed class Reparenter : Component
    {
        public List<SceneObject> anchors = new();
        private int next;

        public static int Moves { get; private set; }

        protected internal override void OnUpdate()
        {
            if (Time.FrameCount % 3 != 0 || anchors.Count < 2) return;
            var from = anchors[next % anchors.Count].Transform.GetChild(0);
            var to = anchors[(next + 1) % anchors.Count].Transform.GetChild(0);
            next++;
            if (from.ChildCount == 0) return;
            from.GetChild(from.ChildCount - 1).SetParent(to, keepWorldPose: true);
            Moves++;
        }
    }

    /// <summary>Switches an object off and on again, as effect pools and menus do.</summary>
    public sealed class Toggler : Component
    {
        public SceneObject? target;

        public static int Switches { get; private set; }

        protected internal override void OnUpdate()
        {
            if (target is null || Time.FrameCount % 7 != 0) return;
            target.SetActive(!target.ActiveSelf);
            Switches++;
        }
    }
}
