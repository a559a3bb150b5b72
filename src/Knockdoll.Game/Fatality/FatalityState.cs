namespace Knockdoll.Game.Fatalities;

/// <summary>Where an enemy stands in the finishing-move sequence.</summary>
public enum FatalityState
{
    None = 0,
    Recovery = 1,
    WaitingForPlayerToStartFatality = 2,
    ReadyToReceiveFatality = 3,
    Performed = 4,
}
