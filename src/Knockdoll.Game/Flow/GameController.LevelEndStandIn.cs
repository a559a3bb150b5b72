using Knockdoll.Platform.Math;

namespace Knockdoll.Game.Flow;

/// <summary>
/// Stand-in level end until the result panel with rewards and progression is built: it saves, advances on a win
/// and reloads the game scene. A win pays the level's gold (with the Money upgrade); no panel, no advert.
/// </summary>
public sealed partial class GameController
{
    public int levelGold;
    public bool levelWon;

    // Level-end tuning, kept with the rest of the controller's data for the result panel.
#pragma warning disable IDE1006 // the designers' name
    public List<int> LevelWinGold = new();
#pragma warning restore IDE1006
    public float progressionPerLevelGlobal = 4f;
    public Curve? progressionPerLevelCurve;
    public Curve? progressionSilhouetteFillingCurve;
    public float progressionShowDuration = 2f;
    public Curve? softToProgressionFadeOutCurve;
    public float softToProgressionFadeOutTimeHalfTime = 0.5f;
    public float endgameButtonsFadeInTime = 1f;
    public float endgameButtonsFadeInDelay = 2f;
    public float endgameButtonsFadeInEndScale = 1f;
    public Curve? endgameButtonsFadeInCurve;
    public float testProgressionAdvance = 0.6f;

    public void Endgame(bool win)
    {
        recordLevelDuration = false;
        if (adGCTimeRecordingMode != ADGCTimeRecordingMode.All) recordAdGC = false;
        levelWon = win;
        if (win)
        {
            PayLevelGold();
            RecalculateLevel();
        }
        CurrentGameState = GameState.EndAfterCharacterOrSkip;
        SaveAndRestart();
    }

    /// <summary>The won level's gold, raised by the Money upgrade (rounded down), goes to the user's gold.</summary>
    public void PayLevelGold()
    {
        int index = currentLevelInList;
        int winGold = index >= 0 && index < LevelWinGold.Count ? LevelWinGold[index] : 0;
        levelGold += (int)MathF.Floor(Meta.EvolutionManager.GetMultiplier(Engine, Meta.EvolutionManager.EvolutionTrack.Money) * winGold);
        var prefs = Prefs;
        prefs.SetInt(PrefKeys.GOLD_PREF_KEY, prefs.GetInt(PrefKeys.GOLD_PREF_KEY, PrefKeys.GOLD_DEFAULT) + levelGold);
    }

    public void SaveAndRestart()
    {
        var prefs = Prefs;
        // Bank the advert clock before the save, so the banked seconds are durable with it.
        float banked = prefs.GetFloat(PrefKeys.AD_GLOBAL_COOLDOWN_PREF_KEY, 0f) + timeSinceAdTimeRecordingStartOrGCEvaluation;
        prefs.SetFloat(PrefKeys.AD_GLOBAL_COOLDOWN_PREF_KEY, banked);
        timeSinceAdTimeRecordingStartOrGCEvaluation = 0f;
        Save();
        if (Engine.HasScene(MAIN_SCENE_NAME)) Engine.LoadScene(MAIN_SCENE_NAME);
    }
}
