using System.Text.Json;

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

    private static readonly JsonSerializerOptions jsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>
    /// Reads settings from JSON; missing fields keep their defaults. An unknown field, a wrong type or a value out of
    /// range is an error naming the field.
    /// </summary>
    public static ClipSynthSettings FromJson(string json)
    {
        ClipSynthSettings? s;
        try
        {
            s = JsonSerializer.Deserialize<ClipSynthSettings>(json, jsonOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"sound settings: {e.Message}", e);
        }
        s ??= new ClipSynthSettings();
        s.Validate();
        return s;
    }

    public void Validate()
    {
        static void Require(bool ok, string field, object value)
        {
            if (!ok) throw new InvalidDataException($"sound settings: '{field}' = {value} is out of range");
        }
        Require(SampleRate is >= 8000 and <= 192000, nameof(SampleRate), SampleRate);
        Require(HitVariations >= 1, nameof(HitVariations), HitVariations);
        Require(BlockVariations >= 1, nameof(BlockVariations), BlockVariations);
        Require(ClickVariations >= 1, nameof(ClickVariations), ClickVariations);
        Require(WhooshVariations >= 1, nameof(WhooshVariations), WhooshVariations);
        Require(MusicTempo is >= 40f and <= 240f, nameof(MusicTempo), MusicTempo);
        Require(MusicBars is >= 1 and <= 32, nameof(MusicBars), MusicBars);
        Require(PeakCeiling is > 0.05f and <= 1f, nameof(PeakCeiling), PeakCeiling);
        foreach (var (name, db) in LoudnessDb) Require(db is >= -60f and <= 0f, $"{nameof(LoudnessDb)}.{name}", db);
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
