using Knockdoll.Content;
using Knockdoll.Game.Flow;
using Knockdoll.Platform;
using Knockdoll.Platform.Storage;

namespace Knockdoll.Game.Tests.Flow;

/// <summary>The controller's data file is read once; each game scene still gets its own lists with the file's values.</summary>
public sealed class ControllerDataTests
{
    private static GameController Load(Engine engine)
    {
        engine.LoadSceneNow(GameController.MAIN_SCENE_NAME);
        return engine.Scene.Find(GameController.GAME_OBJECT_NAME)!.GetComponent<GameController>()!;
    }

    [Fact]
    public void EachGameSceneGetsTheFilesValuesWhateverTheSceneBeforeDidToItsOwn()
    {
        var engine = new Engine { RethrowComponentErrors = true };
        engine.SetService<ISettingsStore>(SettingsStore.InMemory());
        GameContent.RegisterAll(engine);
        var first = Load(engine);
        var gold = first.LevelWinGold.ToList();
        var characters = first.Characters.ToList();
        int rounds = first.totalRounds;
        var curve = first.progressionPerLevelCurve;
        Assert.NotEmpty(gold);
        Assert.NotEmpty(characters);

        first.LevelWinGold[0] = -5;
        first.Characters.Clear();
        first.totalRounds = rounds + 7;
        for (int i = 0; i < 2; i++)
        {
            var next = Load(engine);
            Assert.NotSame(first.LevelWinGold, next.LevelWinGold);
            Assert.NotSame(first.Characters, next.Characters);
            Assert.Equal(gold, next.LevelWinGold);
            Assert.Equal(characters, next.Characters);
            Assert.Equal(rounds, next.totalRounds);
            Assert.Equal(curve!.Keys, next.progressionPerLevelCurve!.Keys);
            first = next;
            first.LevelWinGold.Add(1);
        }
    }
}
