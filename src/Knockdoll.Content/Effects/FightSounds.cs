using Knockdoll.Platform.Audio;

namespace Knockdoll.Content.Effects;

/// <summary>
/// The synthesized sound set, made once per process from <c>sounds.json</c> (synthesis is seeded, so every
/// engine of the process can share the same clips).
/// </summary>
public static class FightSounds
{
    public const string FILE = "sounds.json";

    private static readonly object gate = new();
    private static string? madeFrom;
    private static ClipBank? bank;

    public static ClipBank Load(string dataRoot)
    {
        var path = Path.Combine(dataRoot, FILE);
        string json = File.Exists(path) ? File.ReadAllText(path) : "{}";
        lock (gate)
        {
            if (bank is null || madeFrom != json)
            {
                bank = new ClipSynth(ClipSynthSettings.FromJson(json, FILE)).SynthesizeAll();
                madeFrom = json;
            }
            return bank;
        }
    }
}
