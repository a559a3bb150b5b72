using Knockdoll.Platform.Animation;
using Knockdoll.Platform.Cameras;
using Knockdoll.Platform.Diagnostics;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.Timeline;

public enum TimelinePlayState { Stopped, Playing }

/// <summary>One output of an asset: the track behind a stream name, waiting for a scene object.</summary>
public readonly record struct TimelineOutput(string StreamName, TrackAsset Source)
{
    public TrackKind Kind => Source.Kind;
}

/// <summary>
/// Plays a <see cref="TimelineAsset"/> in game time. Each track is bound to a scene object (by stream name or by track):
/// an animation track poses an animator over its state machine (with root motion when the animator applies it), a camera
/// track forces shots on a camera brain, an activation track switches an object, a dolly track moves a cart, and a signal
/// track calls named operations on its object's components once each as the time passes them. Names that clips use for
/// scene objects (exposed references) are resolved through this player's reference table.
/// <para>
/// The player advances in the animation phase, just before the animators, by the scaled frame time × <see cref="Speed"/>:
/// at speed 0 it holds its frame and fires nothing. Signals fire after the tracks are applied for the frame.
/// </para>
/// </summary>
public sealed class TimelinePlayer : Component
{
    private readonly Dictionary<TrackAsset, object> bindings = new();
    private readonly Dictionary<string, object> references = new(StringComparer.Ordinal);
    private readonly List<TimelineOutput> outputs = new();
    private readonly HashSet<object> warned = new();
    private readonly List<SignalMarker> firing = new(4);
    private readonly Dictionary<AnimationTrack, AnimationTimelineClip> lastAnimationClip = new();
    private TimelineAsset? asset;
    private double time;
    private float speed = 1f;
    private bool fresh = true;

    /// <summary>The asset played; setting another drops the bindings of the old one (references stay).</summary>
    public TimelineAsset? Asset
    {
        get => asset;
        set
        {
            if (value == asset) return;
            if (State == TimelinePlayState.Playing) Stop();
            asset = value;
            bindings.Clear();
            warned.Clear();
            outputs.Clear();
            if (value is not null)
            {
                foreach (var t in value.Tracks) outputs.Add(new TimelineOutput(t.StreamName, t));
            }
            time = 0;
            fresh = true;
        }
    }

    /// <summary>The asset's streams in track order.</summary>
    public IReadOnlyList<TimelineOutput> Outputs => outputs;

    public TimelinePlayState State { get; private set; }

    /// <summary>Seconds into the asset. Setting it jumps there; the signals jumped over do not fire.</summary>
    public double PlaybackTime
    {
        get => time;
        set
        {
            if (!double.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "timeline time must be finite");
            time = System.Math.Clamp(value, 0.0, asset?.Duration ?? 0.0);
            fresh = true;
        }
    }

    /// <summary>Playback speed of the whole timeline (its root): 1 normal, 0 held.</summary>
    public float Speed
    {
        get => speed;
        set
        {
            if (!float.IsFinite(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "playback speed must be finite and not negative");
            speed = value;
        }
    }

    /// <summary>Raised when playback stops (asked for, or a non-holding timeline reached its end).</summary>
    public event Action<TimelinePlayer>? Stopped;

    // --- bindings --------------------------------------------------------------------------

    /// <summary>
    /// Binds the track of stream <paramref name="streamName"/> to <paramref name="target"/> (the track's kind of object,
    /// or an object or component carrying one). A stream the asset does not have is an error naming the streams it has.
    /// </summary>
    public void Bind(string streamName, object? target)
    {
        ArgumentNullException.ThrowIfNull(streamName);
        var a = asset ?? throw new InvalidOperationException($"Timeline player on '{Name}' has no asset to bind stream '{streamName}' of.");
        var track = a.FindTrack(streamName)
            ?? throw new KeyNotFoundException($"Timeline '{a.Name}' has no stream named '{streamName}' (its streams: {StreamList(a)}).");
        SetBinding(track, target);
    }

    public void SetBinding(TrackAsset track, object? target)
    {
        ArgumentNullException.ThrowIfNull(track);
        if (asset is null || !asset.Tracks.Contains(track)) throw new ArgumentException($"track '{track.StreamName}' is not a track of this player's timeline", nameof(track));
        if (target is null)
        {
            Release(track);
            bindings.Remove(track);
            return;
        }
        var resolved = ResolveBinding(track, target)
            ?? throw new ArgumentException($"Timeline '{asset.Name}': stream '{track.StreamName}' ({track.Kind}) needs a {track.BindingType.Name}, and '{Describe(target)}' is not one and carries none.", nameof(target));
        if (bindings.TryGetValue(track, out var old) && old != resolved) Release(track);
        bindings[track] = resolved;
    }

    public object? GetBinding(TrackAsset track) => bindings.GetValueOrDefault(track);

    public object? GetBinding(string streamName)
    {
        var track = asset?.FindTrack(streamName);
        return track is null ? null : GetBinding(track);
    }

    private static object? ResolveBinding(TrackAsset track, object target)
    {
        var want = track.BindingType;
        if (want.IsInstanceOfType(target)) return target;
        if (want == typeof(SceneObject)) return target is Component c ? c.SceneObject : null;
        var holder = target switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            Transform t => t.SceneObject,
            _ => null,
        };
        if (holder is null) return null;
        foreach (var c in holder.Components)
        {
            if (!c.IsDestroyed && want.IsInstanceOfType(c)) return c;
        }
        return null;
    }

    private static string Describe(object target) => target switch
    {
        SceneObject o => o.Name,
        Component c => $"{c.GetType().Name} on {c.SceneObject.Name}",
        _ => target.GetType().Name,
    };

    private static string StreamList(TimelineAsset a) =>
        a.Tracks.Count == 0 ? "none" : string.Join(", ", a.Tracks.Select(t => t.StreamName));

    // --- exposed references ---------------------------------------------------------------

    public void SetReferenceValue(string exposedName, object? value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(exposedName);
        if (value is null) references.Remove(exposedName);
        else references[exposedName] = value;
    }

    public object? GetReferenceValue(string exposedName) => references.GetValueOrDefault(exposedName);

    public T? Resolve<T>(ExposedReference<T> reference) where T : class
    {
        if (reference.ExposedName is null || !references.TryGetValue(reference.ExposedName, out var v)) return null;
        return v as T ?? (v is SceneObject o ? o.GetComponent<T>() : null);
    }

    // --- playback -------------------------------------------------------------------------

    /// <summary>Plays from the current time (from 0 after a stop); the tracks take their pose at once.</summary>
    public void Play()
    {
        var a = asset ?? throw new InvalidOperationException($"Timeline player on '{Name}' has no asset to play.");
        if (State == TimelinePlayState.Playing) return;
        State = TimelinePlayState.Playing;
        fresh = true;
        foreach (var t in a.Tracks)
        {
            if (!bindings.ContainsKey(t) && HasContent(t) && warned.Add(t))
            {
                Log.Warning($"Timeline '{a.Name}' on '{Name}': stream '{t.StreamName}' is not bound; its {t.Kind.ToString().ToLowerInvariant()} clips do nothing.");
            }
        }
        Apply(time);
    }

    /// <summary>Stops, lets go of what the tracks drove (animators back to their state machines, brains to priority) and rewinds.</summary>
    public void Stop()
    {
        if (State == TimelinePlayState.Stopped) return;
        State = TimelinePlayState.Stopped;
        if (asset is not null)
        {
            foreach (var t in asset.Tracks) Release(t);
        }
        time = 0;
        fresh = true;
        Stopped?.Invoke(this);
    }

    /// <summary>Applies every track at the current time without advancing (after a jump, or while held).</summary>
    public void Evaluate()
    {
        if (asset is not null) Apply(time);
    }

    internal void Advance(float deltaSeconds)
    {
        var a = asset;
        if (a is null || State != TimelinePlayState.Playing) return;
        double step = float.IsFinite(deltaSeconds) && deltaSeconds > 0f ? (double)deltaSeconds * speed : 0.0;
        double from = time;
        double to = time + step;
        bool inclusive = fresh;
        bool ended = false;
        firing.Clear();
        if (step > 0)
        {
            double duration = a.Duration;
            if (to >= duration)
            {
                switch (a.WrapMode)
                {
                    case TimelineWrapMode.Loop:
                        CollectSignals(a, from, duration, inclusive);
                        to %= duration;
                        CollectSignals(a, 0, to, true);
                        break;
                    case TimelineWrapMode.None:
                        to = duration;
                        CollectSignals(a, from, to, inclusive);
                        ended = true;
                        break;
                    default:
                        to = duration;
                        CollectSignals(a, from, to, inclusive);
                        break;
                }
            }
            else
            {
                CollectSignals(a, from, to, inclusive);
            }
            fresh = false;
        }
        time = to;
        Apply(time);
        FireSignals(a);
        if (ended && asset == a) Stop();
    }

    private static bool HasContent(TrackAsset t) => t switch
    {
        SignalTrack s => s.Markers.Count > 0,
        AnimationTrack x => x.Clips.Count > 0,
        CameraTrack x => x.Clips.Count > 0,
        ActivationTrack x => x.Clips.Count > 0,
        DollyTimelineTrack x => x.Clips.Count > 0,
        _ => false,
    };

    // --- tracks ---------------------------------------------------------------------------

    private void Apply(double t)
    {
        var a = asset;
        if (a is null) return;
        foreach (var track in a.Tracks)
        {
            if (!bindings.TryGetValue(track, out var target)) continue;
            switch (track)
            {
                case AnimationTrack anim: ApplyAnimation(anim, (Animator)target, t); break;
                case CameraTrack cam: ApplyCamera(cam, (CameraBrain)target, t); break;
                case ActivationTrack act: ApplyActivation(act, (SceneObject)target, t); break;
                case DollyTimelineTrack dolly: ApplyDolly(dolly, (DollyCart)target, t); break;
            }
        }
    }

    private void ApplyAnimation(AnimationTrack track, Animator animator, double t)
    {
        if (animator.IsDestroyed) return;
        int i = track.ActiveIndex(t);
        if (i < 0)
        {
            // The frame that steps past a clip's end still plays it up to the end, so its root motion is not cut short.
            if (lastAnimationClip.Remove(track, out var ended) && t > ended.End && animator.ExternalClip == ended.Clip)
            {
                animator.SetExternalClip(ended.Clip, ended.LocalTime(ended.End), ended.Weight(ended.End));
                return;
            }
            if (Drives(track, animator)) animator.ClearExternalClip();
            return;
        }
        var clip = track.Clips[i];
        lastAnimationClip[track] = clip;
        animator.SetExternalClip(clip.Clip, clip.LocalTime(t), clip.Weight(t));
    }

    private static bool Drives(AnimationTrack track, Animator animator)
    {
        var playing = animator.ExternalClip;
        if (playing is null) return false;
        foreach (var c in track.Clips)
        {
            if (c.Clip == playing) return true;
        }
        return false;
    }

    private void ApplyCamera(CameraTrack track, CameraBrain brain, double t)
    {
        if (brain.IsDestroyed) return;
        int i = track.ActiveIndex(t);
        if (i < 0)
        {
            brain.ClearOverride();
            return;
        }
        var clip = track.Clips[i];
        var to = ShotCamera(clip);
        if (to is null)
        {
            brain.ClearOverride();
            return;
        }
        VirtualCamera? from = null;
        float weight = 1f;
        if (i > 0)
        {
            var before = track.Clips[i - 1];
            double since = t - clip.Start;
            if (before.End > clip.Start && since < before.End - clip.Start)
            {
                // Overlapping shots: the blend runs over the overlap.
                from = ShotCamera(before);
                weight = CameraEasing.EaseInOut((float)(since / (before.End - clip.Start)));
            }
            else if (clip.BlendIn > 0f && since < clip.BlendIn)
            {
                from = ShotCamera(before);
                weight = CameraEasing.EaseInOut((float)(since / clip.BlendIn));
            }
        }
        brain.SetOverride(from, to, from is null ? 1f : weight);
    }

    private VirtualCamera? ShotCamera(CameraShotClip clip)
    {
        var camera = Resolve(clip.VirtualCamera);
        if (camera is not null && !camera.IsDestroyed) return camera;
        if (warned.Add(clip))
        {
            Log.Warning($"Timeline '{asset?.Name}' on '{Name}': camera clip '{clip.DisplayName}' at {clip.Start:0.###}s has no camera (reference '{clip.VirtualCamera.ExposedName}' is not set).");
        }
        return null;
    }

    private static void ApplyActivation(ActivationTrack track, SceneObject target, double t)
    {
        if (target.IsDestroyed) return;
        bool active = track.ActiveIndex(t) >= 0;
        if (target.ActiveSelf != active) target.SetActive(active);
    }

    private static void ApplyDolly(DollyTimelineTrack track, DollyCart cart, double t)
    {
        if (cart.IsDestroyed || track.Clips.Count == 0) return;
        DollyMoveClip? last = null;
        foreach (var c in track.Clips)
        {
            if (c.Start > t) break;
            last = c;
        }
        cart.Position = last is null ? track.Clips[0].From : last.PositionAt(t);
    }

    private void Release(TrackAsset track)
    {
        if (!bindings.TryGetValue(track, out var target)) return;
        switch (track)
        {
            case AnimationTrack anim when target is Animator animator && !animator.IsDestroyed:
                lastAnimationClip.Remove(anim);
                if (Drives(anim, animator)) animator.ClearExternalClip();
                break;
            case CameraTrack when target is CameraBrain brain && !brain.IsDestroyed:
                brain.ClearOverride();
                break;
        }
    }

    // --- signals --------------------------------------------------------------------------

    private void CollectSignals(TimelineAsset a, double from, double to, bool inclusive)
    {
        foreach (var track in a.Tracks)
        {
            if (track is not SignalTrack signals) continue;
            foreach (var m in signals.Markers)
            {
                if (m.Time > to) break;
                if (m.Time > from || (inclusive && m.Time >= from)) firing.Add(m);
            }
        }
    }

    private void FireSignals(TimelineAsset a)
    {
        if (firing.Count == 0) return;
        var batch = firing.ToArray();
        firing.Clear();
        foreach (var m in batch)
        {
            // A signal may stop the timeline or swap its asset: the rest of the batch is then void.
            if (asset != a || State != TimelinePlayState.Playing || IsDestroyed) return;
            var track = FindSignalTrack(a, m);
            if (track is null || !bindings.TryGetValue(track, out var target) || target is not SceneObject receiver || receiver.IsDestroyed) continue;
            if (receiver.SendMessage(m.Call, m.Argument) == 0 && warned.Add(m))
            {
                Log.Warning($"Timeline '{a.Name}' on '{Name}': signal {m} found no operation '{m.Call}' on '{receiver.Name}'.");
            }
        }
    }

    private static SignalTrack? FindSignalTrack(TimelineAsset a, SignalMarker m)
    {
        foreach (var t in a.Tracks)
        {
            if (t is SignalTrack s && s.Markers.Contains(m)) return s;
        }
        return null;
    }

    // --- lifecycle ------------------------------------------------------------------------

    protected internal override void OnEnabled() => TimelineSystem.For(Engine).Add(this);

    protected internal override void OnDisabled() => TimelineSystem.For(Engine).Remove(this);
}

/// <summary>Advances the enabled timeline players each frame, in the animation phase before the animators.</summary>
public sealed class TimelineSystem : IFrameSystem
{
    /// <summary>Before the animation system (order 0), so the animators see this frame's clip times.</summary>
    public const int ORDER = -10;

    private readonly List<TimelinePlayer> players = new();
    private TimelinePlayer[] snapshot = new TimelinePlayer[4];

    public static TimelineSystem For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var system = engine.GetService<TimelineSystem>();
        if (system is not null) return system;
        system = new TimelineSystem();
        engine.SetService(system);
        engine.AddSystem(FramePhase.Animation, system, ORDER);
        return system;
    }

    internal void Add(TimelinePlayer p)
    {
        if (!players.Contains(p)) players.Add(p);
    }

    internal void Remove(TimelinePlayer p) => players.Remove(p);

    public void Run(Engine engine)
    {
        int n = players.Count;
        if (n == 0) return;
        if (snapshot.Length < n) snapshot = new TimelinePlayer[n * 2];
        players.CopyTo(snapshot);
        float dt = engine.Time.FrameDeltaTime;
        for (int i = 0; i < n; i++)
        {
            var p = snapshot[i];
            snapshot[i] = null!;
            if (!p.IsDestroyed && p.IsActiveAndEnabled) p.Advance(dt);
        }
    }
}
