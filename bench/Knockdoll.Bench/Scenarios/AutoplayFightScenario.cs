using System.Diagnostics;
using System.Globalization;
using Knockdoll.Content;
using Knockdoll.Content.Scenes;
using Knockdoll.Game.Automation;
using Knockdoll.Game.Flow;
using Knockdoll.Platform;
using Knockdoll.Platform.Physics;
using Knockdoll.Platform.Storage;

namespace Knockdoll.Bench.Scenarios;

/// <summary>
/// The shipped plain level fought by the autoplay bot through the pointer, match after match: the whole game frame
/// (input, handles, IK, both ragdolls, contacts, hit responses, effects, HUD) against the library's bare physics step
/// of the same scene.
/// </summary>
public sealed class AutoplayFightScenario : IBenchScenario
{
    private const int PLAIN_LEVEL = 6;
    private const int SAMPLES = 1200;

    private int matches;
    private int won;

    public string Name => "autoplay";

    public string Description => "the plain level fought by the autoplay bot, match after match (whole game frame)";

    public void Build(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.SetService<ISettingsStore>(SettingsStore.InMemory());
        GameContent.RegisterAll(engine);
        engine.RequireService<MainSceneBuilder>().Configure += gc =>
        {
            gc.levelIndexOverrideEnabled = true;
            gc.levelIndexOverride = PLAIN_LEVEL;
        };
        GameController.MatchDecided += (gc, win) =>
        {
            if (gc.Engine != engine) return;
            matches++;
            if (win) won++;
        };
        AutoplayBot.Install(engine);
        engine.LoadSceneNow(GameController.MAIN_SCENE_NAME);
        engine.Scene.CreateObject("Starter").AddComponent<Starter>();
    }

    public IEnumerable<string> Report(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var inv = CultureInfo.InvariantCulture;
        var bot = engine.RequireService<AutoplayBot>();
        yield return string.Create(inv, $"matches decided {matches} (won {won}), swings {bot.Strikes}, component errors {engine.ComponentErrorCount}");

        // Fight frames and the bare library step of the same live scene, in alternating samples.
        var frames = new double[SAMPLES];
        var raw = new double[SAMPLES];
        long steps = 0, steadyBytes = 0;
        int steadyFrames = 0;
        for (int i = 0; i < SAMPLES; i++)
        {
            var gcBefore = GameController.Instance;
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            // A decided match reloads the scene, and with it the physics world.
            var world = engine.RequireService<PhysicsWorld>();
            long before = world.StepCount;
            long t0 = Stopwatch.GetTimestamp();
            engine.RunFrame(1f / 60f);
            long t1 = Stopwatch.GetTimestamp();
            if (GameController.Instance == gcBefore)
            {
                steadyBytes += GC.GetAllocatedBytesForCurrentThread() - bytes0;
                steadyFrames++;
            }
            world = engine.RequireService<PhysicsWorld>();
            steps += System.Math.Max(0, world.StepCount - before);
            world.StepNative(engine.Time.FixedDeltaTime);
            long t2 = Stopwatch.GetTimestamp();
            frames[i] = (t1 - t0) * 1e6 / Stopwatch.Frequency;
            raw[i] = (t2 - t1) * 1e6 / Stopwatch.Frequency;
        }
        double stepsPerFrame = steps / (double)SAMPLES;
        Array.Sort(frames);
        Array.Sort(raw);
        double frame = frames[SAMPLES / 2], step = raw[SAMPLES / 2];
        yield return string.Create(inv, $"fight frame (us)     median {frame:0.0} p99 {frames[SAMPLES * 99 / 100]:0.0}; {stepsPerFrame:0.00} physics steps a frame");
        yield return string.Create(inv, $"within a match       {(double)steadyBytes / System.Math.Max(1, steadyFrames):0.0} bytes/frame over {steadyFrames} frames (scene reloads between matches left out)");
        yield return string.Create(inv, $"bare library step    median {step:0.0} p99 {raw[SAMPLES * 99 / 100]:0.0} us; frame / (steps x bare step) = {frame / (step * System.Math.Max(stepsPerFrame, 1e-6)):0.00}");
    }

    /// <summary>Starts each new game scene's fight at once (the menu would wait for a press).</summary>
    private sealed class Starter : Knockdoll.Platform.Scene.Component
    {
        private GameController? started;

        protected internal override void OnCreate() => Scene.KeepAcrossLoads(SceneObject);

        protected internal override void OnUpdate()
        {
            var gc = GameController.Instance;
            if (gc is null || gc == started || gc.CurrentGameState != GameState.Menu) return;
            started = gc;
            gc.SetGameActive(false);
        }
    }
}
