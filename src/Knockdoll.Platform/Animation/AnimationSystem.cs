namespace Knockdoll.Platform.Animation;

/// <summary>Steps every enabled animator once per frame, in the animation phase, in the order the animators were created.</summary>
public sealed class AnimationSystem : IFrameSystem
{
    private readonly List<Animator> animators = new();
    private Animator[] snapshot = new Animator[16];

    /// <summary>The engine's animation system, installed on first use.</summary>
    public static AnimationSystem For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var system = engine.GetService<AnimationSystem>();
        if (system is not null) return system;
        system = new AnimationSystem();
        engine.SetService(system);
        engine.AddSystem(FramePhase.Animation, system);
        return system;
    }

    public int Count => animators.Count;

    internal void Add(Animator animator)
    {
        if (animators.Contains(animator)) return;
        int at = animators.Count;
        while (at > 0 && animators[at - 1].CreationOrder > animator.CreationOrder) at--;
        animators.Insert(at, animator);
    }

    internal void Remove(Animator animator) => animators.Remove(animator);

    public void Run(Engine engine)
    {
        // Event handlers may enable, disable or create animators: walk a copy.
        int n = animators.Count;
        if (snapshot.Length < n) snapshot = new Animator[System.Math.Max(n, snapshot.Length * 2)];
        animators.CopyTo(snapshot);
        float dt = engine.Time.FrameDeltaTime;
        for (int i = 0; i < n; i++)
        {
            var a = snapshot[i];
            snapshot[i] = null!;
            if (!a.IsActiveAndEnabled) continue;
            a.PendingDelta = dt;
            engine.Guard(a, static c => ((Animator)c).EvaluatePending());
        }
    }
}
