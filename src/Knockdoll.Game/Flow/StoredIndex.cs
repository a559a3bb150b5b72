using Knockdoll.Platform.Diagnostics;

namespace Knockdoll.Game.Flow;

/// <summary>
/// Stored progress can outlive the list it indexes (an update shortened it, a hand-edited save).
/// An index outside the list is folded back into it with a warning, so the game stays playable.
/// </summary>
public static class StoredIndex
{
    public static int Fold(int index, int count, string what)
    {
        if (count <= 0) throw new ArgumentOutOfRangeException(nameof(count), count, "the list is empty");
        if (index >= 0 && index < count) return index;
        int folded = index >= 0 ? index % count : 0;
        Log.Warning($"GameController: {what} {index} is outside the list of {count}; using {folded}.");
        return folded;
    }
}
