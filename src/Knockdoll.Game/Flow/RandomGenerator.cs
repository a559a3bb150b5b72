using System.Globalization;
using System.Text;
using Knockdoll.Platform;
using Knockdoll.Platform.Diagnostics;
using Knockdoll.Platform.Random;

namespace Knockdoll.Game.Flow;

/// <summary>
/// Seeded choices that make a cycle's level dressing repeatable, on the engine's one shared generator.
/// The seeded helpers reseed that generator, so every later draw anywhere continues from the seed's sequence.
/// Remainders truncate toward zero (a negative value folds to a negative result); callers pass non-negative values.
/// An empty or reversed range answers its minimum (and false for a chance) with a warning instead of dividing by zero.
/// </summary>
public static class RandomGenerator
{
    private static GlobalRandom Generator => Engine.Current.Random;

    /// <summary>
    /// Whether <paramref name="param"/> falls in the n-out-of-m share picked by <paramref name="seed"/>:
    /// over m consecutive non-negative parameters exactly n answer true.
    /// </summary>
    public static bool ChanceNOutOfMWithParameter(int seed, int param, int n, int m)
    {
        var random = Generator;
        random.Reseed(seed);
        if (m <= 0)
        {
            Log.Warning($"RandomGenerator: chance {n} out of {m} has an empty range; answering false.");
            return false;
        }
        int r = random.Range(0, m);
        return ((long)r + param) % m < n;
    }

    /// <summary>A fixed rotation (chosen by <paramref name="seed"/>) of <paramref name="param"/> into [min, max).</summary>
    public static int RandomIntWithParameter(int minInclusive, int maxExclusive, int seed, int param)
    {
        var random = Generator;
        random.Reseed(seed);
        if (IsEmpty(minInclusive, maxExclusive, nameof(RandomIntWithParameter))) return minInclusive;
        int r = random.Range(minInclusive, maxExclusive);
        return Fold((long)param - minInclusive + r, minInclusive, maxExclusive);
    }

    /// <summary>min + ((value − min) rem (max − min)), the remainder truncating.</summary>
    public static int ClampModulo(int value, int min, int max)
    {
        if (IsEmpty(min, max, nameof(ClampModulo))) return min;
        return Fold((long)value - min, min, max);
    }

    /// <summary>Shuffles in place from the generator's current state (no reseed) and answers the same list.</summary>
    public static List<T> Shuffle<T>(List<T> list)
    {
        ShuffleInPlace(list);
        return list;
    }

    /// <inheritdoc cref="Shuffle{T}(List{T})"/>
    public static IList<T> Shuffle<T>(IList<T> list)
    {
        ShuffleInPlace(list);
        return list;
    }

    /// <summary>Reseeds the shared generator from the local clock's ticks (low 32 bits) and answers that seed.</summary>
    public static int ResetSeed()
    {
        var engine = Engine.Current;
        int seed = unchecked((int)engine.Time.Now.Ticks);
        engine.Random.Reseed(seed);
        return seed;
    }

    /// <summary>Each element in decimal followed by one space: [3, 0, 2, 1] gives "3 0 2 1 ".</summary>
    public static string PrintList(IEnumerable<int> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var text = new StringBuilder();
        foreach (int v in list) text.Append(v.ToString(CultureInfo.InvariantCulture)).Append(' ');
        return text.ToString();
    }

    private static void ShuffleInPlace<T>(IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var random = Generator;
        for (int last = list.Count - 1; last >= 1; last--)
        {
            int j = random.Range(0, last + 1);
            (list[j], list[last]) = (list[last], list[j]);
        }
    }

    private static int Fold(long offset, int min, int max) => unchecked((int)(min + offset % ((long)max - min)));

    private static bool IsEmpty(int min, int max, string operation)
    {
        if (max > min) return false;
        Log.Warning($"RandomGenerator.{operation}: empty range [{min}, {max}); answering {min}.");
        return true;
    }
}
