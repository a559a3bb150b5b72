using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.Timing;

/// <summary>Handle of a started routine; stop it with <see cref="Component.StopRoutine"/> or <see cref="Stop"/>.</summary>
public sealed class Routine
{
    // Frame times arrive as floats; without slack a 0.3 s wait over three 0.1 s frames would take a fourth.
    private const double TOLERANCE = 1e-5;

    private readonly IEnumerator<Wait> body;
    private Wait current;
    private double resumeAt;
    private int notBeforeFrame;

    internal Routine(Component owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        this.body = body;
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        body.Dispose();
    }

    /// <summary>Runs the body up to its next wait. Answers false when it has ended.</summary>
    internal void Advance(Clock clock)
    {
        bool more;
        try
        {
            more = body.MoveNext();
        }
        catch
        {
            IsRunning = false;
            throw;
        }
        if (!IsRunning) return; // stopped from inside its own body
        if (!more)
        {
            IsRunning = false;
            return;
        }
        current = body.Current;
        notBeforeFrame = clock.FrameCount + 1;
        resumeAt = current.Kind switch
        {
            WaitKind.ScaledSeconds => clock.Time + current.Seconds,
            WaitKind.RealSeconds => clock.UnscaledTime + current.Seconds,
            _ => 0d,
        };
    }

    internal bool ReadyToResume(Clock clock)
    {
        if (clock.FrameCount < notBeforeFrame) return false;
        return current.Kind switch
        {
            WaitKind.NextFrame => true,
            WaitKind.ScaledSeconds => clock.Time >= resumeAt - TOLERANCE,
            WaitKind.RealSeconds => clock.UnscaledTime >= resumeAt - TOLERANCE,
            WaitKind.Until => current.Condition!(),
            _ => true,
        };
    }
}

/// <summary>Advances every running routine once per frame, in start order.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> routines = new();
    private readonly Clock clock;

    internal RoutineScheduler(Clock clock) => this.clock = clock;

    public int Count => routines.Count;

    internal Routine Start(Component owner, IEnumerator<Wait> body)
    {
        var r = new Routine(owner, body);
        r.Advance(clock);
        if (r.IsRunning) routines.Add(r);
        return r;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in routines)
        {
            if (r.Owner == owner) r.Stop();
        }
    }

    internal void Tick()
    {
        int count = routines.Count; // routines started during this pass wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (r.IsRunning && r.ReadyToResume(clock)) r.Advance(clock);
        }
        routines.RemoveAll(static r => !r.IsRunning);
    }

    internal void Clear()
    {
        foreach (var r in routines) r.Stop();
        routines.Clear();
    }
}
