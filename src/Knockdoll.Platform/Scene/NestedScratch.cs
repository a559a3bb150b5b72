namespace Knockdoll.Platform.Scene;

/// <summary>
/// Pairs of scratch lists for a tree walk that can re-enter itself (a callback it runs may start the same walk again):
/// one pair per nesting level, kept between walks, so a walk copies into lists it already has instead of new arrays.
/// </summary>
internal sealed class NestedScratch<TA, TB>
{
    private readonly List<(List<TA> A, List<TB> B)> levels = new();
    private int depth;

    /// <summary>The lists of the next level down; empty.</summary>
    public (List<TA> A, List<TB> B) Enter()
    {
        if (depth == levels.Count) levels.Add((new List<TA>(), new List<TB>()));
        return levels[depth++];
    }

    /// <summary>Leaves the innermost level and empties its lists, so they keep nothing of the walk alive.</summary>
    public void Exit()
    {
        var (a, b) = levels[--depth];
        a.Clear();
        b.Clear();
    }
}
