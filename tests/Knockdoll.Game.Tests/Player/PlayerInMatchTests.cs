using Knockdoll.Content;
using Knockdoll.Game.Flow;
using Knockdoll.Platform;
using Knockdoll.Platform.Storage;

namespace Knockdoll.Game.Tests.Player;

/// <summary>The fighter as the shipped game scene builds it.</summary>
public sealed class PlayerInMatchTests
{
    [Fact]
    public void OnAFatalityLevelTheMarkersWaitForTheHandlesOfTheirEffectorsAndTheControlsComeFromTheController()
    {
        var engine = new Engine { RethrowComponentErrors = true };
        var prefs = SettingsStore.InMemory();
        engine.SetService<ISettingsStore>(prefs);
        GameContent.RegisterAll(engine);
        var host = new HeadlessHost(engine);
        // The third level of the list ends in a finishing move.
        prefs.SetInt(PrefKeys.CURRENT_LEVEL_IN_CYCLE_PREF_KEY, 2);
        engine.LoadSceneNow(GameController.MAIN_SCENE_NAME);
        host.RunFrames(2);
        var gc = GameController.Instance!;
        Assert.True(gc.currentLevelSettings!.canFatalityHappen);
        var player = gc.player!;
        Assert.Equal(gc.playerControlType, player.controlType);
        Assert.Equal(gc.playerPoseMode, player.poseMode);
        Assert.NotEmpty(gc.fatalityTargetPlacements);
        for (int k = 0; k < gc.fatalityTargetPlacements.Count; k++)
        {
            Assert.Same(player.iKTargetInterfaces[k].Transform, gc.fatalityTargetPlacements[k].target);
        }
        Assert.NotNull(gc.playerRoot!.rootColliderTransform);
        Assert.Same(player.behaviourPlayer, gc.playerRoot.behaviourPlayer);
    }
}
