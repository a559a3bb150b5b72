using System.Text.RegularExpressions;
using Knockdoll.Content;
using Knockdoll.Content.Characters;
using Knockdoll.Content.Levels;
using Knockdoll.Content.Rig;
using Knockdoll.Game.Flow;
using Knockdoll.Platform;
using Knockdoll.Platform.Storage;

namespace Knockdoll.Game.Tests.Content;

public sealed class GameDataTests
{
    /// <summary>A copy of the shipped data with one file edited.</summary>
    private sealed class DataCopy : IDisposable
    {
        public DataCopy()
        {
            Root = Path.Combine(Path.GetTempPath(), "knockdoll-data-" + Guid.NewGuid().ToString("N"));
            foreach (var file in Directory.GetFiles(ContentContext.DefaultDataRoot, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(Root, Path.GetRelativePath(ContentContext.DefaultDataRoot, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }

        public string Root { get; }

        public void Edit(string file, string pattern, string replacement)
        {
            string path = Path.Combine(Root, file);
            string text = File.ReadAllText(path);
            string edited = new Regex(pattern).Replace(text, replacement, 1);
            Assert.NotEqual(text, edited);
            File.WriteAllText(path, edited);
        }

        public void Dispose() => Directory.Delete(Root, recursive: true);
    }

    private static Engine Register(string dataRoot)
    {
        var engine = new Engine { RethrowComponentErrors = true };
        engine.SetService<ISettingsStore>(SettingsStore.InMemory());
        var context = new ContentContext(dataRoot);
        new RigContentModule().Register(engine, context);
        new AnimationContent().Register(engine, context);
        new CharacterContentModule().Register(engine, context);
        // The enemy templates the levels name come from their own module, registered before the levels are read.
        new Knockdoll.Content.Enemies.EnemyContentModule().Register(engine, context);
        new Knockdoll.Content.Timelines.TimelineContentModule().Register(engine, context);
        new FlowContentModule().Register(engine, context);
        return engine;
    }

    [Theory]
    [InlineData("levels/level-03-boss.json", "\"Enemy_D_Boss\"", "\"Enemy_Nobody\"", "levels/level-03-boss.json: field 'enemyPrefab'", "no template named 'Enemy_Nobody'")]
    [InlineData("levels/level-06-plain.json", "\"enemyPrefab\"", "\"enemyPrefabb\"", "levels/level-06-plain.json", "enemyPrefabb")]
    [InlineData("levels/level-06-plain.json", "\"enemyPrefab\"", "\"bgPrefab\": \"Background_Dojo\", \"enemyPrefab\"", "levels/level-06-plain.json", "bgPrefab")]
    [InlineData("levels/level-00-weapon-tutorial.json", "\"tutorialWeaponIndex\": 0", "\"tutorialWeaponIndex\": 5", "field 'tutorialWeaponIndex'", "not an index of propPlacements")]
    [InlineData("levels/level-02-gunner-fatality.json", "\"fatality\": \"uppercut\"", "\"fatality\": \"backflip\"", "field 'fatality'", "no fatality named 'backflip'")]
    [InlineData("tuning/second-enemy-placements.json", @"\[\[0, -0.7071068, 0, 0.7071068\], ", "[", "field 'fixed-front.leanPlanesRotationsOnSecondEnemy'", "has 3 entries")]
    [InlineData("tuning/second-enemy-placements.json", @", ""SecondEnemyFixedPose5""", "", "field 'fixed-front.fixedPlayerAnimations'", "needs one per character")]
    [InlineData("tuning/round-transition.json", "\"RoundWinEnemy\"", "\"RoundWinEnemyy\"", "tuning/round-transition.json: field 'roundWinAnimationEnemy'", "no clip named 'RoundWinEnemyy'")]
    [InlineData("tuning/player-general.json", @"\[1.0, 0.55, 1.75, 1.75\]", "[1.0, 0.55, 1.75]", "field 'IKDistanceMatrix[0].row'", "has 3 entries")]
    [InlineData("game/game-controller.json", "\"totalRounds\": 3", "\"totalRounds\": \"three\"", "game/game-controller.json: field 'totalRounds'", "expected a whole number")]
    [InlineData("game/game-controller.json", "\"battleTimeScale\": 0.5", "\"battleTimeScale\": -2", "field 'battleTimeScale'", "must be in (0, 1]")]
    [InlineData("game/game-controller.json", "\"Prop_Crate\", \"Prop_Barrel\"", "", "field 'propsMovable'", "random pool is empty")]
    [InlineData("game/game-controller.json", ", 50\\]", "]", "field 'LevelWinGold'", "needs one per level (11)")]
    [InlineData("tuning/level-base-placements.json", @"\[-0.42, 0, 0\]", "[-0.42, 0]", "tuning/level-base-placements.json: field 'arena.playerPosition'", "got 2")]
    [InlineData("game/skies.json", "\"#4f8fe0\"", "\"blue\"", "game/skies.json: field 'Day.topColor'", "expected a colour")]
    [InlineData("levels/levels.json", "\"level-06-plain\",", "\"level-99-missing\",", "levels/level-99-missing.json", "cannot be read")]
    [InlineData("pca/staged-dojo-dolly.json", @"""leanPlanesRotations"": \[\[0, 90, 0\], ", "\"leanPlanesRotations\": [", "pca/staged-dojo-dolly.json: 'leanPlanesRotations' has 1 entries", "the timeline opens 2 player windows")]
    [InlineData("pca/staged-rooftop-group.json", @"\{ ""limbAttacking"": \[false, true, false, false\] \}", "{ \"limbAttacking\": [false, true, false, false] }, { \"limbAttacking\": [true, true, true, true] }", "pca/staged-rooftop-group.json: 'enemyAttackLimbsConfigs' has 2 entries", "opens 1 enemy windows")]
    [InlineData("pca/staged-dojo-dolly.json", "\"Group\", \"None\", \"Enemy\"", "\"Group\", \"None\", \"Nobody\"", "pca/staged-dojo-dolly.json: field 'virtualCamerasLookAt[2]'", "")]
    [InlineData("timelines/staged-dojo-dolly.json", "\"Right Jab\"", "\"Right Jabb\"", "timelines/staged-dojo-dolly.json: field 'tracks[1].clips[1].clip' (line 11)", "no clip named 'Right Jabb'")]
    [InlineData("timelines/staged-dojo-dolly.json", "\"name\": \"2\", \"start\": 3.0", "\"name\": \"7\", \"start\": 3.0", "pca/staged-dojo-dolly.json: timeline 'staged-dojo-dolly' camera clip '7'", "names camera 7, and there are 3")]
    [InlineData("timelines/staged-dojo-dolly.json", "\"stream\": \"Dolly0\"", "\"stream\": \"Dolly1\"", "stream 'Dolly1' moves no camera", "no camera 1 with a 'dolly' rail")]
    public void BrokenDataStopsTheStartWithOneClearMessage(string file, string pattern, string replacement, string where, string what)
    {
        using var data = new DataCopy();
        data.Edit(file, pattern, replacement);
        var e = Assert.Throws<ContentDataException>(() => Register(data.Root));
        var problem = Assert.Single(e.Problems);
        Assert.Contains(where, problem, StringComparison.Ordinal);
        Assert.Contains(what, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void EveryProblemIsReportedAtOnce()
    {
        using var data = new DataCopy();
        data.Edit("levels/level-03-boss.json", "\"Enemy_D_Boss\"", "\"Enemy_Nobody\"");
        data.Edit("levels/level-07-health-pool-boss.json", "\"totalHealth\": 120", "\"totalHealth\": 0");
        var e = Assert.Throws<ContentDataException>(() => Register(data.Root));
        Assert.Equal(2, e.Problems.Count);
        Assert.Contains("level-03-boss.json", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ShippedDataCoversEveryLevelKind()
    {
        var engine = Register(ContentContext.DefaultDataRoot);
        var data = engine.RequireService<GameData>();
        var levels = data.LevelOrder.Select(n => data.Levels[n]).ToList();
        Assert.Contains(levels, l => l.weaponTutorialLevel);
        Assert.Contains(levels, l => l.enemyPrefab?.Name.Contains("Armed", StringComparison.Ordinal) == true);
        Assert.Contains(levels, l => l.isBoss);
        Assert.Contains(levels, l => l.isBossPreGeneralHPType);
        Assert.Contains(levels, l => l.isLevel3D && l.enemyPlacements3D.Count >= 3);
        Assert.Contains(levels, l => l.isSecondEnemyPresent && l.secondEnemyPlacement!.fixedPositionAndAnimation);
        Assert.Contains(levels, l => l.isSecondEnemyPresent && !l.secondEnemyPlacement!.fixedPositionAndAnimation);
        Assert.Contains(levels, l => l.canFatalityHappen);
        // Staged levels: one with a camera on a dolly, one framing the fighters as a group.
        var staged = levels.Where(l => l.isPCA).Select(l => l.pcaAssetPrefab!.Name).ToList();
        Assert.Contains(Knockdoll.Content.Timelines.TimelineContentModule.TEMPLATE_PREFIX + "staged-dojo-dolly", staged);
        Assert.Contains(Knockdoll.Content.Timelines.TimelineContentModule.TEMPLATE_PREFIX + "staged-rooftop-group", staged);
        Assert.Contains(levels, l => !l.weaponTutorialLevel && !l.isBoss && !l.isBossPreGeneralHPType && !l.isLevel3D && !l.isSecondEnemyPresent && l.propPlacements.Count == 0);
    }

    [Fact]
    public void LaunchLevelOptionPlaysThatLevel()
    {
        var engine = new Engine { RethrowComponentErrors = true };
        engine.SetService<ISettingsStore>(SettingsStore.InMemory());
        engine.SetService(new LaunchOptions { Level = 4 });
        GameContent.RegisterAll(engine);
        engine.LoadSceneNow(GameController.MAIN_SCENE_NAME);
        new HeadlessHost(engine).RunFrames(2);
        var gc = GameController.Instance!;
        Assert.Equal(3, gc.currentLevelInList);
        Assert.True(gc.currentLevelSettings!.isBoss);
        Assert.StartsWith("knockdoll: level 4 (level-03-boss), total 0, state Menu, result none",
            GameLaunch.LaunchSummary.Describe(gc, "none"), StringComparison.Ordinal);
    }
}
