using Knockdoll.Content;
using Knockdoll.Content.LevelEnd;
using Knockdoll.Game.Flow;
using Knockdoll.Platform;
using Knockdoll.Platform.Services;
using Knockdoll.Platform.Storage;

namespace Knockdoll.Game.Tests.Content;

public sealed class LevelEndStageTests
{
    private sealed class OfflineWeb : IWebRequest
    {
        public void Get(string url, Action<string?> completed) => completed("offline");
    }

    // The tool scenes CI shoots: their panel is up within a few seconds, with the buttons of its result, and the
    // bot's hand gets from it to the next level.
    [Theory]
    [InlineData(LevelEndStage.WIN_SCENE, true)]
    [InlineData(LevelEndStage.LOSS_SCENE, false)]
    public void TheStageDecidesTheLevelAndItsPanelLeadsOn(string scene, bool win)
    {
        var engine = new Engine { RethrowComponentErrors = true };
        var prefs = SettingsStore.InMemory();
        engine.SetService<ISettingsStore>(prefs);
        engine.SetService<IWebRequest>(new OfflineWeb());
        engine.SetService(new LaunchOptions { Autoplay = true });
        GameContent.RegisterAll(engine);
        var host = new HeadlessHost(engine);
        engine.LoadSceneNow(scene);
        host.RunFrames(1);
        var gc = GameController.Instance!;

        // The panel is built when the level is decided, so its buttons are looked up as it goes.
        Platform.UI.Button? Wanted() => win ? gc.getSoftBonusButton : gc.skipLevelButton;
        Assert.True(host.RunUntil(() => Wanted() is { } b && b.SceneObject.ActiveInHierarchy && b.Interactable, 300), $"{scene}: the panel's button never became usable");
        Assert.Equal(win, gc.levelWon);
        Assert.Equal(win, gc.engameSpin!.wheelRoot!.SceneObject.ActiveInHierarchy);
        Assert.Equal(!win, gc.retryLevelButton!.SceneObject.ActiveInHierarchy);

        Assert.True(host.RunUntil(() => GameController.Instance != gc, 3000), $"{scene}: the level end never reloaded: state {gc.CurrentGameState}");
        Assert.Equal(GameController.MAIN_SCENE_NAME, engine.Scene.Name);
        Assert.Equal(0, engine.ComponentErrorCount);
    }
}
