using Knockdoll.Content;
using Knockdoll.Game.Flow;
using Knockdoll.Platform;
using Knockdoll.Platform.Storage;

namespace Knockdoll.Game.Tests.Content;

public sealed class ContentSmokeTests
{
    [Fact]
    public void EveryLevelOfTheShippedDataBuilds()
    {
        var engine = new Engine { RethrowComponentErrors = true };
        var prefs = SettingsStore.InMemory();
        engine.SetService<ISettingsStore>(prefs);
        GameContent.RegisterAll(engine);
        var host = new HeadlessHost(engine);
        engine.LoadSceneNow(GameController.MAIN_SCENE_NAME);
        host.RunFrames(1);
        var gc = GameController.Instance!;
        int count = gc.Levels.Count;
        Assert.True(count >= 7);
        for (int i = 0; i < count; i++)
        {
            prefs.SetInt(PrefKeys.CURRENT_LEVEL_IN_CYCLE_PREF_KEY, i);
            engine.LoadSceneNow(GameController.MAIN_SCENE_NAME);
            host.RunFrames(2);
            gc = GameController.Instance!;
            Assert.NotNull(gc.currentLevelSettings);
            Assert.NotNull(gc.player);
            Assert.True(gc.enemy is not null || gc.enemies3D.Count > 0, $"level {i} has no enemy");
        }
    }
}

public sealed class MainSceneTests
{
    [Fact]
    public void StartButtonStartsTheFightAndTheMenuGoes()
    {
        var engine = new Engine { RethrowComponentErrors = true };
        engine.SetService<ISettingsStore>(SettingsStore.InMemory());
        engine.SetService(new LaunchOptions { Level = 7 });
        GameContent.RegisterAll(engine);
        var host = new HeadlessHost(engine);
        engine.LoadSceneNow(GameController.MAIN_SCENE_NAME);
        host.RunFrames(2);
        var gc = GameController.Instance!;
        var button = engine.Scene.Find("StartButton")!.GetComponent<Platform.UI.Button>()!;
        Assert.True(button.Click());
        Assert.True(host.RunUntil(() => gc.CurrentGameState == GameState.Active, 120));
        host.RunFrames(1);
        Assert.False(engine.Scene.Find("MainMenuCanvas")!.ActiveSelf);
        Assert.Equal(gc.battleTimeScale, engine.Time.TimeScale);
    }
}
