using System.Globalization;
using Knockdoll.Platform;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.Timing;

namespace Knockdoll.Bench.Scenarios;

/// <summary>
/// What starting short routines costs: components that start a delayed call and a two-wait routine every few
/// frames (hit effects, cooldowns). Each start allocates its routine and iterator; this measures how much.
/// </summary>
public sealed class RoutineChurnScenario : IBenchScenario
{
    private const int STARTERS = 200;

    public string Name => "routines";

    public string Description => $"routine churn: {STARTERS} components starting short routines every 4 frames";

    public void Build(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Scene.Batch(() =>
        {
            for (int i = 0; i < STARTERS; i++) engine.Scene.CreateObject($"Starter{i}").AddComponent<Starter>().phase = i % 4;
        });
    }

    public IEnumerable<string> Report(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        yield return string.Create(CultureInfo.InvariantCulture, $"routines started {Starter.StartCount}, finished {Starter.FinishCount}, running now {engine.Routines.Count}");
        yield return string.Create(CultureInfo.InvariantCulture, $"routine starts per frame {(double)Starter.StartCount / engine.Time.FrameCount:0.0}");
    }

    public sealed class Starter : Component
    {
        public int phase;
        private Action? done;

        public static long StartCount { get; private set; }
        public static long FinishCount { get; private set; }

        protected internal override void OnFirstActive() => done = () => FinishCount++;

        protected internal override void OnUpdate()
        {
            if ((Time.FrameCount + phase) % 4 != 0) return;
            Invoke(done!, 0.05f);
            StartRoutine(Cooldown());
            StartCount += 2;
        }

        private IEnumerator<Wait> Cooldown()
        {
            yield return Wait.ForRealSeconds(0.03f);
            yield return Wait.NextFrame;
            FinishCount++;
        }
    }
}
