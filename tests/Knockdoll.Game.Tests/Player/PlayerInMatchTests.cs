using Knockdoll.Content;
using Knockdoll.Game.Flow;
using Knockdoll.Platform;
using Knockdoll.Platform.Storage;

namespace Knockdoll.Game.Tests.Player;

/// <summary>The fighter as the shipped game scene builds it.</summary>
public sealed class PlayerInMatchTests
{
    private static (Engine Engine, HeadlessHost Host, GameController Controller) Level(int index)
    {
        var engine = new Engine { RethrowComponentErrors = true };
        var prefs = SettingsStore.InMemory();
        engine.SetService<ISettingsStore>(prefs);
        GameContent.RegisterAll(engine);
        var host = new HeadlessHost(engine);
        prefs.SetInt(PrefKeys.CURRENT_LEVEL_IN_CYCLE_PREF_KEY, index);
        engine.LoadSceneNow(GameController.MAIN_SCENE_NAME);
        host.RunFrames(2);
        return (engine, host, GameController.Instance!);
    }

    [Fact]
    public void AFixedSecondEnemyEntranceTakesTheHandlesAwayAndGivesThemBackOnTheLimbs()
    {
        var (_, host, gc) = Level(4);
        var placement = gc.currentLevelSettings!.secondEnemyPlacement!;
        Assert.True(placement.fixedPositionAndAnimation);
        var player = gc.player!;
        player.StartAttacking(false);
        host.RunFrames(2);
        player.SecondEnemyEnter();
        Assert.All(player.iKTargetInterfaces, h => Assert.False(h.Selectable!.Enabled || h.handleUnpressed!.ActiveSelf));
        host.RunFrames(150);
        Assert.All(player.iKTargetInterfaces, h => Assert.Equal(0f, h.PositionWeight));

        var planes = gc.playerRoot!.GetComponentInChildren<Knockdoll.Game.Presentation.LeanPlanesRoot>()!;
        Assert.Equal(2.5f, planes.leanPlanes[0].SceneObject.GetComponent<Platform.Input.DragPlane>()!.MaxX);
        planes.SetRotationsAndPositions();
        for (int i = 0; i < planes.leanPlanes.Count; i++)
        {
            Assert.Equal(placement.leanPlanesPositionsOnSecondEnemy[i], planes.leanPlanes[i].LocalPosition);
        }
        player.SecondEnemyReachedPlayer();
        Assert.All(player.iKTargetInterfaces, h =>
        {
            Assert.True(h.Selectable!.Enabled && h.handleUnpressed!.ActiveSelf);
            Assert.Equal(1f, h.PositionWeight);
            Assert.True(System.Numerics.Vector3.Distance(h.targetOf!.Position, h.initialPosePosition) < 1e-4f);
        });
    }

    [Fact]
    public void OnAFatalityLevelTheMarkersWaitForTheHandlesOfTheirEffectorsAndTheControlsComeFromTheController()
    {
        // The third level of the list ends in a finishing move.
        var (_, _, gc) = Level(2);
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
