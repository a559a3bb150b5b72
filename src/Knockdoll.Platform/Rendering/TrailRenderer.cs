using System.Numerics;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.Rendering;

/// <summary>
/// A fading ribbon behind a moving object. Points are sampled once per frame at the end of the frame, live
/// <see cref="Lifetime"/> seconds of game time, and are kept in a fixed ring so a long trail costs no allocation.
/// </summary>
public sealed class TrailRenderer : Component
{
    private const int CAPACITY = 128;

    // Rented: a match start rebuilds every trail, and these rings go back when the trail is destroyed.
    private Vector3[] points = ValueArrays<Vector3>.Rent(CAPACITY);
    private float[] stamps = ValueArrays<float>.Rent(CAPACITY);
    private int head; // index of the oldest point
    private int count;
    private float now;

    /// <summary>Seconds a point stays on the trail.</summary>
    public float Lifetime { get; set; } = 0.35f;

    public float StartWidth { get; set; } = 0.12f;
    public float EndWidth { get; set; }

    /// <summary>Scales both widths; gameplay multiplies it once when the object starts.</summary>
    public float WidthMultiplier { get; set; } = 1f;

    /// <summary>Colour at the newest point; it fades to <see cref="EndColor"/> at the oldest.</summary>
    public Color StartColor { get; set; } = new(1f, 1f, 1f, 0.8f);
    public Color EndColor { get; set; } = new(1f, 1f, 1f, 0f);

    /// <summary>The trail's colour: sets the start colour and a fully faded end of the same hue.</summary>
    public Color Color
    {
        get => StartColor;
        set
        {
            StartColor = value;
            EndColor = value with { A = 0f };
        }
    }

    /// <summary>A new point is laid only after the object has moved this far.</summary>
    public float MinVertexDistance { get; set; } = 0.02f;

    /// <summary>False stops laying new points; the existing ones still fade.</summary>
    public bool Emitting { get; set; } = true;

    public bool Additive { get; set; } = true;

    public int PointCount => count;

    /// <summary>Game time of the last sample.</summary>
    public float CurrentTime => now;

    /// <summary>The point <paramref name="index"/> from the oldest (0) and its age in seconds.</summary>
    public (Vector3 Position, float Age) GetPoint(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        int i = (head + index) % CAPACITY;
        return (points[i], now - stamps[i]);
    }

    /// <summary>Removes every point (the next sample starts a fresh trail from where the object is).</summary>
    public void Clear()
    {
        head = 0;
        count = 0;
    }

    internal void Record(float time)
    {
        if (points.Length == 0) return; // destroyed: its rings went back
        now = time;
        while (count > 0 && now - stamps[head] > Lifetime)
        {
            head = (head + 1) % CAPACITY;
            count--;
        }
        if (!Emitting) return;
        var p = Transform.Position;
        // The last point is a live tip that rides on the object; the others stay where they were laid.
        if (count == 0)
        {
            Append(p);
            Append(p);
            return;
        }
        // Distance from the last laid point (a lone tip counts as laid).
        var laid = points[Slot(count >= 2 ? count - 2 : 0)];
        bool far = Vector3.DistanceSquared(laid, p) >= MinVertexDistance * MinVertexDistance;
        if (count >= 2 || !far)
        {
            points[Slot(count - 1)] = p;
            stamps[Slot(count - 1)] = now;
        }
        // Far enough: the tip stays here as a laid point and a new tip starts.
        if (far) Append(p);
    }

    private int Slot(int index) => (head + index) % CAPACITY;

    private void Append(Vector3 p)
    {
        if (count == CAPACITY)
        {
            head = (head + 1) % CAPACITY;
            count--;
        }
        int slot = Slot(count);
        points[slot] = p;
        stamps[slot] = now;
        count++;
    }

    protected internal override void OnEnabled() => RenderWorld.Of(Engine).Add(this);

    protected internal override void OnDisabled()
    {
        RenderWorld.Of(Engine).Remove(this);
        Clear();
    }

    protected internal override void OnDestroyed()
    {
        Clear();
        ValueArrays<Vector3>.Return(points);
        ValueArrays<float>.Return(stamps);
        points = [];
        stamps = [];
    }
}
