using System.Runtime.CompilerServices;
using Knockdoll.Content;
using Knockdoll.Content.Scenes;
using Knockdoll.Game.Flow;
using Knockdoll.Platform;
using Knockdoll.Platform.Input;
using Knockdoll.Platform.Physics;
using Knockdoll.Platform.Storage;

namespace Knockdoll.Game.Tests.Flow;

/// <summary>Nothing of a finished level stays reachable once the next one is loaded.</summary>
public sealed class SceneLifetimeTests
{
    private const int FATALITY_LEVEL = 2;

    private sealed record Traces(WeakReference Player, WeakReference Controller, WeakReference World, WeakReference Enemy, int ClipEvents);

    [Fact]
    public void AFinishingMoveLeavesNoPlayerControllerOrPhysicsWorldAliveAfterTheNextLoad()
    {
        var engine = new Engine { RethrowComponentErrors = true };
        engine.SetService<ISettingsStore>(SettingsStore.InMemory());
        GameContent.RegisterAll(engine);
        engine.RequireService<MainSceneBuilder>().Configure += gc =>
        {
            gc.levelIndexOverrideEnabled = true;
            gc.levelIndexOverride = FATALITY_LEVEL;
        };
        InputSetup.Install(engine);
        var host = new HeadlessHost(engine);

        var traces = PlayAFinishingMove(engine, host);
        for (int i = 0; i < 2; i++)
        {
            engine.LoadSceneNow(GameController.MAIN_SCENE_NAME);
            host.RunFrames(3);
        }
        var clip = GameController.Instance!.currentLevelSettings!.fatality!.fatalityAnimation!;
        Assert.Equal(traces.ClipEvents, clip.Events.Count);

        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(traces.Player.IsAlive, "the old player is still reachable");
        Assert.False(traces.Enemy.IsAlive, "the old enemy is still reachable");
        Assert.False(traces.Controller.IsAlive, "the old game controller is still reachable");
        Assert.False(traces.World.IsAlive, "the old physics world is still reachable");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Traces PlayAFinishingMove(Engine engine, HeadlessHost host)
    {
        engine.LoadSceneNow(GameController.MAIN_SCENE_NAME);
        host.RunFrames(2);
        var gc = GameController.Instance!;
        var clip = gc.currentLevelSettings!.fatality!.fatalityAnimation!;
        int before = clip.Events.Count;
        gc.SetGameActive(false);
        host.RunFrames(30);
        gc.player!.DoFatality(true);
        Assert.Equal(before + 1, clip.Events.Count);
        host.RunFrames(20);
        return new Traces(new WeakReference(gc.player), new WeakReference(gc), new WeakReference(engine.GetService<PhysicsWorld>()),
            new WeakReference(gc.enemy), before);
    }
}
