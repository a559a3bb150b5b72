/*
 * Keeps an engine's full-body solvers sorted by creation order and solves the active ones on each
 * run; For creates and registers the system on first use.
 */
namespace Knockdoll.Platform.IK;

/// <summary>Solves every enabled full-body IK after the after-animation hooks, in creation order.</summary>
public sealed class IKSystem : IFrameSystem
{
    private readonly List<FullBodyIK> solvers = new();
    private FullBodyIK[] snapshot = new FullBodyIK[16];

    public static IKSystem For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var system = engine.GetService<IKSystem>();
        if (system is not null) return system;
        system = new IKSystem();
        engine.SetService(system);
        engine.AddSystem(FramePhase.AfterAnimationLate, system);
        return system;
    }

    public int Count => solvers.Count;

    internal void Add(FullBodyIK solver)
    {
        if (solvers.Contains(solver)) return;
        // Walks back from the end past later-created solvers: adding order 3 to 1, 4 inserts at
        // index 1.
        int at = solvers.Count;
        while (at > 0 && solvers[at - 1].CreationOrder > solver.CreationOrder) at--;
        solvers.Insert(at, solver);
    }

    internal void Remove(FullBodyIK solver) => solvers.Remove(solver);

    public void Run(Engine engine)
    {
        int n = solvers.Count;
        if (snapshot.Length < n) snapshot = new FullBodyIK[System.Math.Max(n, snapshot.Length * 2)];
        // Iterates a copy, so a Solve that adds or removes solvers can't shift the loop; additions
        // wait for the next run.
        solvers.CopyTo(snapshot);
        for (int i = 0; i < n; i++)
        {
            var s = snapshot[i];
            // Drops the reference so the reused array doesn't keep a removed solver alive.
            snapshot[i] = null!;
            if (s.IsActiveAndEnabled) engine.Guard(s, static c => ((FullBodyIK)c).Solve());
        }
    }
}
