namespace Knockdoll.Platform.Scene;

/// <summary>
/// Arrays of plain values given back by destroyed components, by length, for the next scene's components: a match start
/// rebuilds dozens of particle pools, trail rings and motion histories and would otherwise allocate them all again.
/// The element type holds no references (<c>unmanaged</c>), so a pooled array can keep nothing alive; it is zeroed on
/// return, so a rented one is exactly a new one. One pool per thread (engines are per thread).
/// </summary>
public static class ValueArrays<T> where T : unmanaged
{
    private const int MAX_KEPT_PER_LENGTH = 256;

    [ThreadStatic] private static Dictionary<int, Stack<T[]>>? byLength;

    public static T[] Rent(int length)
    {
        if (byLength is not null && byLength.TryGetValue(length, out var kept) && kept.TryPop(out var array)) return array;
        return new T[length];
    }

    /// <summary>Gives <paramref name="array"/> back; the caller must not use it after.</summary>
    public static void Return(T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (array.Length == 0) return;
        byLength ??= new Dictionary<int, Stack<T[]>>();
        if (!byLength.TryGetValue(array.Length, out var kept)) byLength[array.Length] = kept = new Stack<T[]>();
        if (kept.Count >= MAX_KEPT_PER_LENGTH) return;
        Array.Clear(array);
        kept.Push(array);
    }
}
