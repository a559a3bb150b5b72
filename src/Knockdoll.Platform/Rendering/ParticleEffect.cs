using System.Numerics;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Random;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.Rendering;

/// <summary>A value drawn uniformly between two bounds.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float value) => new(value, value);

    public float Lerp(float t) => Min + (Max - Min) * t;
}

/// <summary>At <see cref="Time"/> seconds into the effect's cycle, <see cref="Count"/> particles at once.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

public enum EmitterShape
{
    /// <summary>From a disc of <see cref="ParticleEffect.ShapeRadius"/>, within <see cref="ParticleEffect.ConeAngle"/> of local +z.</summary>
    Cone,
    /// <summary>From inside a ball of <see cref="ParticleEffect.ShapeRadius"/>, outward in every direction.</summary>
    Sphere,
}

/// <summary>What a finished, non-looping effect does with its object.</summary>
public enum EffectStopAction
{
    None,
    Deactivate,
    Destroy,
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position { get; set; }
    public Vector3 Velocity { get; set; }
    public float Age { get; set; }
    public float Lifetime { get; set; }
    public float Size { get; set; }
    public float Rotation { get; set; }
    public float AngularVelocity { get; set; }
    public Color Color { get; set; }

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}

/// <summary>
/// A particle emitter. It starts playing whenever its object becomes active, but lays its first particles at the
/// next simulation step (end of frame), so code may place it right after activating it. A non-looping effect stops
/// emitting after <see cref="Duration"/> seconds and, once its last particle is gone, deactivates its object.
/// Speeds, sizes and the emitter shape follow the transform's (uniform) scale. Particles live in a fixed array
/// sized by <see cref="MaxParticles"/>: playing costs no allocation.
/// </summary>
public sealed class ParticleEffect : Component
{
    private readonly GlobalRandom random = new(ParticleSeeds.Next());
    private Particle[] particles = [];
    private int alive;
    private float cycleTime;
    private float emitAccumulator;
    private int nextBurst;
    private ParticleBurst[] bursts = [new ParticleBurst(0f, 12)];

    // --- main ---------------------------------------------------------------------------------

    /// <summary>Length of one emission cycle in seconds (the "main duration").</summary>
    public float Duration { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool PlayOnActivation { get; set; } = true;

    public EffectStopAction StopAction { get; set; } = EffectStopAction.Deactivate;

    /// <summary>Run on real time instead of game time (menus while the game is paused).</summary>
    public bool UseUnscaledTime { get; set; }

    public int MaxParticles { get; set; } = 64;

    public FloatRange StartLifetime { get; set; } = new(0.4f, 0.8f);
    public FloatRange StartSpeed { get; set; } = new(1f, 3f);
    public FloatRange StartSize { get; set; } = new(0.08f, 0.16f);

    /// <summary>Degrees per second, either way.</summary>
    public FloatRange StartSpin { get; set; } = new(0f, 0f);

    /// <summary>Each particle's colour is a random blend between these two.</summary>
    public Color StartColorA { get; set; } = Color.White;
    public Color StartColorB { get; set; } = Color.White;

    /// <summary>Multiple of world gravity (9.81 m/s² down), scaled with the effect.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag { get; set; }

    // --- emission -----------------------------------------------------------------------------

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; }

    /// <summary>Bursts of the cycle; kept in time order whatever order they are given in.</summary>
    public ParticleBurst[] Bursts
    {
        get => bursts;
        set => bursts = InTimeOrder(value ?? []);
    }

    // An own copy, sorted stably by time (as given when it already is: every effect of a scene load comes through here).
    private static ParticleBurst[] InTimeOrder(ParticleBurst[] given)
    {
        if (given.Length == 0) return [];
        var sorted = (ParticleBurst[])given.Clone();
        for (int i = 1; i < sorted.Length; i++)
        {
            var x = sorted[i];
            int j = i - 1;
            while (j >= 0 && sorted[j].Time.CompareTo(x.Time) > 0)
            {
                sorted[j + 1] = sorted[j];
                j--;
            }
            sorted[j + 1] = x;
        }
        return sorted;
    }

    // --- shape --------------------------------------------------------------------------------

    public EmitterShape Shape { get; set; } = EmitterShape.Sphere;

    /// <summary>Half-angle of the cone, degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    public float ShapeRadius { get; set; } = 0.05f;

    // --- over lifetime and look ---------------------------------------------------------------

    /// <summary>Size at death as a multiple of the start size (linear in between).</summary>
    public float EndSizeMultiplier { get; set; } = 0.3f;

    /// <summary>Alpha at death as a multiple of the start alpha.</summary>
    public float EndAlphaMultiplier { get; set; }

    /// <summary>Fraction of the life spent fading in, so particles do not pop.</summary>
    public float FadeInFraction { get; set; } = 0.08f;

    public SpriteShape Sprite { get; set; } = SpriteShape.Glow;

    /// <summary>
    /// Seconds of motion a particle is stretched over along its velocity (0: round sprites). Sparks and streaks use
    /// a few hundredths of a second.
    /// </summary>
    public float VelocityStretch { get; set; }

    public bool Additive { get; set; } = true;

    /// <summary>
    /// Drawn after the UI, over everything (sparkles on a menu counter): place it in the world in front of the camera
    /// where the widget appears, e.g. with <c>Camera.ScreenToWorldPoint</c>.
    /// </summary>
    public bool DrawOverUi { get; set; }

    // --- state --------------------------------------------------------------------------------

    /// <summary>Playing: emitting, or with particles still alive.</summary>
    public bool IsPlaying { get; private set; }

    public bool IsEmitting { get; private set; }

    public int ParticleCount => alive;

    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => cycleTime;

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, alive);

    /// <summary>The uniform scale this effect runs at (the transform's largest axis).</summary>
    public float EffectScale
    {
        get
        {
            var s = Transform.LossyScale;
            return MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    /// <summary>Starts a fresh cycle; particles still alive stay.</summary>
    public void Play()
    {
        int length = System.Math.Max(1, MaxParticles);
        if (particles.Length != length)
        {
            var grown = ValueArrays<Particle>.Rent(length);
            alive = System.Math.Min(alive, length);
            particles.AsSpan(0, alive).CopyTo(grown);
            ValueArrays<Particle>.Return(particles);
            particles = grown;
        }
        IsPlaying = true;
        IsEmitting = true;
        cycleTime = 0f;
        emitAccumulator = 0f;
        nextBurst = 0;
    }

    /// <summary>Stops emitting; live particles finish unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsEmitting = false;
        if (clear) Clear();
    }

    public void Clear() => alive = 0;

    /// <summary>Emits <paramref name="count"/> particles now, where the effect stands (it starts playing if stopped).</summary>
    public void Emit(int count)
    {
        if (!IsPlaying)
        {
            Play();
            IsEmitting = false;
        }
        float scale = EffectScale;
        for (int i = 0; i < count; i++) Spawn(scale);
    }

    protected internal override void OnEnabled()
    {
        RenderWorld.Of(Engine).Add(this);
        if (PlayOnActivation)
        {
            Clear();
            Play();
        }
    }

    protected internal override void OnDisabled()
    {
        RenderWorld.Of(Engine).Remove(this);
        IsPlaying = false;
        IsEmitting = false;
        Clear();
    }

    protected internal override void OnDestroyed()
    {
        // Its array goes to the next effect of this length (a scene load destroys and rebuilds them all).
        ValueArrays<Particle>.Return(particles);
        particles = [];
        alive = 0;
    }

    internal void Simulate(float dt)
    {
        if (!IsPlaying) return;
        if (dt < 0f || !float.IsFinite(dt)) dt = 0f;
        float scale = EffectScale;

        var gravity = new Vector3(0f, -9.81f * GravityModifier * scale, 0f);
        float keep = MathF.Max(0f, 1f - Drag * dt);
        for (int i = 0; i < alive;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--alive];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            i++;
        }

        if (IsEmitting) Emit(dt, scale);

        if (!IsEmitting && alive == 0)
        {
            IsPlaying = false;
            Finish();
        }
    }

    private void Emit(float dt, float scale)
    {
        emitAccumulator += RateOverTime * dt;
        while (emitAccumulator >= 1f)
        {
            emitAccumulator -= 1f;
            Spawn(scale);
        }

        float remaining = dt;
        // A long frame may cross the end of a looping cycle (more than once for a very short one).
        for (int wraps = 0; wraps < 16; wraps++)
        {
            float to = cycleTime + remaining;
            float end = System.Math.Min(to, Duration);
            while (nextBurst < bursts.Length && (bursts[nextBurst].Time < end || bursts[nextBurst].Time <= cycleTime
                || (to >= Duration && bursts[nextBurst].Time <= Duration)))
            {
                for (int k = 0; k < bursts[nextBurst].Count; k++) Spawn(scale);
                nextBurst++;
            }
            if (to < Duration)
            {
                cycleTime = to;
                return;
            }
            if (!Loop || Duration <= 0f)
            {
                cycleTime = Duration;
                IsEmitting = false;
                return;
            }
            remaining = to - Duration;
            cycleTime = 0f;
            nextBurst = 0;
        }
    }

    private void Spawn(float scale)
    {
        if (alive >= particles.Length) return;
        var rot = Transform.Rotation;
        Vector3 localPos, localDir;
        if (Shape == EmitterShape.Cone)
        {
            float a = random.Value() * MathF.Tau;
            float r = MathF.Sqrt(random.Value()) * ShapeRadius;
            localPos = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
            float spread = ConeAngle * Euler.DEG_TO_RAD * MathF.Sqrt(random.Value());
            float b = random.Value() * MathF.Tau;
            localDir = new Vector3(MathF.Sin(spread) * MathF.Cos(b), MathF.Sin(spread) * MathF.Sin(b), MathF.Cos(spread));
        }
        else
        {
            localDir = RandomUnit();
            localPos = localDir * (ShapeRadius * MathF.Cbrt(random.Value()));
        }

        ref var p = ref particles[alive++];
        p.Position = Transform.Position + Vector3.Transform(localPos * scale, rot);
        p.Velocity = Vector3.Transform(localDir, rot) * (StartSpeed.Lerp(random.Value()) * scale);
        p.Age = 0f;
        p.Lifetime = MathF.Max(0.001f, StartLifetime.Lerp(random.Value()));
        p.Size = StartSize.Lerp(random.Value()) * scale;
        p.Rotation = random.Value() * 360f;
        p.AngularVelocity = StartSpin.Lerp(random.Value()) * (random.Value() < 0.5f ? -1f : 1f);
        p.Color = Color.Lerp(StartColorA, StartColorB, random.Value());
    }

    private Vector3 RandomUnit()
    {
        float z = random.Value() * 2f - 1f;
        float a = random.Value() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private void Finish()
    {
        switch (StopAction)
        {
            case EffectStopAction.Deactivate:
                SceneObject.SetActive(false);
                break;
            case EffectStopAction.Destroy:
                SceneObject.Destroy();
                break;
        }
    }

    /// <summary>Size of a particle at its age, after the size-over-life ramp.</summary>
    public float SizeAt(in Particle p) => p.Size * (1f + (EndSizeMultiplier - 1f) * p.NormalizedAge);

    /// <summary>Colour of a particle at its age, after fade-in and alpha-over-life.</summary>
    public Color ColorAt(in Particle p)
    {
        float t = p.NormalizedAge;
        float a = 1f + (EndAlphaMultiplier - 1f) * t;
        if (FadeInFraction > 0f && t < FadeInFraction) a *= t / FadeInFraction;
        return p.Color with { A = p.Color.A * a };
    }
}
