using System.Numerics;
using Knockdoll.Content;
using Knockdoll.Game.Flow;
using Knockdoll.Platform;
using Knockdoll.Platform.Cameras;
using Knockdoll.Platform.Input;
using Knockdoll.Platform.Storage;
using Xunit.Abstractions;

namespace Knockdoll.Game.Tests.Automation;

public sealed class StrikeProbe(ITestOutputHelper output)
{
    [Theory]
    [InlineData("hard", 0, 0f, 2)]
    [InlineData("hard", 0, 0.1f, 2)]
    [InlineData("hard", 7, 0f, 2)]
    [InlineData("normal", 0, 0f, 2)]
    [InlineData("light", 0, 0f, 2)]
    [InlineData("hard", 0, 0f, 3)]
    [InlineData("hard", 7, 0f, 3)]
    [InlineData("swipe", 0, 0f, 2)]
    [InlineData("swipe", 7, 0f, 2)]
    public void Probe(string kind, int muscle, float dy, int handleIndex)
    {
        var engine = new Engine { RethrowComponentErrors = true };
        engine.SetService<ISettingsStore>(SettingsStore.InMemory());
        GameContent.RegisterAll(engine);
        var main = engine.RequireService<Knockdoll.Content.Scenes.MainSceneBuilder>();
        main.Configure += gc => { gc.levelIndexOverrideEnabled = true; gc.levelIndexOverride = 6; };
        InputSetup.Install(engine);
        var host = new HeadlessHost(engine);
        engine.LoadSceneNow(GameController.MAIN_SCENE_NAME);
        host.RunFrames(5);
        var gc = GameController.Instance!;
        gc.SetGameActive(false);
        host.RunFrames(30);
        var hit = gc.enemy!.behaviourEnemy!;
        var log = new List<string>();
        hit.StrikeJudged += (m, v) => log.Add($"{m}:{v:0.00}");
        var handle = gc.player!.iKTargetInterfaces[handleIndex];
        var cam = Camera.FindMain(engine.Scene)!;
        var pointer = engine.RequireService<Pointer>();
        Vector2 Px(Vector3 w) { var p = cam.WorldToScreenPoint(w); return new Vector2(p.X, p.Y); }
        var body = gc.enemy.Ragdoll!.Muscles[muscle].Body.Position + new Vector3(0f, dy, 0f);
        var plane = handle.DragMover!.Plane!;
        Vector3 OnPlane(Vector3 w) => plane.ToWorld(plane.Clamp(plane.ToPlane(w)));
        var start = handle.Transform.Position;
        (float overshoot, int frames, float back) = kind switch { "light" => (-0.12f, 60, 0f), "normal" => (0.2f, 10, 0f), "swipe" => (1.0f, 3, 0.35f), "swipe2" => (1.0f, 6, 0.35f), _ => (0.5f, 3, 0.15f) };
        var goal = OnPlane(body + Vector3.UnitX * overshoot);
        var wind = OnPlane(start - Vector3.UnitX * back);
        pointer.Press(Px(start));
        host.RunFrames(1);
        for (int i = 1; i <= 4; i++) { pointer.Move(Vector2.Lerp(Px(start), Px(wind), i / 4f)); host.RunFrames(1); }
        for (int i = 1; i <= frames; i++) { pointer.Move(Vector2.Lerp(Px(wind), Px(goal), i / (float)frames)); host.RunFrames(1); }
        host.RunFrames(30);
        pointer.Release(Px(goal));
        host.RunFrames(5);
        output.WriteLine($"handle {handleIndex} {kind,-6} muscle {muscle,2} dy {dy,5}: wins {gc.winsAmount} strikes {string.Join(" ", log)}");
    }
}
