using Knockdoll.Content;
using Knockdoll.Game.Automation;
using Knockdoll.Game.Flow;
using Knockdoll.Platform;
using Knockdoll.Platform.Storage;
using Xunit.Abstractions;

namespace Knockdoll.Game.Tests.Automation;

public sealed class AutoplayProbe(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Probe(int level)
    {
        var engine = new Engine { RethrowComponentErrors = true };
        engine.SetService<ISettingsStore>(SettingsStore.InMemory());
        GameContent.RegisterAll(engine);
        var main = engine.RequireService<Knockdoll.Content.Scenes.MainSceneBuilder>();
        main.Configure += gc => { gc.levelIndexOverrideEnabled = true; gc.levelIndexOverride = level; };
        var host = new HeadlessHost(engine);
        engine.LoadSceneNow(GameController.MAIN_SCENE_NAME);
        host.RunFrames(5);
        var bot = AutoplayBot.Install(engine);
        GameController.Instance!.SetGameActive(true);
        bool? won = null;
        GameController.MatchDecided += (g, w) => { if (g.Engine == engine) won ??= w; };
        int frames = 0;
        var gc0 = GameController.Instance!;
        var hit = (gc0.enemy ?? gc0.enemies3D[0]).behaviourEnemy!;
        var inputs = new List<(int, float)>();
        hit.StrikeJudged += (m, v) => inputs.Add((m, v));
        while (frames < 12000 && won is null)
        {
            host.RunFrames(1);
            frames++;
            if (frames % 600 == 0) output.WriteLine($"{frames}: state {gc0.CurrentGameState} wins {gc0.winsAmount} losses {gc0.lossesAmount} strikes {bot.Strikes} dmg {hit.damageDone}/{hit.health} hp {hit.totalHealth} acting {hit.isActing} dead {hit.Ragdoll?.IsDead} fat {hit.fatalityState} last {hit.LastDamageInput:0.00} max {hit.StrongestDamageInput:0.00}");
        }
        foreach (var g in inputs.GroupBy(x => x.Item1).OrderBy(g => g.Key))
        {
            var v = g.Select(x => x.Item2).OrderBy(x => x).ToArray();
            output.WriteLine($"muscle {g.Key}: n {v.Length} p10 {v[v.Length / 10]:0.0} p50 {v[v.Length / 2]:0.0} p75 {v[v.Length * 3 / 4]:0.0} p90 {v[v.Length * 9 / 10]:0.0} max {v[^1]:0.0}");
        }
        output.WriteLine($"level {level} won={won} frames={frames} strikes={bot.Strikes} wins={gc0.winsAmount}");
    }
}
