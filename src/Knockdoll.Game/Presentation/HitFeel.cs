using System.Numerics;
using Knockdoll.Game.Flow;
using Knockdoll.Platform;
using Knockdoll.Platform.Cameras;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Game.Presentation;

/// <summary>
/// Feedback on a counted blow, scaled by how hard it was: a short hit-stop on a hard blow (in real time, so slow
/// motion does not stretch it), a camera shake, bigger effects and louder sounds, and a caption that names the blow's
/// strength. None of it touches the bodies: the stop only slows the clock, and the physics steps stay the same steps.
/// </summary>
public sealed class HitFeel : Component
{
    public const string HIT_FEEL_OBJECT_NAME = "HitFeel";

    [ThreadStatic] private static HitFeel? current; // engines run one per thread (the balance runner runs several)

    public HitFeelSetup setup = new();
    public BlowMark? mark;

    private bool stopping;
    private double stopUntil;
    private float stopScale;
    private float resumeScale;
    private float shakeAmplitude;
    private double shakeStart;
    private float shakeSeconds;

    /// <summary>The hit feel of the loaded scene, found by its object's name.</summary>
    public static HitFeel? Current
    {
        get
        {
            var engine = Engine.CurrentOrNull;
            if (current.Exists() && (engine is null || current!.Engine == engine)) return current;
            current = engine?.Scene.Find(HIT_FEEL_OBJECT_NAME)?.GetComponent<HitFeel>();
            return current.OrNone();
        }
    }

    /// <summary>Whether a hit-stop holds the clock now.</summary>
    public bool IsStopping => stopping;

    /// <summary>The camera's shake offset now (metres).</summary>
    public float ShakeAmplitude => shakeAmplitude;

    /// <summary>Size of a blow's effect against its usual size.</summary>
    public static float EffectScale(float input)
    {
        var s = Current?.setup;
        float scale = s is { scaleEffectsEnabled: true, effectScaleFromInput: { } curve } ? MathF.Max(0f, curve.Evaluate(input)) : 1f;
        return Current is { } feel ? scale * Meta.ComfortSettings.Of(feel.Engine).FlashScale : scale;
    }

    /// <summary>Volume of a blow's sound (1 = full).</summary>
    public static float SoundVolume(float input)
    {
        var s = Current?.setup;
        return s is { scaleEffectsEnabled: true, soundVolumeFromInput: { } curve } ? System.Math.Clamp(curve.Evaluate(input), 0f, 1f) : 1f;
    }

    /// <summary>A counted blow of strength <paramref name="input"/> landed at <paramref name="point"/>.</summary>
    public static void OnBlow(Vector3 point, float input) => Current?.Blow(point, input);

    /// <summary>Counted blows since the scene loaded (the first-fight hint waits for one).</summary>
    public int BlowsLanded { get; private set; }

    public void Blow(Vector3 point, float input)
    {
        if (!float.IsFinite(input)) return;
        BlowsLanded++;
        var s = setup;
        if (s.hitStopEnabled && input >= s.hitStopMinInput && s.hitStopSeconds > 0f) HitStop(s.hitStopSeconds, s.hitStopTimeScale);
        if (s.shakeEnabled && s.shakeSeconds > 0f)
        {
            float amplitude = MathF.Min(s.shakeMax, input * s.shakePerInput) * Meta.ComfortSettings.Of(Engine).ShakeScale;
            // A stronger blow takes over; a weaker one does not cut a stronger shake short.
            if (amplitude > CurrentShake())
            {
                shakeAmplitude = amplitude;
                shakeStart = Time.UnscaledTime;
                shakeSeconds = s.shakeSeconds;
            }
        }
        mark ??= Scene.Find(BlowMark.BLOW_MARK_OBJECT_NAME)?.GetComponent<BlowMark>();
        if (s.strengthMarkEnabled && mark.Exists())
        {
            BlowMarkGrade? grade = null;
            foreach (var g in s.markGrades)
            {
                if (input >= g.minInput) grade = g;
            }
            if (grade is not null) mark!.Show(point, grade.caption, Meta.ComfortSettings.Of(Engine).Pick(grade.color, grade.safeColor), s.markSeconds);
        }
    }

    private void HitStop(float seconds, float scale)
    {
        if (!stopping)
        {
            resumeScale = Time.TimeScale;
            stopping = true;
        }
        else if (Time.TimeScale != stopScale)
        {
            // The game set its clock between two blows of one stop (a round end): the stop ends on that, whichever
            // blow of the frame came first.
            resumeScale = Time.TimeScale;
        }
        stopScale = scale;
        Time.TimeScale = MathF.Min(Time.TimeScale, scale);
        stopScale = Time.TimeScale;
        stopUntil = System.Math.Max(stopUntil, Time.UnscaledTime + seconds);
    }

    private float CurrentShake()
    {
        if (shakeSeconds <= 0f) return 0f;
        float t = (float)(Time.UnscaledTime - shakeStart) / shakeSeconds;
        return t >= 1f ? 0f : shakeAmplitude * (1f - t);
    }

    protected override void OnUpdate()
    {
        double now = Time.UnscaledTime;
        if (stopping && now >= stopUntil)
        {
            stopping = false;
            // Whoever changed the clock during the stop (a round end, a finishing move) keeps their change.
            if (Time.TimeScale == stopScale) Time.TimeScale = resumeScale;
        }
        var camera = Camera.FindMain(Scene);
        if (camera is null) return;
        float a = CurrentShake();
        if (a <= 0f)
        {
            camera.ShakeOffset = Vector3.Zero;
            return;
        }
        // A quick wobble from the real clock: no draw from the game's random generator, so seeded runs stay the same.
        float t = (float)now;
        camera.ShakeOffset = new Vector3(MathF.Sin(t * 91f), MathF.Sin(t * 73f + 1.3f), 0f) * a;
    }

    protected override void OnDisabled()
    {
        if (stopping && Time.TimeScale == stopScale) Time.TimeScale = resumeScale;
        stopping = false;
        var camera = Camera.FindMain(Scene);
        if (camera is not null) camera.ShakeOffset = Vector3.Zero;
    }
}
