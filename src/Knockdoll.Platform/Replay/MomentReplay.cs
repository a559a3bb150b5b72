using System.Numerics;
using Knockdoll.Platform.Cameras;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.Replay;

/// <summary>
/// Shows a stretch of <see cref="PoseHistory"/> again, slowed, from its own camera. While it plays the front end runs no
/// engine frames, so the game waits exactly where it was; the old poses and the camera are put in place only for the
/// drawing and taken back right after, so nothing in play ever sees them.
/// </summary>
public sealed class MomentReplay
{
    private readonly List<(Transform Transform, Vector3 Position, Quaternion Rotation)> saved = new();
    private double from;
    private double to;
    private double playhead;
    private Vector3 eye;
    private Vector3 target;

    public bool IsPlaying { get; private set; }

    /// <summary>How much slower than it happened (0.25 = four times slower).</summary>
    public float Speed { get; private set; } = 0.25f;

    /// <summary>Played share, 0 to 1.</summary>
    public float Progress => to > from ? (float)((playhead - from) / (to - from)) : 1f;

    public static MomentReplay Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.GetService<MomentReplay>() is { } existing) return existing;
        PoseHistory.Install(engine);
        var replay = new MomentReplay();
        engine.SetService(replay);
        return replay;
    }

    /// <summary>Plays the held poses from <paramref name="fromTime"/> to <paramref name="toTime"/> (real seconds of the run), seen from <paramref name="cameraEye"/> toward <paramref name="cameraTarget"/>.</summary>
    public void Start(double fromTime, double toTime, float speed, Vector3 cameraEye, Vector3 cameraTarget)
    {
        if (!(toTime > fromTime) || !(speed > 0f)) return;
        from = fromTime;
        to = toTime;
        playhead = fromTime;
        Speed = speed;
        eye = cameraEye;
        target = cameraTarget;
        IsPlaying = true;
    }

    public void Stop() => IsPlaying = false;

    /// <summary>The front end's clock: <paramref name="realSeconds"/> of watching move the playhead by that times <see cref="Speed"/>.</summary>
    public void Advance(float realSeconds)
    {
        if (!IsPlaying) return;
        playhead += realSeconds * Speed;
        if (playhead >= to) IsPlaying = false;
    }

    /// <summary>Puts the poses at the playhead and the replay camera in place for drawing; <see cref="EndDraw"/> takes them back.</summary>
    public void BeginDraw(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        saved.Clear();
        if (!IsPlaying || engine.GetService<PoseHistory>()?.FrameAt(playhead) is not { } frame) return;
        for (int i = 0; i < frame.Count; i++)
        {
            var t = frame.TransformAt(i);
            if (t.SceneObject.IsDestroyed) continue;
            saved.Add((t, t.LocalPosition, t.LocalRotation));
            t.SetPositionAndRotation(frame.PositionAt(i), frame.RotationAt(i));
        }
        if (Camera.FindMain(engine.Scene) is { } camera)
        {
            var ct = camera.Transform;
            saved.Add((ct, ct.LocalPosition, ct.LocalRotation));
            ct.SetPositionAndRotation(eye, VectorMath.LookRotation(target - eye, Vector3.UnitY));
        }
    }

    public void EndDraw()
    {
        // Newest first: a child put back after its parent would land where the parent was drawn.
        for (int i = saved.Count - 1; i >= 0; i--)
        {
            var (t, p, r) = saved[i];
            t.RestoreLocalPose(p, r);
        }
        saved.Clear();
    }
}
