namespace Knockdoll.Game.Flow;

/// <summary>The match controller's state; stored as a 32-bit integer.</summary>
public enum GameState
{
    Menu = 0,
    Tutorial = 1,
    Active = 2,
    InterstitialAfterRound = 3,
    LossCheck = 4,
    Fatality = 5,
    BetweenRounds = 6,
    EndBeforeSoft = 7,
    EndBeforeCharacterOrSkip = 8,
    EndAfterCharacterOrSkip = 9,
}

/// <summary>What a knockout or a player loss leads to, answered to the fighter that reported it.</summary>
public enum CheckForEndgameResult
{
    /// <summary>The loser dies (the enemy's death handling may start a fatality).</summary>
    Endgame = 0,
    /// <summary>The loser plays its lost-round reaction only.</summary>
    RoundEnd = 1,
    /// <summary>The knocked-out enemy dies; the fight goes on.</summary>
    MoreEnemies = 2,
    /// <summary>The report was ignored; the caller does nothing.</summary>
    None = 3,
}

/// <summary>How levels follow each other once the list has been played.</summary>
public enum GameCompleteBehaviour
{
    RepeatFromStart = 0,
    RandomLevel = 1,
    RandomCycleWithSeed = 2,
}

/// <summary>When the advert cooldown clock runs.</summary>
public enum ADGCTimeRecordingMode
{
    JustLevel = 0,
    LevelAndPose = 1,
    All = 2,
}

/// <summary>Which displayed rewarded adverts restart the advert cooldown.</summary>
public enum ADGCRewardContribution
{
    PoseAndAfterLevel = 0,
    All = 1,
}
