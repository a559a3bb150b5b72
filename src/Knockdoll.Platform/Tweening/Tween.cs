using System.Numerics;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.Tweening;

/// <summary>
/// Handle of a running tween, for setting it up right after it is started and for stopping it.
/// A handle to a tween that has ended does nothing (the record behind it may serve another tween by then).
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenSystem? system;
    private readonly TweenRecord? record;
    private readonly int version;

    internal Tween(TweenSystem system, TweenRecord record, int version)
    {
        this.system = system;
        this.record = record;
        this.version = version;
    }

    private TweenRecord? Live => record is not null && record.Version == version && record.Alive ? record : null;

    public bool IsActive => Live is not null;

    internal TweenRecord? RecordOf() => Live;

    public Tween SetEase(Ease ease)
    {
        if (Live is { } r) r.Ease = ease;
        return this;
    }

    /// <summary>Seconds to wait before starting, in the tween's own time (scaled or not). The start value is read when it starts.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { } r) r.Delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        return this;
    }

    /// <summary>Run on real time, unaffected by the time scale.</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        if (Live is { } r) r.Unscaled = unscaled;
        return this;
    }

    /// <summary>Number of cycles; -1 repeats for ever (no completion callback then).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live is { } r)
        {
            r.Loops = loops < 0 ? -1 : System.Math.Max(loops, 1);
            r.LoopType = type;
        }
        return this;
    }

    /// <summary>Called once when the last cycle ends; not called when the tween is cancelled or its target is destroyed.</summary>
    public Tween OnComplete(Action? callback)
    {
        if (Live is { } r) r.OnComplete = callback;
        return this;
    }

    /// <summary>Stops the tween where it is (or at its end, with its callback, when <paramref name="complete"/>).</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } r) system!.Kill(r, complete);
    }

    public bool Equals(Tween other) => record == other.record && version == other.version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(record, version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}

/// <summary>Starting tweens on transforms. Durations are in seconds; a duration of 0 lands on the end in the next late phase.</summary>
public static class Tweens
{
    /// <summary>Local scale to <paramref name="to"/>.</summary>
    public static Tween ScaleTo(this Transform target, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = SystemOf(target).Start(TweenKind.Scale, target, null, duration);
        Record(t, target).To = to;
        return t;
    }

    public static Tween ScaleTo(this Transform target, float uniform, float duration) =>
        ScaleTo(target, new Vector3(uniform), duration);

    /// <summary>Turns by <paramref name="degrees"/> about <paramref name="axis"/> (a world axis, or the object's own in local space).</summary>
    public static Tween RotateBy(this Transform target, Vector3 axis, float degrees, float duration, TweenSpace space = TweenSpace.World)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = SystemOf(target).Start(TweenKind.Rotate, target, null, duration);
        var r = Record(t, target);
        float len = axis.Length();
        r.Axis = len > 1e-6f ? axis / len : Vector3.UnitY;
        r.Angle = float.IsFinite(degrees) ? degrees : 0f;
        r.Space = space;
        return t;
    }

    /// <summary>Position to <paramref name="to"/>, in world space or in the parent's space.</summary>
    public static Tween MoveTo(this Transform target, Vector3 to, float duration, TweenSpace space = TweenSpace.World)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = SystemOf(target).Start(TweenKind.Move, target, null, duration);
        var r = Record(t, target);
        r.To = to;
        r.Space = space;
        return t;
    }

    /// <summary>A number from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> each frame; stops with <paramref name="owner"/>.</summary>
    public static Tween Value(SceneObject owner, float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(onValue);
        var t = TweenSystem.Of(owner.Scene.Engine).Start(TweenKind.Value, null, owner, duration);
        var r = Record(t, owner.Transform);
        r.From = new Vector3(from, 0f, 0f);
        r.To = new Vector3(to, 0f, 0f);
        r.OnValue = onValue;
        return t;
    }

    /// <summary>Stops every tween on <paramref name="target"/>'s object; answers how many.</summary>
    public static int CancelTweens(this Transform target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.SceneObject.Scene.Engine.GetService<TweenSystem>()?.Cancel(target.SceneObject, complete) ?? 0;
    }

    public static bool IsTweening(this Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.SceneObject.Scene.Engine.GetService<TweenSystem>()?.IsTweening(target.SceneObject) ?? false;
    }

    private static TweenSystem SystemOf(Transform target) => TweenSystem.Of(target.SceneObject.Scene.Engine);

    private static TweenRecord Record(Tween t, Transform target) =>
        t.RecordOf() ?? throw new InvalidOperationException($"tween on '{target.SceneObject.Name}' did not start");
}
