using System.Globalization;
using System.Numerics;
using Knockdoll.Content;
using Knockdoll.Content.Rig;
using Knockdoll.Platform;
using Knockdoll.Platform.Animation;
using Knockdoll.Platform.IK;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Bench.Scenarios;

/// <summary>
/// Animation and IK without physics: fighters' skeletons running the enemy combo controller (cross-fades on exit times,
/// events delivered to a handler) with both hands and feet, a shoulder and a thigh pulled by IK toward moving targets.
/// </summary>
public sealed class AnimationScenario : IBenchScenario
{
    private const int FIGHTERS = 8;

    public string Name => "animation";

    public string Description => $"{FIGHTERS} skeletons: combo controller with cross-fades and events, four IK limbs, a shoulder and a thigh each";

    public void Build(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        new AnimationContent().Register(engine, new ContentContext(ContentContext.DefaultDataRoot));
        var library = engine.RequireService<AnimationLibrary>();
        var rig = RigData.LoadDefault();
        engine.Scene.Batch(() =>
        {
            for (int i = 0; i < FIGHTERS; i++)
            {
                var root = engine.Scene.CreateObject($"Fighter {i}", new Vector3(2f * i, 0f, 0f), Quaternion.Identity);
                var body = root.CreateChild("Body");
                HumanoidRig.Build(body, rig.Layout(RigData.DEFAULT_BUILD));
                var animator = body.AddComponent<Animator>();
                animator.Controller = new AnimatorOverrideController(library.Controller("Enemy Boxer"));
                animator.SetBool("Attack", true);
                body.AddComponent<StrikeCounter>();
                var ik = root.AddComponent<FullBodyIK>();
                foreach (var kind in new[] { EffectorKind.LeftHand, EffectorKind.RightHand, EffectorKind.LeftFoot, EffectorKind.RightFoot, EffectorKind.LeftShoulder, EffectorKind.RightThigh })
                {
                    var target = root.CreateChild($"{kind} target");
                    target.AddComponent<Wander>().phase = i + (int)kind;
                    var e = ik.GetEffector(kind);
                    e.Target = target.Transform;
                    e.PositionWeight = kind is EffectorKind.LeftShoulder or EffectorKind.RightThigh ? 0.3f : 0.8f;
                }
            }
        });
    }

    public IEnumerable<string> Report(Engine engine)
    {
        yield return string.Create(CultureInfo.InvariantCulture, $"strike events delivered {StrikeCounter.Count}");
    }

    public sealed class StrikeCounter : Component
    {
        public static long Count { get; private set; }

        public void StrikeHit(AnimationEvent e) => Count++;
    }

    /// <summary>Moves an IK target about near where a hand or foot could reach.</summary>
    public sealed class Wander : Component
    {
        public float phase;

        protected internal override void OnAfterAnimation()
        {
            float t = (float)Time.Time + phase;
            bool foot = Name.Contains("Foot", StringComparison.Ordinal) || Name.Contains("Thigh", StringComparison.Ordinal);
            var centre = foot ? new Vector3(phase % 2 == 0 ? -0.15f : 0.15f, 0.15f, 0.1f) : new Vector3(phase % 2 == 0 ? -0.2f : 0.2f, 1.35f, 0.35f);
            Transform.LocalPosition = centre + new Vector3(MathF.Sin(t * 1.7f) * 0.15f, MathF.Sin(t * 2.3f) * 0.1f, MathF.Cos(t * 1.3f) * 0.15f);
        }
    }
}
