using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Knockdoll.Platform.Data;

namespace Knockdoll.Platform.Audio;

/// <summary>Tuning of the synthesized sound set; content may load it from a data file.</summary>
public sealed record ClipSynthSettings
{
    public int SampleRate { get; init; } = 44100;
    public int Seed { get; init; } = 1729;
    public int HitVariations { get; init; } = 4;
    public int BlockVariations { get; init; } = 2;
    public int ClickVariations { get; init; } = 3;
    public int WhooshVariations { get; init; } = 3;

    /// <summary>Beats per minute of the music loop.</summary>
    public float MusicTempo { get; init; } = 118f;

    /// <summary>Bars of four beats in the loop; the chord cycle repeats every four.</summary>
    public int MusicBars { get; init; } = 4;

    /// <summary>No sample goes above this (about -1 dBFS).</summary>
    public float PeakCeiling { get; init; } = 0.89f;

    /// <summary>Loudness targets by clip name in dBFS: RMS of the loudest 50 ms of a one-shot, of the whole music loop.</summary>
    public Dictionary<string, float> LoudnessDb { get; init; } = new(StringComparer.Ordinal)
    {
        [ClipSynth.HIT] = -11f,
        [ClipSynth.BLOCK] = -14f,
        [ClipSynth.KNOCKOUT] = -10f,
        [ClipSynth.COINS] = -15f,
        [ClipSynth.CLICK] = -19f,
        [ClipSynth.TOGGLE] = -19f,
        [ClipSynth.WIN] = -15f,
        [ClipSynth.LOSE] = -15f,
        [ClipSynth.DENIED] = -17f,
        [ClipSynth.WHOOSH] = -17f,
        [ClipSynth.GUNSHOT] = -10f,
        [ClipSynth.BULLET_IMPACT] = -13f,
        [ClipSynth.MUSIC] = -20f,
    };

    public float TargetDb(string clipName) => LoudnessDb.TryGetValue(clipName, out var db) ? db : -15f;

    /// <summary>The allowed value of every numeric setting (a sound count or a rate this far out would stall the start).</summary>
    public static IReadOnlyDictionary<string, DataRange> Ranges { get; } = new Dictionary<string, DataRange>(StringComparer.Ordinal)
    {
        [nameof(SampleRate)] = DataRange.From(8000, 192000),
        [nameof(Seed)] = DataRange.AnyInt,
        [nameof(HitVariations)] = DataRange.From(1, 16),
        [nameof(BlockVariations)] = DataRange.From(1, 16),
        [nameof(ClickVariations)] = DataRange.From(1, 16),
        [nameof(WhooshVariations)] = DataRange.From(1, 16),
        [nameof(MusicTempo)] = DataRange.From(40, 240),
        [nameof(MusicBars)] = DataRange.From(1, 32),
        [nameof(PeakCeiling)] = DataRange.Above(0.05, 1),
        [nameof(LoudnessDb)] = DataRange.From(-60, 0),
    };

    private static readonly DataRanges ranges = new DataRanges(nameof(ClipSynthSettings) + "." + nameof(Ranges)).Add<ClipSynthSettings>(Ranges);

    private static readonly JsonSerializerOptions jsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { info => ranges.Apply(info, t => t == typeof(ClipSynthSettings)) } },
    };

    /// <summary>
    /// Reads settings from JSON; missing fields keep their defaults. An unknown field, a wrong type or a value out of
    /// range is an error naming <paramref name="file"/>, the field and its line.
    /// </summary>
    public static ClipSynthSettings FromJson(string json, string file = "sound settings")
    {
        ClipSynthSettings? s;
        try
        {
            s = JsonSerializer.Deserialize<ClipSynthSettings>(json, jsonOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(DataErrors.Describe(file, e), e);
        }
        return s ?? new ClipSynthSettings();
    }

    /// <summary>Settings made in code keep to the same ranges as the file.</summary>
    public void Validate()
    {
        foreach (var (name, range) in Ranges)
        {
            object? value = typeof(ClipSynthSettings).GetProperty(name)!.GetValue(this);
            if (DataRanges.Refusal(value, range) is string problem) throw new InvalidDataException($"sound settings: '{name}': {problem}");
        }
    }
}

/// <summary>The synthesized clips by name, each with one or more variations.</summary>
public sealed class ClipBank
{
    private readonly Dictionary<string, AudioClip[]> clips = new(StringComparer.Ordinal);

    public IEnumerable<string> Names => clips.Keys;

    public IEnumerable<AudioClip> All => clips.Values.SelectMany(static v => v);

    /// <summary>The first variation of a clip.</summary>
    public AudioClip this[string name] => Variations(name)[0];

    public IReadOnlyList<AudioClip> Variations(string name) =>
        clips.TryGetValue(name, out var v) ? v : throw new KeyNotFoundException($"No sound named '{name}'.");

    public bool Contains(string name) => clips.ContainsKey(name);

    internal void Add(string name, params AudioClip[] variations) => clips[name] = variations;
}
