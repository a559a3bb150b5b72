/*
 * Moves the stored progress on by one level, called by Endgame on a win and by RewardedEnd on a
 * rewarded skip. The running total goes up first, then gameCompleteBehaviour decides which stored
 * position moves: the list index in the repeating and random modes, the place in a shuffled cycle
 * in the seeded one. A one-level test run leaves the store alone.
 */
namespace Knockdoll.Game.Flow;

/// <summary>The level advance after a won (or skipped) level: written to the settings store, built at the next scene load.</summary>
public sealed partial class GameController
{
    public void RecalculateLevel()
    {
        if (runTestOneLevel) return;
        var prefs = Prefs;
        int total = StoredCount.Next(prefs.GetInt(PrefKeys.CURRENT_LEVEL_TOTAL_PREF_KEY, 0), PrefKeys.CURRENT_LEVEL_TOTAL_PREF_KEY);
        prefs.SetInt(PrefKeys.CURRENT_LEVEL_TOTAL_PREF_KEY, total);
        int n = ActiveLevelList.Count;
        // An empty list still counts the level in the total but has no index to move.
        if (n == 0) return;

        switch (gameCompleteBehaviour)
        {
            case GameCompleteBehaviour.RepeatFromStart:
            {
                int i = StoredIndex.Fold(prefs.GetInt(PrefKeys.CURRENT_LEVEL_IN_LIST_PREF_KEY, 0), n, "stored level index");
                // With 5 levels, index 2 becomes 3 and index 4 wraps to 0.
                prefs.SetInt(PrefKeys.CURRENT_LEVEL_IN_LIST_PREF_KEY, i == n - 1 ? 0 : i + 1);
                break;
            }
            case GameCompleteBehaviour.RandomLevel:
            {
                int i = StoredIndex.Fold(prefs.GetInt(PrefKeys.CURRENT_LEVEL_IN_LIST_PREF_KEY, 0), n, "stored level index");
                if (prefs.GetInt(PrefKeys.GAME_COMPLETE_PREF_KEY, 0) != 0)
                {
                    // Once the list has been completed, the draw covers all of it, so the same
                    // level may come up again.
                    prefs.SetInt(PrefKeys.CURRENT_LEVEL_IN_LIST_PREF_KEY, Engine.Random.Range(0, n));
                }
                else if (i < n - 1)
                {
                    prefs.SetInt(PrefKeys.CURRENT_LEVEL_IN_LIST_PREF_KEY, i + 1);
                }
                else
                {
                    prefs.SetInt(PrefKeys.GAME_COMPLETE_PREF_KEY, 1);
                    // Never the level just finished; a one-level list can only replay itself.
                    prefs.SetInt(PrefKeys.CURRENT_LEVEL_IN_LIST_PREF_KEY, n > 1 ? Engine.Random.Range(0, n - 1) : 0);
                }
                break;
            }
            case GameCompleteBehaviour.RandomCycleWithSeed:
            {
                int k = prefs.GetInt(PrefKeys.CURRENT_LEVEL_IN_CYCLE_PREF_KEY, 0);
                // k is the place in the current shuffled order. With 3 levels it goes 0, 1, 2; the
                // next advance, or a stored value out of range, starts a new cycle.
                if (k >= 0 && k < n - 1)
                {
                    prefs.SetInt(PrefKeys.CURRENT_LEVEL_IN_CYCLE_PREF_KEY, k + 1);
                    break;
                }
                // The seed is reset before the shuffle and stored along with the order that
                // results.
                int newSeed = RandomGenerator.ResetSeed();
                var order = Enumerable.Range(0, n).ToList();
                RandomGenerator.Shuffle(order);
                // One key per place: the prefix followed by j holds the list index of the level at
                // place j.
                for (int j = 0; j < n; j++) prefs.SetInt(PrefKeys.CURRENT_LEVEL_IN_LIST_FROM_CYCLE_PREF_KEY + j, order[j]);
                prefs.SetInt(PrefKeys.CURRENT_SEED_PREF_KEY, newSeed);
                prefs.SetInt(PrefKeys.CURRENT_CYCLE_PREF_KEY, StoredCount.Next(prefs.GetInt(PrefKeys.CURRENT_CYCLE_PREF_KEY, 0), PrefKeys.CURRENT_CYCLE_PREF_KEY));
                prefs.SetInt(PrefKeys.CURRENT_LEVEL_TOTAL_PREF_KEY, total);
                prefs.SetInt(PrefKeys.CURRENT_LEVEL_IN_CYCLE_PREF_KEY, 0);
                break;
            }
        }
    }
}
