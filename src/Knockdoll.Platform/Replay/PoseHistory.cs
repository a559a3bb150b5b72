using System.Numerics;
using Knockdoll.Platform.Physics;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.Replay;

/// <summary>
/// The last seconds of every body's drawn pose, frame by frame, with the real time of each frame: what a moment replay
/// shows again. It only reads the scene (so keeping it changes nothing in play) and reuses its buffers.
/// </summary>
public sealed class PoseHistory : IFrameSystem
{
    public const float DEFAULT_SECONDS = 6f;

    private readonly Frame[] frames;
    private int count;
    private int head;

    public PoseHistory(int capacity = (int)(DEFAULT_SECONDS * 60f)) => frames = new Frame[System.Math.Max(2, capacity)];

    /// <summary>Frames held, oldest first by index.</summary>
    public int Count => count;

    public static PoseHistory Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.GetService<PoseHistory>() is { } existing) return existing;
        var history = new PoseHistory();
        engine.AddSystem(FramePhase.EndOfFrame, history, order: 1000);
        engine.SetService(history);
        engine.SceneLoading += _ => history.Clear();
        return history;
    }

    public void Clear()
    {
        for (int i = 0; i < frames.Length; i++) frames[i]?.Clear();
        count = 0;
        head = 0;
    }

    public void Run(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.GetService<PhysicsWorld>() is not { } world) return;
        var frame = frames[head] ??= new Frame();
        frame.Capture(engine.Time.UnscaledTime, world.Bodies);
        head = (head + 1) % frames.Length;
        count = System.Math.Min(count + 1, frames.Length);
    }

    /// <summary>The real time of the oldest and newest frame held (both 0 when empty).</summary>
    public (double Oldest, double Newest) Span => count == 0 ? (0, 0) : (At(0).Time, At(count - 1).Time);

    private Frame At(int index) => frames[(head - count + index + frames.Length) % frames.Length];

    /// <summary>The newest frame at or before <paramref name="time"/> (the oldest when all are later); null when empty.</summary>
    internal Frame? FrameAt(double time)
    {
        if (count == 0) return null;
        Frame best = At(0);
        for (int i = 1; i < count; i++)
        {
            var f = At(i);
            if (f.Time > time) break;
            best = f;
        }
        return best;
    }

    internal sealed class Frame
    {
        private Transform[] transforms = new Transform[64];
        private Vector3[] positions = new Vector3[64];
        private Quaternion[] rotations = new Quaternion[64];

        public double Time { get; private set; }
        public int Count { get; private set; }

        public void Clear()
        {
            Array.Clear(transforms);
            Count = 0;
        }

        public void Capture(double time, IReadOnlyList<RigidBody> bodies)
        {
            Time = time;
            if (transforms.Length < bodies.Count)
            {
                int n = System.Math.Max(bodies.Count, transforms.Length * 2);
                transforms = new Transform[n];
                positions = new Vector3[n];
                rotations = new Quaternion[n];
            }
            int k = 0;
            for (int i = 0; i < bodies.Count; i++)
            {
                var b = bodies[i];
                if (b.IsDestroyed) continue;
                var t = b.Transform;
                transforms[k] = t;
                positions[k] = t.Position;
                rotations[k] = t.Rotation;
                k++;
            }
            Array.Clear(transforms, k, Count > k ? Count - k : 0);
            Count = k;
        }

        public Transform TransformAt(int i) => transforms[i];
        public Vector3 PositionAt(int i) => positions[i];
        public Quaternion RotationAt(int i) => rotations[i];
    }
}
