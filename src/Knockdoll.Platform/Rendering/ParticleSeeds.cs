namespace Knockdoll.Platform.Rendering;

/// <summary>
/// The seeds of an engine's particle effects, in the order they are made. Each engine counts its own: with one count
/// for the process, how an effect scattered depended on how many effects other engines (or earlier runs) had made.
/// </summary>
internal sealed class ParticleSeeds
{
    internal const int FIRST = 7920;

    private static int unowned = FIRST - 1;
    private int next = FIRST;

    /// <summary>The next seed of the engine building on this thread (effects are made on their engine's thread).</summary>
    public static int Next()
    {
        var engine = Engine.CurrentOrNull;
        // An effect made off any engine's thread still gets a seed of its own.
        if (engine is null) return Interlocked.Increment(ref unowned);
        var seeds = engine.GetService<ParticleSeeds>();
        if (seeds is null) engine.SetService(seeds = new ParticleSeeds());
        return seeds.next++;
    }
}
