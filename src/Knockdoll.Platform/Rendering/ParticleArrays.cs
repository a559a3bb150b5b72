namespace Knockdoll.Platform.Rendering;

/// <summary>
/// Particle arrays of destroyed effects, by length, for the next scene's effects: a match start rebuilds some 70
/// effects and would otherwise allocate all their arrays again. A particle holds only numbers, so a pooled array can
/// keep nothing alive; it is zeroed on return, so a rented one is exactly a new one. One pool per thread (engines are
/// per thread).
/// </summary>
internal static class ParticleArrays
{
    private const int MAX_KEPT_PER_LENGTH = 256;

    [ThreadStatic] private static Dictionary<int, Stack<Particle[]>>? byLength;

    public static Particle[] Rent(int length)
    {
        if (byLength is not null && byLength.TryGetValue(length, out var kept) && kept.TryPop(out var array)) return array;
        return new Particle[length];
    }

    public static void Return(Particle[] array)
    {
        if (array.Length == 0) return;
        byLength ??= new Dictionary<int, Stack<Particle[]>>();
        if (!byLength.TryGetValue(array.Length, out var kept)) byLength[array.Length] = kept = new Stack<Particle[]>();
        if (kept.Count >= MAX_KEPT_PER_LENGTH) return;
        Array.Clear(array);
        kept.Push(array);
    }
}
