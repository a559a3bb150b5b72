namespace Knockdoll.Platform.Audio;

/// <summary>Small signal-processing pieces the clip synthesizer builds its sounds from.</summary>
internal static class Dsp
{
    public const double TAU = System.Math.PI * 2.0;

    /// <summary>Linear attack then exponential decay (time constant <paramref name="decay"/>), 0 before the start.</summary>
    public static float AttackDecay(float t, float attack, float decay)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / decay);
    }

    /// <summary>Raised-cosine bump over [0, length]: 0 at both ends, 1 at <paramref name="peakAt"/> (fraction of the length).</summary>
    public static float Bell(float t, float length, float peakAt)
    {
        if (t <= 0f || t >= length) return 0f;
        float u = t / length;
        float x = u < peakAt ? u / peakAt * 0.5f : 0.5f + (u - peakAt) / (1f - peakAt) * 0.5f;
        float s = MathF.Sin(MathF.PI * x);
        return s * s;
    }

    /// <summary>Band-limited sawtooth (polyBLEP) for phase in cycles [0, 1) advancing <paramref name="dt"/> cycles per sample.</summary>
    public static float Saw(double phase, double dt) => (float)(2.0 * phase - 1.0 - PolyBlep(phase, dt));

    /// <summary>Band-limited square (polyBLEP).</summary>
    public static float Square(double phase, double dt)
    {
        double v = phase < 0.5 ? 1.0 : -1.0;
        v += PolyBlep(phase, dt);
        v -= PolyBlep((phase + 0.5) % 1.0, dt);
        return (float)v;
    }

    private static double PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }
        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }
        return 0.0;
    }

    /// <summary>Saturation that leaves quiet signals alone and rounds off peaks; unity gain at small levels.</summary>
    public static float Drive(float x, float amount) => amount <= 0f ? x : MathF.Tanh(x * amount) / amount;
}

/// <summary>Deterministic white noise, the same on every machine (xorshift32).</summary>
internal struct NoiseSource
{
    private uint state;

    public NoiseSource(int seed) => state = (uint)seed * 2654435761u + 0x9E3779B9u | 1u;

    /// <summary>Uniform in [-1, 1).</summary>
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (2f / (1 << 24)) - 1f;
    }
}

/// <summary>One-pole low-pass (6 dB/octave).</summary>
internal struct OnePole
{
    private float z;
    private float a;

    public OnePole(float cutoff, int sampleRate) : this() => SetCutoff(cutoff, sampleRate);

    public void SetCutoff(float cutoff, int sampleRate) => a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / sampleRate);

    public float LowPass(float x) => z += a * (x - z);

    public float HighPass(float x) => x - LowPass(x);
}

/// <summary>State-variable filter (trapezoidal, stable under fast cutoff sweeps): low, band and high outputs at once.</summary>
internal struct Svf
{
    private float ic1;
    private float ic2;
    private float lastCutoff;
    private float g;

    public float Low { get; private set; }
    public float Band { get; private set; }
    public float High { get; private set; }

    public void Process(float x, float cutoff, float q, int sampleRate)
    {
        cutoff = System.Math.Clamp(cutoff, 10f, sampleRate * 0.45f);
        if (cutoff != lastCutoff)
        {
            lastCutoff = cutoff;
            g = MathF.Tan(MathF.PI * cutoff / sampleRate);
        }
        float k = 1f / MathF.Max(q, 0.05f);
        float a1 = 1f / (1f + g * (g + k));
        float a2 = g * a1;
        float a3 = g * a2;
        float v3 = x - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2f * v1 - ic1;
        ic2 = 2f * v2 - ic2;
        Low = v2;
        Band = v1;
        High = x - k * v1 - v2;
    }
}
