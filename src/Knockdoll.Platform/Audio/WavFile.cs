namespace Knockdoll.Platform.Audio;

/// <summary>16-bit mono PCM WAV encoding of a clip (for a backend that loads from memory, and for listening checks).</summary>
public static class WavFile
{
    public static byte[] Encode(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var samples = clip.Samples;
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        using var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (float s in samples) w.Write(ToPcm16(s));
        return bytes;
    }

    public static void Write(string path, AudioClip clip) => File.WriteAllBytes(path, Encode(clip));

    /// <summary>
    /// Writes every clip of <paramref name="bank"/> as NAME.wav into <paramref name="folder"/> and answers one line per
    /// clip with its length, peak and loudness, for listening checks.
    /// </summary>
    public static IReadOnlyList<string> ExportAll(ClipBank bank, string folder)
    {
        ArgumentNullException.ThrowIfNull(bank);
        Directory.CreateDirectory(folder);
        var lines = new List<string>();
        foreach (var clip in bank.All)
        {
            Write(Path.Combine(folder, clip.Name + ".wav"), clip);
            float peak = 0f;
            foreach (float x in clip.Samples) peak = MathF.Max(peak, MathF.Abs(x));
            lines.Add(FormattableString.Invariant(
                $"{clip.Name,-16} {clip.Length,6:0.000} s  peak {Db(peak),6:0.0} dBFS  rms {Db(ClipSynth.Rms(clip.Samples)),6:0.0}  loudest 50 ms {Db(ClipSynth.LoudestWindowRms(clip.Samples, clip.SampleRate)),6:0.0}"));
        }
        return lines;
    }

    private static float Db(float level) => level > 0f ? 20f * MathF.Log10(level) : float.NegativeInfinity;

    /// <summary>Float sample to 16-bit with clamping (never wraps round on an overshoot).</summary>
    public static short ToPcm16(float s)
    {
        if (!float.IsFinite(s)) return 0;
        return (short)MathF.Round(System.Math.Clamp(s, -1f, 1f) * 32767f);
    }
}
