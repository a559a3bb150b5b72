namespace Knockdoll.Game.Flow;

/// <summary>
/// The four round-end clips, named from the user's side: on a round the user won, the enemy plays
/// <c>roundWinAnimationEnemy</c> and the player <c>roundWinAnimationPlayer</c>.
/// </summary>
public sealed class RoundTransition
{
    public float roundLostAnimationEnemyLength;
    public float roundWinAnimationEnemyLength;
    public float roundLostAnimationPlayerLength;
    public float roundWinAnimationPlayerLength;

    /// <summary>The longer of the enemy's and the player's clip for that outcome.</summary>
    public float GetMaxDuration(bool win) => win
        ? MathF.Max(roundWinAnimationEnemyLength, roundWinAnimationPlayerLength)
        : MathF.Max(roundLostAnimationEnemyLength, roundLostAnimationPlayerLength);
}
