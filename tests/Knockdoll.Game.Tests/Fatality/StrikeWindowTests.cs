using System.Numerics;
using Knockdoll.Game.Enemies;
using Knockdoll.Game.Fatalities;
using Knockdoll.Game.Tests.Automation;
using Knockdoll.Platform.Physics;
using Knockdoll.Platform.Ragdoll;

namespace Knockdoll.Game.Tests.Fatalities;

/// <summary>Which of the player's contacts may deliver the killing blow, and when: the muscle list and the strike window.</summary>
public sealed class StrikeWindowTests
{
    [Theory]
    [InlineData(0.39f, false)]
    [InlineData(0.4f, true)]
    [InlineData(0.5f, true)]
    [InlineData(0.6f, true)]
    [InlineData(0.61f, false)]
    public void TheWindowIncludesBothEnds(float t, bool inside)
    {
        var move = new Fatality { colldingOnlyDuringNormalizedInterval = true, normalizedIntervalStart = 0.4f, normalizedIntervalEnd = 0.6f };
        Assert.Equal(inside, move.InStrikeWindow(t));
        move.colldingOnlyDuringNormalizedInterval = false;
        Assert.True(move.InStrikeWindow(t));
    }

    /// <summary>The shipped finishing-move level with the fight on and the enemy waiting for the move.</summary>
    private static (GameSceneRig Rig, PuppetBehaviourEnemy Enemy) Waiting(Fatality levelMove, Fatality? standard = null)
    {
        var rig = new GameSceneRig(2);
        var gc = rig.Controller;
        // The shipped move's clip, with the rules under test.
        var clip = gc.currentLevelSettings!.fatality!.fatalityAnimation;
        levelMove.fatalityAnimation = clip;
        if (standard is not null) standard.fatalityAnimation = clip;
        gc.currentLevelSettings!.fatality = levelMove;
        gc.standardFatality = standard ?? levelMove;
        rig.StartFight();
        var enemy = rig.Enemy;
        gc.player!.fatalityTarget = enemy;
        enemy.fatalityState = FatalityState.WaitingForPlayerToStartFatality;
        return (rig, enemy);
    }

    private static MuscleCollision PlayerContact(GameSceneRig rig, int playerMuscle, int enemyMuscle = PuppetBehaviourEnemy.HEAD)
    {
        var own = rig.Controller.enemy!.Ragdoll!.Muscles[enemyMuscle];
        var player = rig.Controller.playerRoot!.SceneObject.GetComponentInChildren<RagdollController>()!;
        var other = player.Muscles[playerMuscle].Collider!;
        var contact = new Contact(own.Collider!, other, new Vector3(5f, 0f, 0f), own.Body.Position, Vector3.UnitX, Vector3.UnitX, false);
        return new MuscleCollision(enemyMuscle, in contact);
    }

    private static Fatality Move(bool musclesOnly, int[] muscles, bool windowOn = false, float start = 0f, float end = 1f) => new()
    {
        name = "test move",
        colldingMusclesOnlyFromList = musclesOnly,
        collidingPlayerMuscles = muscles.ToList(),
        colldingOnlyDuringNormalizedInterval = windowOn,
        normalizedIntervalStart = start,
        normalizedIntervalEnd = end,
    };

    [Theory]
    // muscles only, list, striking player muscle -> counts
    [InlineData(false, new int[0], 3, true)]
    [InlineData(false, new[] { 10, 13 }, 3, true)]
    [InlineData(true, new[] { 10, 13 }, 10, true)]
    [InlineData(true, new[] { 10, 13 }, 13, true)]
    [InlineData(true, new[] { 10, 13 }, 3, false)]
    [InlineData(true, new[] { 10, 13 }, 14, false)]
    public void OnlyTheListedMusclesFinishWhenTheMoveSaysSo(bool musclesOnly, int[] muscles, int playerMuscle, bool counts)
    {
        var move = Move(musclesOnly, muscles);
        var (rig, enemy) = Waiting(move);
        rig.Controller.player!.DoFatality(true);
        Assert.Equal(FatalityState.ReadyToReceiveFatality, enemy.fatalityState);
        Assert.Equal(counts, enemy.CheckIfPlayerMuscleCapableOfFatality(PlayerContact(rig, playerMuscle)));
        // And through the hit response: the enemy dies exactly when the contact counts.
        enemy.OnMuscleCollisionBehaviour(PlayerContact(rig, playerMuscle));
        Assert.Equal(counts, enemy.Ragdoll!.IsDead);
        Assert.Equal(counts ? FatalityState.Performed : FatalityState.ReadyToReceiveFatality, enemy.fatalityState);
    }

    [Fact]
    public void AfterAFailedTapTheStandardMovesOwnRuleDecidesNotTheLevelMoves()
    {
        var levelMove = Move(true, [10, 13]);
        var standard = Move(false, []);
        var (rig, enemy) = Waiting(levelMove, standard);
        rig.Controller.player!.DoFatality(false);
        Assert.Same(standard, rig.Controller.performedFatality);
        // A kick counts for the standard move even though the level's move takes hands only.
        Assert.True(enemy.CheckIfPlayerMuscleCapableOfFatality(PlayerContact(rig, 3)));
    }

    [Fact]
    public void TheWindowIsReadOnTheFinishingClipItself()
    {
        var move = Move(false, [], windowOn: true, start: 0.4f, end: 0.6f);
        var (rig, enemy) = Waiting(move);
        var player = rig.Controller.player!;
        var animator = player.animator!;
        player.DoFatality(true);
        bool before = false, inside = false, after = false;
        int frames = (int)(move.fatalityAnimation!.Length * 60f) + 30;
        for (int i = 0; i < frames; i++)
        {
            rig.Host.RunFrames(1);
            var current = animator.GetCurrentAnimatorStateInfo(0);
            var next = animator.GetNextAnimatorStateInfo(0);
            var own = current.Clip == move.fatalityAnimation ? current : next;
            bool open = player.CheckFatalityTiming();
            if (own.Clip != move.fatalityAnimation)
            {
                Assert.False(open, $"frame {i}: the window is open before the clip plays");
                continue;
            }
            float t = own.NormalizedTime;
            Assert.Equal(t >= 0.4f && t <= 0.6f, open);
            before |= t < 0.4f;
            inside |= open;
            after |= t > 0.6f;
            // Contacts outside the window are ignored, not remembered.
            if (!open && !enemy.Ragdoll!.IsDead) Assert.False(enemy.CheckIfPlayerMuscleCapableOfFatality(PlayerContact(rig, 13)));
        }
        Assert.True(before && inside && after, $"before {before}, inside {inside}, after {after}");
    }
}
