/*
 * Checks the synthesised sound set for audibility, click-free edges, loudness balance and
 * repeatability, along with the settings parser and the WAV encoder. Settings are read from the
 * JSON file beside the test binaries and turned into one bank, which the sound tests share through
 * two lazy static fields, so synthesis runs on first use and its result is reused. The one-shot
 * theory takes its clip names from that bank, which means that a broken settings file stops the
 * theory from getting its cases. The parser and encoder tests build their own input and do not
 * touch the bank.
 */
using Knockdoll.Platform.Audio;

namespace Knockdoll.Platform.Tests.Audio;

public class ClipSynthTests
{
    // The checks run on the sound set as the game ships it, so retuning the data file is covered too.
    private static readonly Lazy<ClipSynthSettings> shipped = new(() =>
        ClipSynthSettings.FromJson(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "data", "sounds.json"))));

    /// <summary>
    /// Synthesis runs once, when the first test or the theory data asks for the bank; reading it
    /// loads the settings first through the other lazy field.
    /// </summary>
    private static readonly Lazy<ClipBank> bank = new(() => new ClipSynth(shipped.Value).SynthesizeAll());

    /// <summary>
    /// Music is left out because it has to loop, so it does not start and end at silence and has
    /// its own test.
    /// </summary>
    public static TheoryData<string> OneShotNames()
    {
        var data = new TheoryData<string>();
        foreach (var clip in bank.Value.All)
        {
            if (clip.Name != ClipSynth.MUSIC) data.Add(clip.Name);
        }
        return data;
    }

    /// <summary>
    /// Single throws unless exactly one clip has the name, so a duplicate name in the bank fails
    /// here instead of hiding one of the two clips.
    /// </summary>
    private static AudioClip ByName(string name) => bank.Value.All.Single(c => c.Name == name);

    [Theory]
    [MemberData(nameof(OneShotNames))]
    public void One_shots_are_finite_audible_within_full_scale_and_start_and_end_at_silence(string name)
    {
        var clip = ByName(name);
        var s = clip.Samples;
        Assert.True(clip.Length is > 0.02f and < 3f, $"{name}: {clip.Length} s");
        foreach (float x in s) Assert.True(float.IsFinite(x));
        float peak = 0f;
        foreach (float x in s) peak = MathF.Max(peak, MathF.Abs(x));
        Assert.InRange(peak, 0.05f, 0.89f + 1e-4f);
        Assert.True(ClipSynth.LoudestWindowRms(s, clip.SampleRate) > 0.03f, $"{name} is too quiet");
        // The first sample must be exactly zero, while the last may be off by a rounding error,
        // since a fade reaches zero by calculation.
        Assert.Equal(0f, s[0]);
        Assert.True(MathF.Abs(s[^1]) < 1e-4f, $"{name} ends on {s[^1]}");
        // The last few milliseconds fade smoothly: no step bigger than a small fraction of the peak.
        for (int i = s.Length - clip.SampleRate / 200; i < s.Length - 1; i++) Assert.True(MathF.Abs(s[i + 1] - s[i]) < 0.05f * peak);
    }

    [Fact]
    public void Music_loop_joins_without_a_seam_and_sits_below_the_effects()
    {
        var music = bank.Value[ClipSynth.MUSIC];
        var s = music.Samples;
        Assert.InRange(music.Length, 3f, 12f);
        foreach (float x in s) Assert.True(float.IsFinite(x) && MathF.Abs(x) <= 0.89f + 1e-4f);

        // The jump from the last sample back to the first is no bigger than ordinary steps inside the loop.
        var steps = new float[s.Length - 1];
        for (int i = 0; i < steps.Length; i++) steps[i] = MathF.Abs(s[i + 1] - s[i]);
        Array.Sort(steps);
        // Sorted ascending, this is the 99th percentile step: with 1000 steps it is index 990, so
        // nine larger ones are ignored and a few sharp attacks cannot excuse an audible seam.
        float typical = steps[(int)(steps.Length * 0.99)];
        Assert.True(MathF.Abs(s[0] - s[^1]) <= typical, $"seam {MathF.Abs(s[0] - s[^1])} vs 99th percentile step {typical}");

        // Not silent anywhere for long: every half-second has sound.
        int half = music.SampleRate / 2;
        for (int start = 0; start + half <= s.Length; start += half) Assert.True(ClipSynth.Rms(s.Slice(start, half)) > 0.02f);

        float musicLoud = ClipSynth.LoudestWindowRms(s, music.SampleRate);
        float hitLoud = ClipSynth.LoudestWindowRms(bank.Value[ClipSynth.HIT].Samples, music.SampleRate);
        Assert.True(musicLoud < hitLoud);
    }

    [Fact]
    public void Variations_differ_and_the_same_settings_give_the_same_sounds()
    {
        var hits = bank.Value.Variations(ClipSynth.HIT);
        Assert.True(hits.Count >= 2);
        Assert.False(hits[0].Samples.SequenceEqual(hits[1].Samples));
        Assert.True(bank.Value.Variations(ClipSynth.CLICK).Count >= 2); // button clicks are picked at random

        // A fresh synth makes variation 1 without making variation 0 first, so a sound may depend
        // on the settings and its index but not on what was synthesised before it.
        var again = new ClipSynth(shipped.Value).Hit(1);
        Assert.True(again.Samples.SequenceEqual(hits[1].Samples));
    }

    [Theory]
    [InlineData("{\"MusicTempo\": 300}", "field 'MusicTempo' (line 1): 300 must be in [40, 240]")]
    [InlineData("{\"hitVariations\": 0}", "field 'hitVariations' (line 1): 0 must be in [1, 16]")]
    [InlineData("{\"hitVariations\": 2000000000}", "field 'hitVariations' (line 1): 2000000000 must be in [1, 16]")]
    [InlineData("{\"peakCeiling\": 1e308}", "field 'peakCeiling' (line 1): the number is too large to hold; it must be in (0.05, 1]")]
    [InlineData("{\"LoudnessDb\": {\"hit\": 6}}", "field 'LoudnessDb' (line 1): 'hit' = 6 must be in [-60, 0]")]
    [InlineData("{\"musicTmpo\": 100}", "field 'musicTmpo' (line 1): there is no field 'musicTmpo' here")]
    [InlineData("{\"seed\": \"x\"}", "field 'seed' (line 1): expected a whole number")]
    [InlineData("{\n  \"loudnessDb\": 5}", "field 'loudnessDb' (line 2): expected an object { ... }")]
    [InlineData("{\"musicTempo\": [1]}", "field 'musicTempo' (line 1): expected a number")]
    public void Bad_settings_name_the_file_the_field_and_the_line_in_plain_words(string json, string problem)
    {
        var e = Assert.Throws<InvalidDataException>(() => ClipSynthSettings.FromJson(json, "sounds.json"));
        Assert.Equal("sounds.json: " + problem, e.Message);
    }

    [Fact]
    public void Wav_encoding_clamps_and_has_the_right_size()
    {
        var clip = new AudioClip("t", [0f, 1.5f, -2f, 0.5f], 8000);
        var bytes = WavFile.Encode(clip);
        Assert.Equal(44 + 8, bytes.Length);
        // Byte 46 is the second sample: 44 header bytes plus one 16-bit sample. 1.5 clamps to 1
        // and becomes 32767, and -2 clamps to -1 and becomes -32767, not -32768.
        Assert.Equal(32767, BitConverter.ToInt16(bytes, 46));
        Assert.Equal(-32767, BitConverter.ToInt16(bytes, 48));
        Assert.Equal(8000, BitConverter.ToInt32(bytes, 24));
    }
}
