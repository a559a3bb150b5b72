using Knockdoll.Platform.Animation;
using Knockdoll.Platform.Cameras;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.Timeline;

/// <summary>What a timeline does when its time reaches the end.</summary>
public enum TimelineWrapMode
{
    /// <summary>Stays on the last frame, still playing (the scene keeps its final pose).</summary>
    Hold,
    /// <summary>Stops and lets go of everything it drove.</summary>
    None,
    /// <summary>Starts again from 0.</summary>
    Loop,
}

/// <summary>
/// A staged sequence: tracks laid out in time, each bound at play time to one scene object by its stream name. An
/// asset is shared data; the players that play it hold the bindings and their own time.
/// </summary>
public sealed class TimelineAsset
{
    private readonly List<TrackAsset> tracks = new();

    public TimelineAsset(string name, float duration)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (!float.IsFinite(duration) || duration <= 0f) throw new ArgumentOutOfRangeException(nameof(duration), duration, "a timeline's duration must be positive");
        Name = name;
        Duration = duration;
    }

    public string Name { get; }

    /// <summary>Seconds.</summary>
    public float Duration { get; }

    public TimelineWrapMode WrapMode { get; set; } = TimelineWrapMode.Hold;

    public IReadOnlyList<TrackAsset> Tracks => tracks;

    /// <summary>Adds <paramref name="track"/>; stream names are unique within an asset.</summary>
    public T AddTrack<T>(T track) where T : TrackAsset
    {
        ArgumentNullException.ThrowIfNull(track);
        if (FindTrack(track.StreamName) is not null) throw new ArgumentException($"timeline '{Name}' already has a stream named '{track.StreamName}'", nameof(track));
        tracks.Add(track);
        return track;
    }

    public TrackAsset? FindTrack(string streamName)
    {
        foreach (var t in tracks)
        {
            if (string.Equals(t.StreamName, streamName, StringComparison.Ordinal)) return t;
        }
        return null;
    }

    public override string ToString() => $"{Name} ({Duration:0.###}s, {tracks.Count} tracks)";
}

/// <summary>The kind of scene object a track drives.</summary>
public enum TrackKind { Animation, Camera, Activation, Dolly, Signal }

/// <summary>One row of a timeline: a stream name (what it is bound by) and its clips or markers.</summary>
public abstract class TrackAsset
{
    protected TrackAsset(string streamName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(streamName);
        StreamName = streamName;
    }

    public string StreamName { get; }

    public abstract TrackKind Kind { get; }

    /// <summary>The type a binding of this track must be (or an object carrying one).</summary>
    public abstract Type BindingType { get; }

    public override string ToString() => $"{StreamName} ({Kind})";
}

/// <summary>A span of a track: from <see cref="Start"/> for <see cref="Duration"/> seconds of timeline time.</summary>
public abstract class TimelineClip
{
    protected TimelineClip(float start, float duration)
    {
        if (!float.IsFinite(start) || start < 0f) throw new ArgumentOutOfRangeException(nameof(start), start, "a clip cannot start before 0");
        if (!float.IsFinite(duration) || duration <= 0f) throw new ArgumentOutOfRangeException(nameof(duration), duration, "a clip's duration must be positive");
        Start = start;
        Duration = duration;
    }

    public float Start { get; }
    public float Duration { get; }
    public float End => Start + Duration;

    public bool Covers(double time) => time >= Start && time <= End;
}

/// <summary>A track whose clips are kept in start order.</summary>
public abstract class ClipTrack<TClip> : TrackAsset where TClip : TimelineClip
{
    private readonly List<TClip> clips = new();

    protected ClipTrack(string streamName) : base(streamName) { }

    public IReadOnlyList<TClip> Clips => clips;

    public TClip AddClip(TClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int at = clips.Count;
        while (at > 0 && clips[at - 1].Start > clip.Start) at--;
        clips.Insert(at, clip);
        return clip;
    }

    /// <summary>Index of the clip shown at <paramref name="time"/>: the latest-starting one that covers it; -1 in a gap.</summary>
    public int ActiveIndex(double time)
    {
        for (int i = clips.Count - 1; i >= 0; i--)
        {
            if (clips[i].Covers(time)) return i;
        }
        return -1;
    }
}

// --- animation --------------------------------------------------------------------------

/// <summary>Plays an animation clip on the bound animator over its state machine.</summary>
public sealed class AnimationTimelineClip : TimelineClip
{
    public AnimationTimelineClip(AnimationClip clip, float start, float duration) : base(start, duration) =>
        Clip = clip ?? throw new ArgumentNullException(nameof(clip));

    public AnimationClip Clip { get; }

    /// <summary>Seconds into the animation clip where this span starts.</summary>
    public float ClipIn { get; init; }

    public float Speed { get; init; } = 1f;

    /// <summary>Seconds over which the clip's weight rises from 0 at its start (0: at once).</summary>
    public float BlendIn { get; init; }

    /// <summary>Seconds over which the weight falls to 0 at its end.</summary>
    public float BlendOut { get; init; }

    /// <summary>Time in the animation clip at timeline time <paramref name="time"/>.</summary>
    public double LocalTime(double time) => ClipIn + System.Math.Max(0.0, time - Start) * Speed;

    public float Weight(double time)
    {
        float w = 1f;
        if (BlendIn > 0f) w = MathF.Min(w, (float)((time - Start) / BlendIn));
        if (BlendOut > 0f) w = MathF.Min(w, (float)((End - time) / BlendOut));
        return System.Math.Clamp(w, 0f, 1f);
    }
}

public sealed class AnimationTrack(string streamName) : ClipTrack<AnimationTimelineClip>(streamName)
{
    public override TrackKind Kind => TrackKind.Animation;
    public override Type BindingType => typeof(Animator);
}

// --- camera -----------------------------------------------------------------------------

/// <summary>
/// A name by which a clip refers to a scene object it cannot hold itself (the asset is shared); the player that plays
/// the asset resolves the name to an object of its scene.
/// </summary>
public readonly record struct ExposedReference<T>(string ExposedName) where T : class;

/// <summary>Shows one virtual camera; the shot blends in from the one before over <see cref="BlendIn"/> seconds.</summary>
public sealed class CameraShotClip : TimelineClip
{
    public CameraShotClip(string displayName, ExposedReference<VirtualCamera> camera, float start, float duration) : base(start, duration)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(displayName);
        ArgumentException.ThrowIfNullOrWhiteSpace(camera.ExposedName, nameof(camera));
        DisplayName = displayName;
        VirtualCamera = camera;
    }

    public string DisplayName { get; }

    public ExposedReference<VirtualCamera> VirtualCamera { get; }

    /// <summary>Seconds of blend from the previous shot (0: a cut). Overlapping shots blend over their overlap instead.</summary>
    public float BlendIn { get; init; }
}

public sealed class CameraTrack(string streamName) : ClipTrack<CameraShotClip>(streamName)
{
    public override TrackKind Kind => TrackKind.Camera;
    public override Type BindingType => typeof(CameraBrain);
}

// --- activation ---------------------------------------------------------------------------

/// <summary>The bound object is active while a clip covers the time.</summary>
public sealed class ActivationClip(float start, float duration) : TimelineClip(start, duration);

public sealed class ActivationTrack(string streamName) : ClipTrack<ActivationClip>(streamName)
{
    public override TrackKind Kind => TrackKind.Activation;
    public override Type BindingType => typeof(SceneObject);
}

// --- dolly --------------------------------------------------------------------------------

/// <summary>Moves the bound dolly cart from one path position to another (normalised 0..1 along its track).</summary>
public sealed class DollyMoveClip : TimelineClip
{
    public DollyMoveClip(float from, float to, float start, float duration) : base(start, duration)
    {
        if (!float.IsFinite(from) || !float.IsFinite(to)) throw new ArgumentOutOfRangeException(nameof(from), "dolly positions must be finite");
        From = from;
        To = to;
    }

    public float From { get; }
    public float To { get; }

    /// <summary>Ease in and out of the move; off, the cart runs at an even speed.</summary>
    public bool Smooth { get; init; } = true;

    public float PositionAt(double time)
    {
        float t = System.Math.Clamp((float)((time - Start) / Duration), 0f, 1f);
        if (Smooth) t = CameraEasing.EaseInOut(t);
        return From + (To - From) * t;
    }
}

public sealed class DollyTimelineTrack(string streamName) : ClipTrack<DollyMoveClip>(streamName)
{
    public override TrackKind Kind => TrackKind.Dolly;
    public override Type BindingType => typeof(DollyCart);
}

// --- signals ------------------------------------------------------------------------------

/// <summary>At <see cref="Time"/> the bound receiver's operation <see cref="Call"/> runs (with <see cref="Argument"/> if set).</summary>
public sealed class SignalMarker
{
    public SignalMarker(float time, string call, object? argument = null)
    {
        if (!float.IsFinite(time) || time < 0f) throw new ArgumentOutOfRangeException(nameof(time), time, "a signal cannot be before 0");
        ArgumentException.ThrowIfNullOrWhiteSpace(call);
        if (argument is not (null or bool or int or float or string)) throw new ArgumentException("a signal's argument is a bool, an int, a float or a text", nameof(argument));
        Time = time;
        Call = call;
        Argument = argument;
    }

    public float Time { get; }
    public string Call { get; }
    public object? Argument { get; }

    public override string ToString() => Argument is null ? $"{Call}() at {Time:0.###}s" : $"{Call}({Argument}) at {Time:0.###}s";
}

public sealed class SignalTrack : TrackAsset
{
    private readonly List<SignalMarker> markers = new();

    public SignalTrack(string streamName) : base(streamName) { }

    public override TrackKind Kind => TrackKind.Signal;
    public override Type BindingType => typeof(SceneObject);

    /// <summary>Markers in time order (those at one time keep the order they were added in).</summary>
    public IReadOnlyList<SignalMarker> Markers => markers;

    public SignalMarker AddMarker(SignalMarker marker)
    {
        ArgumentNullException.ThrowIfNull(marker);
        int at = markers.Count;
        while (at > 0 && markers[at - 1].Time > marker.Time) at--;
        markers.Insert(at, marker);
        return marker;
    }
}
