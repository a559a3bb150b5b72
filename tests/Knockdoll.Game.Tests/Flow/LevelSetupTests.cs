/*
 * Checks how the game picks the next level, what it stores about progress, and how a chosen level
 * is turned into a scene. A FlowRig holds the level list, the engine and the stored preferences;
 * Load builds a controller from them and RecalculateLevel stores the advance after a win. Progress
 * passes from one load to the next through the preferences, so a test sets Configure and any
 * stored value before calling Load. The later tests look at the built scene itself: enemies, hand
 * props, height, camera, light, and what a reset leaves behind.
 */
using System.Numerics;
using Knockdoll.Game.Enemies;
using Knockdoll.Game.Flow;
using Knockdoll.Game.Presentation;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Game.Tests.Flow;

public sealed class LevelSetupTests
{
    /// <summary>
    /// Builds three levels that share one edit. Configure is a single slot that sets only the mode
    /// here, so a test that assigns it again has to set gameCompleteBehaviour itself.
    /// </summary>
    private static FlowRig ThreeLevels(GameCompleteBehaviour mode, Action<LevelSettings>? edit = null)
    {
        var rig = new FlowRig(FlowRig.Plain(edit), FlowRig.Plain(edit), FlowRig.Plain(edit));
        rig.Configure = gc => gc.gameCompleteBehaviour = mode;
        return rig;
    }

    /// <summary>The level each of several wins leads to, read the way the next scene load reads it.</summary>
    private static List<int> PlayedAfterWins(FlowRig rig, int wins)
    {
        var played = new List<int>();
        for (int i = 0; i <= wins; i++)
        {
            var gc = rig.Load();
            played.Add(gc.currentLevelInList);
            // The last load only reads where the final win led, so 3 wins give four entries from
            // four loads and three advances. With no advance after it, a second call on the same
            // rig starts by loading that same level again.
            if (i < wins) gc.RecalculateLevel();
        }
        return played;
    }

    /// <summary>
    /// Loading repairs a negative stored count to 0, and an advance from int.MaxValue stays there
    /// instead of wrapping to a negative number.
    /// </summary>
    [Fact]
    public void CountsStopAtTheIntLimitAndANegativeStoredCountStartsAgainFromZero()
    {
        using var rig = ThreeLevels(GameCompleteBehaviour.RepeatFromStart);
        rig.Prefs.SetInt(PrefKeys.CURRENT_LEVEL_TOTAL_PREF_KEY, int.MaxValue);
        rig.Prefs.SetInt(PrefKeys.SESSIONS_COUNT_PREF_KEY, int.MinValue);
        var gc = rig.Load();
        Assert.Equal(0, rig.Prefs.GetInt(PrefKeys.SESSIONS_COUNT_PREF_KEY));
        // The total is stuck at its limit, but the list index is kept separately and still moves
        // from 0 to 1, so play goes on.
        gc.RecalculateLevel();
        Assert.Equal(int.MaxValue, rig.Prefs.GetInt(PrefKeys.CURRENT_LEVEL_TOTAL_PREF_KEY));
        Assert.Equal(1, rig.Prefs.GetInt(PrefKeys.CURRENT_LEVEL_IN_LIST_PREF_KEY));

        // -7 becomes 0 on the load and 1 after the win, so the old negative value has no part in
        // the new count.
        rig.Prefs.SetInt(PrefKeys.CURRENT_LEVEL_TOTAL_PREF_KEY, -7);
        gc = rig.Load();
        Assert.Equal(0, rig.Prefs.GetInt(PrefKeys.CURRENT_LEVEL_TOTAL_PREF_KEY));
        gc.RecalculateLevel();
        Assert.Equal(1, rig.Prefs.GetInt(PrefKeys.CURRENT_LEVEL_TOTAL_PREF_KEY));
        Assert.Contains(rig.LogLines.Lines, l => l.Line.Contains("\"CurrentLevelTotal\" is at its limit", StringComparison.Ordinal));
    }

    [Fact]
    public void RepeatFromStartLoopsThroughTheList()
    {
        using var rig = ThreeLevels(GameCompleteBehaviour.RepeatFromStart);
        // After index 2 the list index returns to 0, while the total goes on counting and reaches
        // 6 after six wins.
        Assert.Equal([0, 1, 2, 0, 1, 2, 0], PlayedAfterWins(rig, 6));
        Assert.Equal(6, rig.Prefs.GetInt(PrefKeys.CURRENT_LEVEL_TOTAL_PREF_KEY));
    }

    [Fact]
    public void RandomLevelPlaysTheListOnceThenDrawsWithoutRepeatingTheLast()
    {
        using var rig = ThreeLevels(GameCompleteBehaviour.RandomLevel);
        var played = PlayedAfterWins(rig, 3);
        Assert.Equal([0, 1, 2], played.Take(3));
        Assert.Equal(1, rig.Prefs.GetInt(PrefKeys.GAME_COMPLETE_PREF_KEY));
        // Level 2 was played last, so the first random draw can only be 0 or 1.
        Assert.InRange(played[3], 0, 1);
        // Goes on from the stored progress with the list already marked complete. All three levels
        // have to turn up in these 41 loads, which shows the draw does not settle on one or two of
        // them.
        var later = PlayedAfterWins(rig, 40);
        Assert.All(later, i => Assert.InRange(i, 0, 2));
        Assert.Equal(3, later.Distinct().Count());
    }

    /// <summary>
    /// In this mode the first pass follows the list order at base strength. Finishing the list
    /// starts cycle 1, which draws a seed, stores a shuffled order, drops the weapon tutorial and
    /// scales the enemy.
    /// </summary>
    [Fact]
    public void CycleModePlaysInOrderThenShufflesScalesAndDresses()
    {
        using var rig = ThreeLevels(GameCompleteBehaviour.RandomCycleWithSeed, s =>
        {
            s.weaponTutorialLevel = true;
            s.propPlacements = [new() { prefab = FlowRig.Club }];
            s.isImpulseOverride = true;
            s.isHealthOverride = true;
        });
        rig.Configure = gc =>
        {
            gc.gameCompleteBehaviour = GameCompleteBehaviour.RandomCycleWithSeed;
            gc.enableCycleDifficultyAdjustment = true;
            gc.enemyGlobalOverrides.useLevelLocalDamageRelatedOverrides = true;
        };
        // The seed is taken from the clock, so local time is fixed to make the stored value
        // predictable below.
        rig.Engine.Time.LocalNow = () => new DateTime(2026, 12, 23, 8, 0, 0);
        var first = PlayedAfterWins(rig, 2);
        Assert.Equal([0, 1, 2], first);
        var gc = rig.Controller;
        Assert.True(gc.currentLevelSettings!.weaponTutorialLevel);
        Assert.Equal(12f, gc.enemy!.behaviourEnemy!.fatalImpulse);

        // This third win finishes the list: the cycle goes from 0 to 1, the position in the cycle
        // returns to 0, and the total keeps counting to 3.
        gc.RecalculateLevel();
        var p = rig.Prefs;
        Assert.Equal(1, p.GetInt(PrefKeys.CURRENT_CYCLE_PREF_KEY));
        Assert.Equal(0, p.GetInt(PrefKeys.CURRENT_LEVEL_IN_CYCLE_PREF_KEY));
        Assert.Equal(3, p.GetInt(PrefKeys.CURRENT_LEVEL_TOTAL_PREF_KEY));
        // Ticks do not fit in an int, so the seed is their low 32 bits; unchecked makes the cut
        // explicit and allows a negative result.
        Assert.Equal(unchecked((int)new DateTime(2026, 12, 23, 8, 0, 0).Ticks), p.GetInt(PrefKeys.CURRENT_SEED_PREF_KEY));
        // One preference per cycle position holds the list index to play there. The default of -1
        // makes a missing entry fail the permutation check below instead of passing as level 0.
        var table = Enumerable.Range(0, 3).Select(k => p.GetInt(PrefKeys.CurrentLevelInListFromCycle(k), -1)).ToList();
        Assert.Equal([0, 1, 2], table.Order());

        gc = rig.Load();
        // Position 0 of the new cycle goes through the stored table, so the level comes from
        // table[0] and need not be level 0.
        Assert.Equal(table[0], gc.currentLevelInList);
        Assert.Equal(p.GetInt(PrefKeys.CURRENT_SEED_PREF_KEY), gc.seed);
        Assert.False(gc.currentLevelSettings!.weaponTutorialLevel);
        var b = gc.enemy!.behaviourEnemy!;
        // Cycle 1 adds a fifth: 12 becomes 14.4, 4 becomes 4.8 and 150 becomes 180.
        Assert.Equal(12f * 1.2f, b.fatalImpulse, 3);
        Assert.Equal(4f * 1.2f, b.unpinningImpulse, 3);
        Assert.Equal(150f * 1.2f, b.totalHealth, 3);
        Assert.NotNull(gc.background);
    }

    /// <summary>
    /// The factor grows by 0.2 per cycle, so cycle 2 gives 12 * 1.4 = 16.8. Cycle 20 would give 12
    /// * 5 = 60 but is held at 35.
    /// </summary>
    [Theory]
    [InlineData(2, 16.8f)]
    [InlineData(20, 35f)]
    public void CycleDifficultyIsCapped(int cycle, float fatal)
    {
        using var rig = new FlowRig(FlowRig.Plain(s => s.isImpulseOverride = true));
        rig.Configure = gc =>
        {
            gc.gameCompleteBehaviour = GameCompleteBehaviour.RandomCycleWithSeed;
            gc.enableCycleDifficultyAdjustment = true;
            gc.enemyGlobalOverrides.useLevelLocalDamageRelatedOverrides = true;
        };
        // Storing the cycle directly reaches a late cycle without playing through the earlier
        // ones.
        rig.Prefs.SetInt(PrefKeys.CURRENT_CYCLE_PREF_KEY, cycle);
        Assert.Equal(fatal, rig.Load().enemy!.behaviourEnemy!.fatalImpulse, 3);
    }

    [Theory]
    [InlineData(GameCompleteBehaviour.RepeatFromStart)]
    [InlineData(GameCompleteBehaviour.RandomLevel)]
    [InlineData(GameCompleteBehaviour.RandomCycleWithSeed)]
    public void LevelIndexOverridePlaysThatLevelInEveryModeWithoutDressing(GameCompleteBehaviour mode)
    {
        using var rig = ThreeLevels(mode, s =>
        {
            s.weaponTutorialLevel = true;
            s.propPlacements = [new() { prefab = FlowRig.Club }];
        });
        rig.Configure = gc =>
        {
            gc.gameCompleteBehaviour = mode;
            gc.levelIndexOverrideEnabled = true;
            gc.levelIndexOverride = 2;
        };
        // A stored cycle of 3 would normally drop the tutorial in cycle mode. The flag checked
        // below must survive, because an overridden level is played as it was set up.
        rig.Prefs.SetInt(PrefKeys.CURRENT_CYCLE_PREF_KEY, 3);
        var gc = rig.Load();
        Assert.Equal(2, gc.currentLevelInList);
        Assert.Equal("Level2", gc.level!.Name);
        Assert.True(gc.currentLevelSettings!.weaponTutorialLevel);
        gc.RecalculateLevel();
        Assert.Equal(1, rig.Prefs.GetInt(PrefKeys.CURRENT_LEVEL_TOTAL_PREF_KEY));
        // A win still advances the stored progress under an override, in the counter the mode
        // uses: position in the cycle for cycle mode, list index for the other two.
        string advanced = mode == GameCompleteBehaviour.RandomCycleWithSeed ? PrefKeys.CURRENT_LEVEL_IN_CYCLE_PREF_KEY : PrefKeys.CURRENT_LEVEL_IN_LIST_PREF_KEY;
        Assert.Equal(1, rig.Prefs.GetInt(advanced));
        // The stored progress has moved on, yet the override wins again on the next load.
        Assert.Equal(2, rig.Load().currentLevelInList);
    }

    /// <summary>
    /// With the seed and list index fixed, only the position in the cycle changes. Over three
    /// consecutive positions the right hand is armed twice if the left hand already holds a prop,
    /// and once if it does not.
    /// </summary>
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void RandomWeaponOddsFollowTheLeftHandProp(bool leftHandArmed, int expectedDraws)
    {
        using var rig = new FlowRig(FlowRig.Plain());
        var gc = rig.Load();
        gc.seed = 99;
        int draws = 0;
        for (int p = 0; p < 3; p++)
        {
            // A new enemy per pass keeps a prop given in one pass from being counted in the next.
            var o = rig.Engine.Scene.Instantiate(leftHandArmed ? FlowRig.EnemyLeftArmed : FlowRig.Enemy);
            var e = o.GetComponentInChildren<Enemy>()!;
            gc.currentLevelInCycle = p;
            gc.currentLevelInList = 100;
            gc.SetupEnemy(e, true, false);
            var right = e.behaviourEnemy!.rightHandProp;
            if (right is not null)
            {
                draws++;
                // A drawn weapon must be in use by the enemy, not the player, and must sit at the
                // origin of the right-hand muscle it is parented to.
                Assert.True(right.isHeld && right.isActing && !right.isHeldByPlayer);
                Assert.Same(e.behaviourEnemy.rightHandPropMuscle!.Transform, right.Transform.Parent);
                Assert.True(right.Transform.LocalPosition.Length() < 1e-4f, $"held at {right.Transform.LocalPosition}");
                Assert.True(gc.weaponPresentEnemy);
            }
        }
        Assert.Equal(expectedDraws, draws);
    }

    [Fact]
    public void ReplacedHandPropIsDestroyed()
    {
        using var rig = new FlowRig(FlowRig.Plain());
        var gc = rig.Load();
        gc.currentLevelInCycle = 0;
        // Find a left-hand parameter that draws for this seed, then check the old prop goes.
        for (int p = 0; p < 3; p++)
        {
            var e = rig.Engine.Scene.Instantiate(FlowRig.EnemyLeftArmed).GetComponentInChildren<Enemy>()!;
            var old = e.behaviourEnemy!.leftHandProp!;
            gc.currentLevelInList = p;
            gc.SetupEnemy(e, true, false);
            // The same prop still in the hand means nothing was drawn for this list index, so
            // there is no replacement to check yet.
            if (e.behaviourEnemy.leftHandProp == old) continue;
            // Destruction is checked only after a frame has run, to give the scene time to carry
            // it out.
            rig.Host.RunFrames(1);
            Assert.True(old.IsDestroyed);
            return;
        }
        // Without this the test would pass without having checked any replacement.
        Assert.Fail("no left-hand draw in three consecutive parameters");
    }

    /// <summary>
    /// The first enemy is raised by 0.1, while the second in the same level stays at 0 because its
    /// own height flag is not set. The next level has no single enemy, and the one from its 3D list
    /// stays at 0 too.
    /// </summary>
    [Fact]
    public void HeightAdjustmentLiftsOnlyTheSingleEnemy()
    {
        using var rig = new FlowRig(
            FlowRig.Plain(s =>
            {
                s.firstEnemyHeightAdjustment = true;
                s.heightAdjustment = 0.1f;
                s.isSecondEnemyPresent = true;
                s.secondEnemyPrefab = FlowRig.SecondEnemy;
                s.secondEnemyIntroSequence = new IntroSequence { startPosition = new Vector3(4f, 0f, 0f) };
                s.secondEnemyPlacement = new SecondEnemyPlacement();
            }),
            FlowRig.Plain(s =>
            {
                s.enemyPrefab = null;
                s.firstEnemyHeightAdjustment = true;
                s.isLevel3D = true;
                s.enemyPlacements3D = [new() { enemyPrefab = FlowRig.Enemy, enemyPosition = new Vector3(1f, 0f, 1f) }];
            }));
        var gc = rig.Load();
        Assert.Equal(0.1f, gc.enemy!.Transform.Position.Y, 5);
        Assert.Equal(0f, gc.secondEnemy!.Transform.Position.Y, 5);
        // The win moves the stored index to the second level, so the next load builds the 3D one.
        gc.RecalculateLevel();
        gc = rig.Load();
        Assert.Equal(0f, gc.enemies3D[0].Transform.Position.Y, 5);
    }

    [Fact]
    public void InitTakesSharedPlacementsOnlyWhenAsked()
    {
        var bg = new Template("bg", s => s.CreateObject("bg"));
        var sharedBg = new Template("shared", s => s.CreateObject("shared"));
        var shared = new LevelBasePlacements
        {
            playerPosition = new Vector3(1, 2, 3), enemyPosition = new Vector3(4, 5, 6), cameraPosition = new Vector3(0, 1, -7),
            bgPosition = new Vector3(0, -1, 0), bgPrefab = sharedBg, bgPrefabOverride = false,
            directionalLightOverride = true, directionalLightRotation = new Vector3(30, 40, 0), heightAdjustment = 0.2f,
            firstEnemyHeightAdjustment = true,
        };
        // Builds a level with its own player position and background; the two arguments decide
        // whether shared placements are asked for and whether there are any.
        LevelSettings Level(bool take, LevelBasePlacements? b) => new()
        {
            playerPosition = new Vector3(9, 9, 9), bgPrefab = bg, overrideBasePlacements = take, basePlacements = b, isBoss = true,
        };

        var off = Level(false, shared);
        off.Init();
        Assert.Equal(new Vector3(9, 9, 9), off.playerPosition);

        // Asking for shared placements without supplying any leaves the level's own values in
        // place, with no exception.
        var missing = Level(true, null);
        missing.Init();
        Assert.Equal(new Vector3(9, 9, 9), missing.playerPosition);

        var a = Level(true, shared);
        var other = Level(true, shared);
        // Gives the two levels different starting values, so their agreement after Init can only
        // come from the shared set. That includes the camera rotation, which the shared set leaves
        // at its default and which still replaces the 10 degrees here.
        other.playerPosition = new Vector3(-5, 0, 0);
        other.cameraRotation = new Vector3(10, 0, 0);
        a.Init();
        other.Init();
        // The background prefab has a switch of its own: with bgPrefabOverride off the level keeps
        // its prefab but still takes the shared background position. Being a boss level is not
        // part of the shared set and survives.
        Assert.Same(bg, a.bgPrefab);
        Assert.Equal(shared.bgPosition, a.bgPosition);
        Assert.Equal(0.2f, a.heightAdjustment);
        Assert.True(a.directionalLightOverride && a.firstEnemyHeightAdjustment && a.isBoss);
        foreach (var s in new[] { a, other })
        {
            Assert.Equal((shared.playerPosition, shared.enemyPosition, shared.cameraPosition, shared.cameraRotation),
                (s.playerPosition, s.enemyPosition, s.cameraPosition, s.cameraRotation));
        }

        shared.bgPrefabOverride = true;
        var taken = Level(true, shared);
        taken.Init();
        Assert.Same(sharedBg, taken.bgPrefab);
    }

    /// <summary>
    /// An index outside its list is moved to a usable one: with three levels, 17 gives the last and
    /// -4 the first. The other two rows spoil the character preset or the fatality and leave the
    /// level at 0.
    /// </summary>
    [Theory]
    [InlineData(PrefKeys.CURRENT_LEVEL_IN_LIST_PREF_KEY, 17, "Level2")]
    [InlineData(PrefKeys.CURRENT_LEVEL_IN_LIST_PREF_KEY, -4, "Level0")]
    [InlineData(PrefKeys.CURRENT_CHARACTER_PRESET_PREF_KEY, 9, "Level0")]
    [InlineData(PrefKeys.CURRENT_FATALITY_PREF_KEY, 5, "Level0")]
    public void StoredIndexOutsideItsListGivesAPlayableLevelAndAWarning(string key, int stored, string level)
    {
        // Fatalities are allowed in all rows so that a fatality is chosen and can be checked for
        // null below.
        using var rig = ThreeLevels(GameCompleteBehaviour.RepeatFromStart, s => s.canFatalityHappen = true);
        rig.Prefs.SetInt(key, stored);
        var gc = rig.Load();
        Assert.Equal(level, gc.level!.Name);
        Assert.NotNull(gc.player);
        Assert.NotNull(gc.enemy);
        Assert.NotNull(gc.currentLevelSettings!.fatality);
        Assert.Contains(rig.Warnings, w => w.Contains($"{stored} is outside the list of", StringComparison.Ordinal));
        gc.SetGameActive(false);
        Assert.Equal(GameState.Active, gc.CurrentGameState);
        // The advance starts again from the folded index.
        gc.RecalculateLevel();
        rig.Load();
    }

    [Fact]
    public void LevelBuildPlacesCameraSunFightersAndFatalityMarkers()
    {
        using var rig = new FlowRig(FlowRig.Plain(s =>
        {
            s.cameraPosition = new Vector3(0f, 1.3f, -6f);
            s.cameraRotation = new Vector3(6f, 0f, 0f);
            s.directionalLightOverride = true;
            s.directionalLightRotation = new Vector3(40f, 10f, 0f);
            s.canFatalityHappen = true;
            s.isBoss = true;
        }));
        var gc = rig.Load();
        // The boss flag is what turns rounds off; a level that only allows a fatality keeps them.
        Assert.False(gc.useRoundSystem);
        Assert.True(gc.IsLevelBoss);
        Assert.True(gc.finalBlowAllowed);
        Assert.Equal(new Vector3(0f, 1.3f, -6f), gc.mainCamera!.Transform.Position);
        Assert.Equal(0f, gc.mainCamera.SceneObject.GetComponent<CameraAspectAdjuster>()!.LastAdjustment);
        // The dot product of two unit quaternions is 1 for equal rotations, which allows for
        // rounding where comparing components would not.
        Assert.True(Quaternion.Dot(Platform.Math.Euler.ToQuaternion(new Vector3(40f, 10f, 0f)), gc.directionalLight!.Rotation) > 0.9999f);
        Assert.True(gc.enemy!.isSubjectToFatality);
        var fatality = gc.currentLevelSettings!.fatality!;
        for (int i = 0; i < gc.fatalityTargetPlacements.Count; i++)
        {
            // The fatality stores its targets relative to the player, so the markers are expected
            // where the player root's transform puts those points.
            var want = gc.playerRoot!.Transform.TransformPoint(fatality.targetLocalPositions[i]);
            Assert.True(Vector3.Distance(want, gc.fatalityTargetPlacements[i].Transform.Position) < 1e-4f);
        }
        Assert.False(gc.pcaController!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ResetLevelAndCharacterLeavesNoCopiesBehind()
    {
        using var rig = new FlowRig(FlowRig.Plain(s =>
        {
            s.propPlacements = [new() { prefab = FlowRig.Crate }];
            s.isSecondEnemyPresent = true;
            s.secondEnemyPrefab = FlowRig.SecondEnemy;
            s.secondEnemyIntroSequence = new IntroSequence();
            s.secondEnemyPlacement = new SecondEnemyPlacement();
        }));
        var gc = rig.Load();
        // Counted on a complete level. After the reset and one frame the total must match, so an
        // old crate or fighter left beside its replacement would raise it.
        int before = rig.Engine.Scene.Objects.Count;
        gc.ResetLevelAndCharacter();
        rig.Host.RunFrames(1);
        Assert.Equal(before, rig.Engine.Scene.Objects.Count);
    }

    [Fact]
    public void ResetCharacterSwapsTheFighterAndRepointsTheTurner()
    {
        using var rig = new FlowRig(FlowRig.Plain(s =>
        {
            s.enemyPrefab = null;
            s.isLevel3D = true;
            s.enemyPlacements3D = [new() { enemyPrefab = FlowRig.Enemy, enemyPosition = new Vector3(1f, 0f, 1f) }];
        }));
        var gc = rig.Load();
        var old = gc.player!;
        gc.ResetCharacter();
        rig.Host.RunFrames(1);
        Assert.True(old.IsDestroyed);
        Assert.NotSame(old, gc.player);
        // The rotation manager holds a direct reference to the fighter's root bone. If the swap
        // did not renew it, it would go on pointing at the destroyed fighter.
        Assert.Same(gc.player!.rootBone, gc.rotationManager!.rootBoneTransform);
    }
}
