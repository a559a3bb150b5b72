namespace Knockdoll.Platform.Audio;

/// <summary>
/// Makes the game's sounds at start-up, so no sound files ship. Every clip is deterministic (seeded noise), ends
/// on a short fade so it cannot click, and is scaled to a loudness target: the RMS of its loudest 50 ms, then held
/// under the peak ceiling. The music loop is rendered on a ring, so tails that run past the end come round to the
/// start and the loop joins without a seam.
/// </summary>
public sealed class ClipSynth
{
    public const string HIT = "hit";
    public const string BLOCK = "block";
    public const string KNOCKOUT = "knockout";
    public const string COINS = "coins";
    public const string CLICK = "click";
    public const string TOGGLE = "toggle";
    public const string WIN = "win";
    public const string LOSE = "lose";
    public const string DENIED = "denied";
    public const string WHOOSH = "whoosh";
    public const string GUNSHOT = "gunshot";
    public const string BULLET_IMPACT = "bullet_impact";
    public const string MUSIC = "music";

    private const float FADE_IN_SECONDS = 0.0008f;
    private const float FADE_OUT_SECONDS = 0.012f;

    private readonly ClipSynthSettings settings;
    private readonly int sr;

    public ClipSynth(ClipSynthSettings? settings = null)
    {
        this.settings = settings ?? new ClipSynthSettings();
        this.settings.Validate();
        sr = this.settings.SampleRate;
    }

    public ClipSynthSettings Settings => settings;

    /// <summary>Every clip the game uses.</summary>
    public ClipBank SynthesizeAll()
    {
        // Each clip is independent and seeded, so they can be made side by side without changing a sample.
        var jobs = new (string Name, Func<AudioClip[]> Make)[]
        {
            (MUSIC, () => [MusicLoop()]),
            (HIT, () => Variations(settings.HitVariations, Hit)),
            (BLOCK, () => Variations(settings.BlockVariations, Block)),
            (KNOCKOUT, () => [Knockout()]),
            (COINS, () => [Coins()]),
            (CLICK, () => Variations(settings.ClickVariations, Click)),
            (TOGGLE, () => [Toggle()]),
            (WIN, () => [Win()]),
            (LOSE, () => [Lose()]),
            (DENIED, () => [Denied()]),
            (WHOOSH, () => Variations(settings.WhooshVariations, Whoosh)),
            (GUNSHOT, () => [Gunshot()]),
            (BULLET_IMPACT, () => [BulletImpact()]),
        };
        var results = new AudioClip[jobs.Length][];
        Parallel.For(0, jobs.Length, i => results[i] = jobs[i].Make());
        var bank = new ClipBank();
        for (int i = 0; i < jobs.Length; i++) bank.Add(jobs[i].Name, results[i]);
        return bank;
    }

    private static AudioClip[] Variations(int count, Func<int, AudioClip> make) => Enumerable.Range(0, count).Select(make).ToArray();

    // --- fight -------------------------------------------------------------------

    /// <summary>A punch landing: a low thump whose pitch drops fast, a burst of filtered noise and a tick of attack.</summary>
    public AudioClip Hit(int variation)
    {
        var buf = Buffer(0.34f);
        var noise = new NoiseSource(settings.Seed + 101 + variation * 7);
        float v = variation % 4;
        float f0 = 155f + 28f * v;
        float f1 = 46f + 5f * v;
        float pitchTau = 0.022f + 0.004f * v;
        float ampDecay = 0.085f + 0.012f * v;
        float noiseCut = 2400f + 700f * ((variation * 3) % 4);
        float noiseDecay = 0.018f + 0.005f * ((variation + 2) % 3);
        var lp = new OnePole(noiseCut, sr);
        var lp2 = new OnePole(noiseCut * 0.6f, sr);
        var tick = new Svf();
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)sr;
            float f = f1 + (f0 - f1) * MathF.Exp(-t / pitchTau);
            phase += f / sr;
            float thump = MathF.Sin((float)(Dsp.TAU * phase)) * Dsp.AttackDecay(t, 0.0015f, ampDecay);
            float n = noise.Next();
            float body = lp2.LowPass(lp.LowPass(n)) * 2.2f * Dsp.AttackDecay(t, 0.0008f, noiseDecay);
            tick.Process(n, 4200f, 1.2f, sr);
            float click = tick.Band * Dsp.AttackDecay(t, 0.0003f, 0.0025f);
            buf[i] = Dsp.Drive(thump + 0.75f * body + 0.5f * click, 2.2f);
        }
        return Finish($"{HIT}_{variation}", HIT, buf);
    }

    /// <summary>A blocked blow: a bright metallic click that rings out with a few inharmonic partials.</summary>
    public AudioClip Block(int variation)
    {
        var buf = Buffer(0.6f);
        var noise = new NoiseSource(settings.Seed + 211 + variation * 13);
        float baseFreq = 1150f + 190f * (variation % 3);
        float[] ratios = [1f, 2.756f, 5.404f, 8.933f];
        float[] amps = [1f, 0.55f, 0.35f, 0.2f];
        float[] decays = [0.30f, 0.17f, 0.10f, 0.06f];
        var hp = new Svf();
        double knockPhase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)sr;
            float ring = 0f;
            for (int p = 0; p < ratios.Length; p++)
            {
                float f = baseFreq * ratios[p];
                float env = Dsp.AttackDecay(t, 0.0005f, decays[p]);
                // Two slightly detuned copies beat against each other like struck metal.
                ring += amps[p] * env * 0.5f * (MathF.Sin((float)(Dsp.TAU * f * t)) + MathF.Sin((float)(Dsp.TAU * f * 1.007f * t)));
            }
            hp.Process(noise.Next(), 3000f, 0.7f, sr);
            float click = hp.High * Dsp.AttackDecay(t, 0.0002f, 0.005f);
            knockPhase += (300f - 120f * MathF.Min(1f, t / 0.03f)) / sr;
            float knock = MathF.Sin((float)(Dsp.TAU * knockPhase)) * Dsp.AttackDecay(t, 0.001f, 0.02f);
            buf[i] = 0.45f * ring + 0.8f * click + 0.5f * knock;
        }
        return Finish($"{BLOCK}_{variation}", BLOCK, buf);
    }

    /// <summary>A knockout: a deep boom with a sub rumble, a crack on top and a rush of air falling away.</summary>
    public AudioClip Knockout()
    {
        var buf = Buffer(1.3f);
        var noise = new NoiseSource(settings.Seed + 307);
        var rumble = new OnePole(180f, sr);
        var rumble2 = new OnePole(180f, sr);
        var crack = new OnePole(5000f, sr);
        var air = new Svf();
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)sr;
            float f = 32f + 100f * MathF.Exp(-t / 0.08f);
            phase += f / sr;
            float boom = MathF.Sin((float)(Dsp.TAU * phase)) * Dsp.AttackDecay(t, 0.002f, 0.42f);
            float n = noise.Next();
            float sub = rumble2.LowPass(rumble.LowPass(n)) * 6f * Dsp.AttackDecay(t, 0.004f, 0.3f);
            float top = crack.LowPass(n) * Dsp.AttackDecay(t, 0.0005f, 0.012f);
            float sweep = 2600f * MathF.Exp(-t / 0.25f) + 280f;
            air.Process(n, sweep, 1.4f, sr);
            float whoosh = air.Band * Dsp.Bell(t, 0.9f, 0.15f);
            buf[i] = Dsp.Drive(boom + 0.6f * sub + 0.7f * top + 0.55f * whoosh, 1.8f);
        }
        return Finish(KNOCKOUT, KNOCKOUT, buf);
    }

    /// <summary>A swing through the air: band-passed noise whose centre rises and falls.</summary>
    public AudioClip Whoosh(int variation)
    {
        float length = 0.28f + 0.05f * (variation % 3);
        var buf = Buffer(length + 0.02f);
        var noise = new NoiseSource(settings.Seed + 401 + variation * 17);
        var band = new Svf();
        var band2 = new Svf();
        float top = 1700f + 250f * (variation % 3);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)sr;
            float shape = Dsp.Bell(t, length, 0.45f);
            float centre = 350f + (top - 350f) * shape;
            float n = noise.Next();
            band.Process(n, centre, 1.3f, sr);
            band2.Process(n, centre * 2.1f, 2.5f, sr);
            buf[i] = (band.Band + 0.35f * band2.Band) * shape;
        }
        return Finish($"{WHOOSH}_{variation}", WHOOSH, buf);
    }

    /// <summary>A gunshot: a sharp crack, a noisy body, a low thump and a short tail of room.</summary>
    public AudioClip Gunshot()
    {
        var buf = Buffer(0.8f);
        var noise = new NoiseSource(settings.Seed + 503);
        var crackHp = new Svf();
        var bodyLp = new OnePole(1200f, sr);
        var tailLp = new OnePole(600f, sr);
        var tailLp2 = new OnePole(600f, sr);
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)sr;
            float n = noise.Next();
            crackHp.Process(n, 1500f, 0.7f, sr);
            float crack = crackHp.High * Dsp.AttackDecay(t, 0.0002f, 0.011f);
            float body = bodyLp.LowPass(n) * 2.5f * Dsp.AttackDecay(t, 0.0005f, 0.065f);
            phase += (55f + 60f * MathF.Exp(-t / 0.02f)) / sr;
            float thump = MathF.Sin((float)(Dsp.TAU * phase)) * Dsp.AttackDecay(t, 0.001f, 0.06f);
            float tail = tailLp2.LowPass(tailLp.LowPass(n)) * 5f * Dsp.AttackDecay(t, 0.012f, 0.3f);
            buf[i] = Dsp.Drive(crack + 0.8f * body + 0.7f * thump + 0.2f * tail, 2.5f);
        }
        return Finish(GUNSHOT, GUNSHOT, buf);
    }

    /// <summary>A bullet striking: a short thud, a gritty crackle and a few flying bits.</summary>
    public AudioClip BulletImpact()
    {
        var buf = Buffer(0.3f);
        var noise = new NoiseSource(settings.Seed + 601);
        var grit = new Svf();
        var bits = new Svf();
        float[] bitTimes = [0.021f, 0.047f, 0.066f, 0.093f];
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)sr;
            phase += (90f + 150f * MathF.Exp(-t / 0.012f)) / sr;
            float thud = MathF.Sin((float)(Dsp.TAU * phase)) * Dsp.AttackDecay(t, 0.0008f, 0.035f);
            float n = noise.Next();
            grit.Process(n, 2500f, 0.9f, sr);
            float crackle = grit.Band * Dsp.AttackDecay(t, 0.0003f, 0.028f);
            bits.Process(n, 6000f, 0.8f, sr);
            float debris = 0f;
            for (int b = 0; b < bitTimes.Length; b++) debris += Dsp.AttackDecay(t - bitTimes[b], 0.0002f, 0.0025f) * (1f - 0.15f * b);
            buf[i] = Dsp.Drive(0.8f * thud + 0.9f * crackle + 0.35f * bits.High * debris, 1.6f);
        }
        return Finish(BULLET_IMPACT, BULLET_IMPACT, buf);
    }

    // --- menus and results ----------------------------------------------------------

    /// <summary>Two bright chime notes, the second a fourth higher.</summary>
    public AudioClip Coins()
    {
        var buf = Buffer(0.75f);
        Chime(buf, 0f, 987.77f, 0.09f, 0.6f);
        Chime(buf, 0.075f, 1318.51f, 0.34f, 1f);
        return Finish(COINS, COINS, buf);
    }

    private void Chime(float[] buf, float start, float freq, float decay, float gain)
    {
        int from = (int)(start * sr);
        for (int i = from; i < buf.Length; i++)
        {
            float t = (i - from) / (float)sr;
            float w = (float)(Dsp.TAU * freq * t);
            float tone = MathF.Sin(w) * Dsp.AttackDecay(t, 0.001f, decay)
                + 0.4f * MathF.Sin(2f * w) * Dsp.AttackDecay(t, 0.001f, decay * 0.5f)
                + 0.18f * MathF.Sin(4.07f * w) * Dsp.AttackDecay(t, 0.0008f, decay * 0.25f);
            buf[i] += gain * tone;
        }
    }

    /// <summary>A short, soft user-interface tick.</summary>
    public AudioClip Click(int variation)
    {
        var buf = Buffer(0.05f);
        var noise = new NoiseSource(settings.Seed + 701 + variation);
        float freq = 1750f + 350f * (variation % 3);
        Blip(buf, 0f, freq, ref noise);
        return Finish($"{CLICK}_{variation}", CLICK, buf);
    }

    /// <summary>A switch: a lower tick then a higher one.</summary>
    public AudioClip Toggle()
    {
        var buf = Buffer(0.1f);
        var noise = new NoiseSource(settings.Seed + 751);
        Blip(buf, 0f, 1400f, ref noise);
        Blip(buf, 0.045f, 2100f, ref noise);
        return Finish(TOGGLE, TOGGLE, buf);
    }

    private void Blip(float[] buf, float start, float freq, ref NoiseSource noise)
    {
        int from = (int)(start * sr);
        var hp = new OnePole(4000f, sr);
        for (int i = from; i < buf.Length; i++)
        {
            float t = (i - from) / (float)sr;
            float tone = MathF.Sin((float)(Dsp.TAU * freq * t)) * Dsp.AttackDecay(t, 0.0006f, 0.008f);
            float tick = hp.HighPass(noise.Next()) * Dsp.AttackDecay(t, 0.0002f, 0.0018f);
            buf[i] += tone + 0.5f * tick;
        }
    }

    /// <summary>Not allowed (not enough gold): two short low buzzes.</summary>
    public AudioClip Denied()
    {
        var buf = Buffer(0.32f);
        foreach (float start in new[] { 0f, 0.14f })
        {
            int from = (int)(start * sr);
            var lp = new OnePole(1400f, sr);
            double phase = 0;
            double dt = 196.0 / sr;
            for (int i = from; i < buf.Length; i++)
            {
                float t = (i - from) / (float)sr;
                float env = t < 0.1f ? MathF.Min(1f, t / 0.004f) * MathF.Min(1f, (0.1f - t) / 0.02f) : 0f;
                phase = (phase + dt) % 1.0;
                buf[i] += lp.LowPass(Dsp.Square(phase, dt)) * env;
            }
        }
        return Finish(DENIED, DENIED, buf);
    }

    /// <summary>Level won: a rising major arpeggio that lands on a held chord.</summary>
    public AudioClip Win()
    {
        var buf = Buffer(1.5f);
        float[] notes = [Note(72), Note(76), Note(79), Note(84)]; // C5 E5 G5 C6
        for (int n = 0; n < notes.Length; n++)
        {
            bool last = n == notes.Length - 1;
            Lead(buf, 0.11f * n, notes[n], last ? 1.0f : 0.5f, last ? 0.45f : 0.22f, last ? 5.5f : 0f, 0f, 0.6f);
        }
        // The chord under the last note.
        foreach (float f in new[] { Note(72), Note(76), Note(79) }) Lead(buf, 0.33f, f, 1.0f, 0.4f, 5.5f, 0f, 0.3f);
        return Finish(WIN, WIN, buf);
    }

    /// <summary>Level lost: a slow descending minor line whose last note sags.</summary>
    public AudioClip Lose()
    {
        var buf = Buffer(2.1f);
        float[] notes = [Note(67), Note(63), Note(62), Note(60)]; // G4 Eb4 D4 C4
        for (int n = 0; n < notes.Length; n++)
        {
            bool last = n == notes.Length - 1;
            Lead(buf, 0.3f * n, notes[n], last ? 1.0f : 0.28f, last ? 0.5f : 0.2f, last ? 4.5f : 0f, last ? -1.2f : 0f, 0.7f, brass: true);
        }
        return Finish(LOSE, LOSE, buf);
    }

    /// <summary>
    /// A held synth note: band-limited square (or a darker saw for <paramref name="brass"/>) mixed with a sine,
    /// with vibrato and an optional downward bend in semitones over the note.
    /// </summary>
    private void Lead(float[] buf, float start, float freq, float hold, float release, float vibratoHz, float bendSemitones, float gain, bool brass = false)
    {
        int from = (int)(start * sr);
        int to = System.Math.Min(buf.Length, from + (int)((hold + release * 5f) * sr));
        var lp = new OnePole(brass ? 1300f : 3800f, sr);
        double phase = 0;
        double sinePhase = 0;
        for (int i = from; i < to; i++)
        {
            float t = (i - from) / (float)sr;
            float vib = vibratoHz > 0f ? 1f + 0.006f * MathF.Sin(2f * MathF.PI * vibratoHz * t) * MathF.Min(1f, t / 0.25f) : 1f;
            float bend = bendSemitones != 0f ? MathF.Pow(2f, bendSemitones * MathF.Min(1f, t / (hold + release)) / 12f) : 1f;
            double f = freq * vib * bend;
            double dt = f / sr;
            phase = (phase + dt) % 1.0;
            sinePhase = (sinePhase + dt) % 1.0;
            float env = MathF.Min(1f, t / 0.006f) * (t < hold ? 1f - 0.3f * t / hold : 0.7f * MathF.Exp(-(t - hold) / release));
            float osc = brass ? Dsp.Saw(phase, dt) : Dsp.Square(phase, dt);
            buf[i] += gain * env * (0.45f * lp.LowPass(osc) + 0.55f * MathF.Sin((float)(Dsp.TAU * sinePhase)));
        }
    }

    // --- music ------------------------------------------------------------------------

    /// <summary>
    /// A loopable groove: kick, snare and hats, an eighth-note bass line and off-beat chord stabs over a soft pad,
    /// through Am, F, C, G (one chord a bar). Rendered on a ring so the end flows into the start.
    /// </summary>
    public AudioClip MusicLoop()
    {
        float beat = 60f / settings.MusicTempo;
        int bars = settings.MusicBars;
        int length = (int)MathF.Round(bars * 4 * beat * sr);
        int[][] chords = [[57, 60, 64], [53, 57, 60], [60, 64, 67], [55, 59, 62]]; // Am F C G
        int[] roots = [33, 29, 36, 31]; // A1 F1 C2 G1
        // Eighth-note bass pattern per bar: 0 rest, 1 root, 2 octave.
        int[] bassPattern = [1, 0, 1, 1, 0, 1, 2, 1];

        // Four layers rendered side by side, each on its own ring, then summed.
        var layers = new Action<float[]>[]
        {
            ring =>
            {
                var noise = new NoiseSource(settings.Seed + 901);
                for (int bar = 0; bar < bars; bar++)
                {
                    float barStart = bar * 4 * beat;
                    for (int b = 0; b < 4; b++)
                    {
                        float at = barStart + b * beat;
                        if (b == 0 || b == 2) Kick(ring, At(at), 0.95f);
                        if (b == 1 || b == 3) Snare(ring, At(at), 0.55f, ref noise);
                    }
                    if (bar % 2 == 1) Kick(ring, At(barStart + 2.5f * beat), 0.6f); // push into beat 3
                    for (int e = 0; e < 8; e++) Hat(ring, At(barStart + e * beat * 0.5f), e % 2 == 0 ? 0.16f : 0.24f, e == 7 ? 0.14f : 0.028f, ref noise);
                }
            },
            ring =>
            {
                for (int bar = 0; bar < bars; bar++)
                {
                    float barStart = bar * 4 * beat;
                    int root = roots[bar % roots.Length];
                    for (int e = 0; e < 8; e++)
                    {
                        if (bassPattern[e] != 0) Bass(ring, At(barStart + e * beat * 0.5f), Note(root + (bassPattern[e] == 2 ? 12 : 0)), beat * 0.45f, 0.5f);
                    }
                }
            },
            ring =>
            {
                for (int bar = 0; bar < bars; bar++)
                {
                    float barStart = bar * 4 * beat;
                    for (int b = 0; b < 4; b++)
                    {
                        foreach (int n in chords[bar % chords.Length]) Stab(ring, At(barStart + (b + 0.5f) * beat), Note(n), 0.2f, 0.22f);
                    }
                }
            },
            ring =>
            {
                for (int bar = 0; bar < bars; bar++)
                {
                    foreach (int n in chords[bar % chords.Length]) Pad(ring, At(bar * 4 * beat), Note(n - 12), 4 * beat, 0.06f);
                }
            },
        };
        var rings = new float[layers.Length][];
        Parallel.For(0, layers.Length, i => layers[i](rings[i] = new float[length]));

        var mix = new float[length];
        for (int i = 0; i < length; i++)
        {
            float sum = 0f;
            foreach (var r in rings) sum += r[i];
            mix[i] = Dsp.Drive(sum, 1.1f);
        }
        // Music is judged by its average level, not its loudest kick.
        Normalize(mix, settings.TargetDb(MUSIC), Rms(mix));
        return new AudioClip(MUSIC, mix, sr);
    }

    private int At(float seconds) => (int)MathF.Round(seconds * sr);

    private void Kick(float[] ring, int start, float gain)
    {
        int n = (int)(0.42f * sr);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            phase += (48f + 95f * MathF.Exp(-t / 0.035f)) / sr;
            float v = MathF.Sin((float)(Dsp.TAU * phase)) * Dsp.AttackDecay(t, 0.0015f, 0.16f) * Tail(i, n);
            ring[(start + i) % ring.Length] += gain * v;
        }
    }

    private void Snare(float[] ring, int start, float gain, ref NoiseSource noise)
    {
        int n = (int)(0.32f * sr);
        var band = new Svf();
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            float tone = MathF.Sin((float)(Dsp.TAU * (185f - 20f * MathF.Min(1f, t / 0.05f)) * t)) * Dsp.AttackDecay(t, 0.001f, 0.05f);
            band.Process(noise.Next(), 2200f, 0.6f, sr);
            float rattle = (band.Band + 0.4f * band.High) * Dsp.AttackDecay(t, 0.001f, 0.09f);
            ring[(start + i) % ring.Length] += gain * (0.6f * tone + rattle) * Tail(i, n);
        }
    }

    private void Hat(float[] ring, int start, float gain, float decay, ref NoiseSource noise)
    {
        int n = (int)((decay * 6f + 0.01f) * sr);
        var hp = new Svf();
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            hp.Process(noise.Next(), 7500f, 0.8f, sr);
            ring[(start + i) % ring.Length] += gain * hp.High * Dsp.AttackDecay(t, 0.0005f, decay) * Tail(i, n);
        }
    }

    private void Bass(float[] ring, int start, float freq, float length, float gain)
    {
        int n = (int)((length + 0.05f) * sr);
        var filter = new Svf();
        double phase = 0;
        double dt = freq / sr;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            phase = (phase + dt) % 1.0;
            float env = MathF.Min(1f, t / 0.003f) * (0.55f + 0.45f * MathF.Exp(-t / 0.09f)) * GateRelease(t, length, 0.03f);
            filter.Process(Dsp.Saw(phase, dt), 250f + 1100f * MathF.Exp(-t / 0.06f), 0.9f, sr);
            float v = 0.6f * filter.Low + 0.5f * MathF.Sin((float)(Dsp.TAU * phase));
            ring[(start + i) % ring.Length] += gain * env * v;
        }
    }

    private void Stab(float[] ring, int start, float freq, float length, float gain)
    {
        int n = (int)((length + 0.05f) * sr);
        var filter = new Svf();
        double a = 0;
        double b = 0.37;
        double dtA = freq * 0.997 / sr;
        double dtB = freq * 1.003 / sr;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            a = (a + dtA) % 1.0;
            b = (b + dtB) % 1.0;
            float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t / 0.09f) * GateRelease(t, length, 0.04f);
            filter.Process(0.5f * (Dsp.Saw(a, dtA) + Dsp.Saw(b, dtB)), 900f + 1600f * MathF.Exp(-t / 0.05f), 0.8f, sr);
            ring[(start + i) % ring.Length] += gain * env * filter.Low;
        }
    }

    private void Pad(float[] ring, int start, float freq, float length, float gain)
    {
        int n = (int)((length + 0.4f) * sr);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            float env = MathF.Min(1f, t / 0.35f) * GateRelease(t, length, 0.3f);
            float w = (float)(Dsp.TAU * freq * t);
            float sw = MathF.Sin(w);
            float v = sw + 0.3f * MathF.Sin(2f * w + 0.4f * sw);
            ring[(start + i) % ring.Length] += gain * env * v;
        }
    }

    /// <summary>1 while held, then a smooth fall to 0 over <paramref name="release"/> seconds.</summary>
    private static float GateRelease(float t, float hold, float release)
    {
        if (t <= hold) return 1f;
        float u = (t - hold) / release;
        return u >= 1f ? 0f : 0.5f + 0.5f * MathF.Cos(MathF.PI * u);
    }

    /// <summary>A short fade over the last 5 ms of a drum voice so its cut-off cannot click.</summary>
    private float Tail(int i, int n)
    {
        int fade = sr / 200;
        return i < n - fade ? 1f : (n - i) / (float)fade;
    }

    private static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    // --- finishing ----------------------------------------------------------------------

    private float[] Buffer(float seconds) => new float[System.Math.Max(1, (int)(seconds * sr))];

    /// <summary>DC removed, silent tail trimmed, edges faded, loudness set.</summary>
    private AudioClip Finish(string name, string kind, float[] buf)
    {
        var dc = new OnePole(20f, sr);
        for (int i = 0; i < buf.Length; i++) buf[i] = dc.HighPass(buf[i]);

        float peak = Peak(buf);
        int end = buf.Length;
        float floor = peak * 0.001f; // -60 dB under the peak
        while (end > 1 && MathF.Abs(buf[end - 1]) < floor) end--;
        end = System.Math.Min(buf.Length, end + (int)(FADE_OUT_SECONDS * sr));
        if (end < buf.Length) Array.Resize(ref buf, end);

        int fadeIn = System.Math.Max(1, (int)(FADE_IN_SECONDS * sr));
        for (int i = 0; i < fadeIn && i < buf.Length; i++) buf[i] *= i / (float)fadeIn;
        int fadeOut = System.Math.Min(buf.Length, System.Math.Max(2, (int)(FADE_OUT_SECONDS * sr)));
        for (int i = 0; i < fadeOut; i++)
        {
            float g = 0.5f - 0.5f * MathF.Cos(MathF.PI * i / (fadeOut - 1));
            buf[buf.Length - 1 - i] *= g;
        }

        Normalize(buf, settings.TargetDb(kind));
        return new AudioClip(name, buf, sr);
    }

    private void Normalize(float[] buf, float targetDb) => Normalize(buf, targetDb, LoudestWindowRms(buf, sr));

    private void Normalize(float[] buf, float targetDb, float loud)
    {
        if (loud <= 0f) return;
        float gain = MathF.Pow(10f, targetDb / 20f) / loud;
        float peak = Peak(buf) * gain;
        if (peak > settings.PeakCeiling) gain *= settings.PeakCeiling / peak;
        for (int i = 0; i < buf.Length; i++) buf[i] *= gain;
    }

    private static float Peak(ReadOnlySpan<float> buf)
    {
        float p = 0f;
        foreach (float s in buf) p = MathF.Max(p, MathF.Abs(s));
        return p;
    }

    /// <summary>RMS of the loudest 50 ms window (10 ms hop); the whole clip when it is shorter.</summary>
    public static float LoudestWindowRms(ReadOnlySpan<float> samples, int sampleRate)
    {
        int window = System.Math.Max(1, sampleRate / 20);
        if (samples.Length <= window) return Rms(samples);
        int hop = System.Math.Max(1, sampleRate / 100);
        float best = 0f;
        for (int start = 0; start + window <= samples.Length; start += hop) best = MathF.Max(best, Rms(samples.Slice(start, window)));
        return best;
    }

    public static float Rms(ReadOnlySpan<float> samples)
    {
        if (samples.Length == 0) return 0f;
        double sum = 0;
        foreach (float s in samples) sum += s * s;
        return (float)System.Math.Sqrt(sum / samples.Length);
    }
}
