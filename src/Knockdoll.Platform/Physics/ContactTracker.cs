using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Knockdoll.Platform.Physics;

/// <summary>
/// Turns the library's begin/end events and per-substep impulses into one enter per touch and a stay per step after it.
/// A pair that parts and touches again within the debounce window stays one contact, so a pressing blow that chatters
/// still reports one enter. Records are pooled: nothing is allocated per step once the pools have grown.
/// </summary>
internal sealed class ContactTracker
{
    private readonly Dictionary<ArbiterKey, Pair> pairs = new(256);
    private readonly Dictionary<Arbiter, Pair> byArbiter = new(256, ReferenceEqualityComparer.Instance);
    private readonly List<Pair> live = new(256);
    private readonly Stack<Pair> pool = new();
    private readonly Dictionary<ulong, Collider> colliders;
    private PendingContact[] pending = new PendingContact[64];
    private int pendingCount;
    private double now;

    public ContactTracker(Dictionary<ulong, Collider> colliders)
    {
        this.colliders = colliders;
        BeginHandler = OnBegin;
        EndHandler = OnEnd;
        PostSubStepHandler = OnPostSubStep;
    }

    public Action<Arbiter> BeginHandler { get; }

    public Action<Arbiter> EndHandler { get; }

    public World.WorldStep PostSubStepHandler { get; }

    public float DebounceSeconds { get; set; } = 0.15f;

    /// <summary>Steps over which a new touch's impulse is gathered before its enter is delivered (at least 1).</summary>
    public int EnterSteps { get; set; } = 1;

    public int LivePairs => live.Count;

    public void BeginStep(double simTime)
    {
        now = simTime;
        foreach (var p in live)
        {
            p.Impulse = Vector3.Zero;
            p.HasPointThisStep = false;
        }
    }

    private void OnBegin(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = data.Key;
        if (byArbiter.TryGetValue(arbiter, out var old))
        {
            if (old.Key.Equals(key)) return; // the other body's event for the same pair
            End(old); // the arbiter object was recycled for a new pair
        }
        if (!colliders.TryGetValue(key.Key1, out var c1) || !colliders.TryGetValue(key.Key2, out var c2)) return;
        if (!pairs.TryGetValue(key, out var pair))
        {
            pair = pool.Count > 0 ? pool.Pop() : new Pair();
            pair.Reset(key);
            StartEnter(pair);
            pairs.Add(key, pair);
            live.Add(pair);
        }
        else if (!pair.Touching && now - pair.EndedAt > DebounceSeconds && !pair.PendingEnter)
        {
            StartEnter(pair);
        }
        // Order the colliders as the arbiter orders its bodies.
        if (c1.Host == arbiter.Body1) { pair.A = c1; pair.B = c2; }
        else { pair.A = c2; pair.B = c1; }
        pair.Touching = true;
        pair.Arbiter = arbiter;
        byArbiter[arbiter] = pair;
    }

    private void StartEnter(Pair pair)
    {
        pair.PendingEnter = true;
        pair.EnterStepsLeft = System.Math.Max(1, EnterSteps);
        pair.EnterImpulse = Vector3.Zero;
        pair.EnterHasPoint = false;
        pair.EnterHasVelocity = false;
    }

    private void OnEnd(Arbiter arbiter)
    {
        if (byArbiter.TryGetValue(arbiter, out var pair)) End(pair);
    }

    private void End(Pair pair)
    {
        if (pair.Arbiter is not null) byArbiter.Remove(pair.Arbiter);
        pair.Arbiter = null;
        if (pair.Touching)
        {
            pair.Touching = false;
            pair.EndedAt = now;
        }
    }

    private void OnPostSubStep(TimeStep step)
    {
        for (int i = 0; i < live.Count; i++)
        {
            var p = live[i];
            var arbiter = p.Arbiter;
            if (arbiter is null) continue;
            // Teleports and shape changes drop arbiters without an end event: never read a stale one.
            var host = arbiter.Body1;
            if (!host.Contacts.Contains(arbiter) || !arbiter.Handle.Data.Key.Equals(p.Key))
            {
                End(p);
                continue;
            }
            ref var cd = ref arbiter.Handle.Data;
            uint mask = cd.UsageMask & ContactData.MaskContactAll;
            if (mask == 0) continue;
            var body1 = host.Position;
            if ((mask & ContactData.MaskContact0) != 0) Accumulate(p, ref cd.Contact0, body1);
            if ((mask & ContactData.MaskContact1) != 0) Accumulate(p, ref cd.Contact1, body1);
            if ((mask & ContactData.MaskContact2) != 0) Accumulate(p, ref cd.Contact2, body1);
            if ((mask & ContactData.MaskContact3) != 0) Accumulate(p, ref cd.Contact3, body1);
        }
    }

    private static void Accumulate(Pair p, ref ContactData.Contact c, JVector body1)
    {
        var n = c.Normal;
        p.Impulse += n.ToV() * c.Impulse;
        if (!p.HasPointThisStep)
        {
            p.HasPointThisStep = true;
            p.Point = (body1 + c.RelativePosition1).ToV();
            p.Normal = n.ToV();
        }
    }

    /// <summary>
    /// After the step: queue enters (once a new touch's window has closed, with the impulse of the whole window: a blow's
    /// momentum often spans two steps, because continuous collision opens the pair a step before the bodies meet) and
    /// stays, and retire pairs parted for longer than the debounce window.
    /// </summary>
    public void EndStep()
    {
        pendingCount = 0;
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var p = live[i];
            if (p.PendingEnter)
            {
                p.EnterImpulse += p.Impulse;
                if (!p.EnterHasPoint && p.HasPointThisStep)
                {
                    p.EnterHasPoint = true;
                    p.EnterPoint = p.Point;
                    p.EnterNormal = p.Normal;
                }
                if (!p.EnterHasVelocity)
                {
                    p.EnterHasVelocity = true;
                    p.EnterVelocityA = VelocityOf(p.A);
                    p.EnterVelocityB = VelocityOf(p.B);
                }
                if (--p.EnterStepsLeft > 0) continue;
                p.PendingEnter = false;
                Queue(p.A, p.B, p.EnterImpulse, p.EnterHasPoint ? p.EnterPoint : p.Point, p.EnterHasPoint ? p.EnterNormal : p.Normal,
                    p.EnterVelocityA, p.EnterVelocityB, isStay: false);
            }
            else if (p.Touching)
            {
                Queue(p.A, p.B, p.Impulse, p.Point, p.Normal, VelocityOf(p.A), VelocityOf(p.B), isStay: true);
            }
            else if (now - p.EndedAt > DebounceSeconds)
            {
                Retire(i);
            }
        }
        if (pendingCount > 1) pending.AsSpan(0, pendingCount).Sort(byColliders);
    }

    // The library's ids count across every world of the process, and its pair order follows them: a second engine (or
    // a second run in one process) would meet the same touches in another order. Contacts go out by collider order.
    private static readonly Comparison<PendingContact> byColliders = static (x, y) =>
    {
        int c = (x.A?.Ordinal ?? 0).CompareTo(y.A?.Ordinal ?? 0);
        return c != 0 ? c : (x.B?.Ordinal ?? 0).CompareTo(y.B?.Ordinal ?? 0);
    };

    private static Vector3 VelocityOf(Collider? c) =>
        c is null || (c.OwnsHost && c.PickingOnly) ? Vector3.Zero : c.AttachedBody?.StepStartVelocity ?? Vector3.Zero;

    private void Queue(Collider? a, Collider? b, Vector3 impulse, Vector3 point, Vector3 normal, Vector3 velocityA, Vector3 velocityB, bool isStay)
    {
        if (pendingCount == pending.Length) Array.Resize(ref pending, pending.Length * 2);
        pending[pendingCount++] = new PendingContact(a, b, impulse, point, normal, velocityA, velocityB, isStay);
    }

    private void Retire(int index)
    {
        var p = live[index];
        pairs.Remove(p.Key);
        if (p.Arbiter is not null) byArbiter.Remove(p.Arbiter);
        live[index] = live[^1];
        live.RemoveAt(live.Count - 1);
        p.A = null;
        p.B = null;
        p.Arbiter = null;
        pool.Push(p);
    }

    public ReadOnlySpan<PendingContact> Pending => pending.AsSpan(0, pendingCount);

    /// <summary>A collider's shape is going: its pairs end at once, silently.</summary>
    public void Forget(Collider c)
    {
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var p = live[i];
            if (p.A == c || p.B == c) Retire(i);
        }
        for (int i = 0; i < pendingCount; i++)
        {
            if (pending[i].A == c || pending[i].B == c) pending[i] = default;
        }
    }

    /// <summary>Retires every pair and drops every queued contact: the records are kept for reuse, holding no collider.</summary>
    public void Clear()
    {
        for (int i = live.Count - 1; i >= 0; i--) Retire(i);
        Array.Clear(pending);
        pendingCount = 0;
    }

    private sealed class Pair
    {
        public ArbiterKey Key { get; set; }
        public Collider? A { get; set; }
        public Collider? B { get; set; }
        public Arbiter? Arbiter { get; set; }
        public bool Touching { get; set; }
        public bool PendingEnter { get; set; }
        public bool HasPointThisStep { get; set; }
        public double EndedAt { get; set; }
        public Vector3 Impulse { get; set; }
        public Vector3 Point { get; set; }
        public Vector3 Normal { get; set; }

        public int EnterStepsLeft { get; set; }

        public Vector3 EnterImpulse { get; set; }

        public bool EnterHasPoint { get; set; }

        public Vector3 EnterPoint { get; set; }

        public Vector3 EnterNormal { get; set; }

        public bool EnterHasVelocity { get; set; }

        public Vector3 EnterVelocityA { get; set; }

        public Vector3 EnterVelocityB { get; set; }

        public void Reset(ArbiterKey key)
        {
            Key = key;
            A = null;
            B = null;
            Arbiter = null;
            Touching = false;
            PendingEnter = false;
            HasPointThisStep = false;
            EndedAt = double.NegativeInfinity;
            Impulse = Vector3.Zero;
            Point = Vector3.Zero;
            Normal = Vector3.UnitY;
        }
    }
}

/// <summary>A contact waiting for delivery; <see cref="Normal"/> and <see cref="Impulse"/> are as applied to <see cref="B"/>.</summary>
internal readonly record struct PendingContact(Collider? A, Collider? B, Vector3 Impulse, Vector3 Point, Vector3 Normal, Vector3 VelocityA, Vector3 VelocityB, bool IsStay);
