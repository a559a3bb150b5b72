using Knockdoll.Platform.Scene;

namespace Knockdoll.Game.Enemies;

/// <summary>Which of an enemy's attacking limbs one timeline window marks as attacking, in the enemy's limb order.</summary>
public sealed class EnemyAttackLimbsConfig
{
    public List<bool> limbAttacking = new();
}

/// <summary>
/// The enemy's side of a timeline window until the attack driver has its own: the flagged limbs attack, then none.
/// The driver's methods of the same names take over from these once it has them.
/// </summary>
public static class EnemyTimelineWindows
{
    public static void TimelineStartAttacking(this Enemy enemy, EnemyAttackLimbsConfig enemyAttackLimbsConfig)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        ArgumentNullException.ThrowIfNull(enemyAttackLimbsConfig);
        var flags = enemyAttackLimbsConfig.limbAttacking;
        for (int i = 0; i < enemy.attackingLimbs.Count && i < flags.Count; i++)
        {
            if (flags[i] && enemy.attackingLimbs[i].Exists()) enemy.attackingLimbs[i].isAttacking = true;
        }
    }

    public static void TimelineStopAttacking(this Enemy enemy)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        foreach (var limb in enemy.attackingLimbs)
        {
            if (limb.Exists()) limb.isAttacking = false;
        }
    }
}
