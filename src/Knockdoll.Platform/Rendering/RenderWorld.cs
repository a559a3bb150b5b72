namespace Knockdoll.Platform.Rendering;

/// <summary>
/// The render components that are active right now, kept per engine so the renderer and the effect simulation
/// walk short lists instead of the whole scene. Components join when enabled and leave when disabled.
/// </summary>
public sealed class RenderWorld
{
    /// <summary>Order of the effect simulation in the end-of-frame phase: after gameplay systems placed things.</summary>
    public const int SIMULATION_ORDER = 1000;

    private readonly ActiveList<MeshRenderer> meshes = new();
    private readonly ActiveList<ParticleEffect> particles = new();
    private readonly ActiveList<LineRenderer> lines = new();
    private readonly ActiveList<TrailRenderer> trails = new();
    private readonly ActiveList<Billboard> billboards = new();
    private readonly ActiveList<Sun> suns = new();

    private RenderWorld(Engine engine)
    {
        Settings = engine.GetService<RenderSettings>() ?? new RenderSettings();
        engine.SetService(Settings);
        engine.SceneLoading += _ => Settings.Reset();
        engine.AddSystem(FramePhase.EndOfFrame, new EffectSimulation(this), SIMULATION_ORDER);
    }

    /// <summary>The engine's render world, made (with its simulation system and settings) on first use.</summary>
    public static RenderWorld Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var w = engine.GetService<RenderWorld>();
        if (w is null)
        {
            w = new RenderWorld(engine);
            engine.SetService(w);
        }
        return w;
    }

    public RenderSettings Settings { get; }

    public IReadOnlyList<MeshRenderer> Meshes => meshes.Items;
    public IReadOnlyList<ParticleEffect> Particles => particles.Items;
    public IReadOnlyList<LineRenderer> Lines => lines.Items;
    public IReadOnlyList<TrailRenderer> Trails => trails.Items;
    public IReadOnlyList<Billboard> Billboards => billboards.Items;

    /// <summary>The first active sun, or none.</summary>
    public Sun? Sun => suns.Items.Count > 0 ? suns.Items[0] : null;

    internal void Add(MeshRenderer c) => meshes.Add(c);
    internal void Remove(MeshRenderer c) => meshes.Remove(c);
    internal void Add(ParticleEffect c) => particles.Add(c);
    internal void Remove(ParticleEffect c) => particles.Remove(c);
    internal void Add(LineRenderer c) => lines.Add(c);
    internal void Remove(LineRenderer c) => lines.Remove(c);
    internal void Add(TrailRenderer c) => trails.Add(c);
    internal void Remove(TrailRenderer c) => trails.Remove(c);
    internal void Add(Billboard c) => billboards.Add(c);
    internal void Remove(Billboard c) => billboards.Remove(c);
    internal void Add(Sun c) => suns.Add(c);
    internal void Remove(Sun c) => suns.Remove(c);

    /// <summary>Advances particles and trails once per frame, on game time.</summary>
    private sealed class EffectSimulation(RenderWorld world) : IFrameSystem
    {
        public void Run(Engine engine)
        {
            var clock = engine.Time;
            var list = world.particles.Items;
            // Walk backwards: a finished effect deactivates its object, which takes it off this list.
            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (i >= list.Count) continue;
                var p = list[i];
                p.Simulate(p.UseUnscaledTime ? clock.UnscaledDeltaTime : clock.FrameDeltaTime);
            }
            var trails = world.trails.Items;
            for (int i = 0; i < trails.Count; i++) trails[i].Record((float)clock.Time);
        }
    }

    /// <summary>Active components in the order they were enabled; lists stay short (hundreds at most).</summary>
    private sealed class ActiveList<T> where T : class
    {
        private readonly List<T> items = new();

        public List<T> Items => items;

        public void Add(T c)
        {
            if (!items.Contains(c)) items.Add(c);
        }

        public void Remove(T c) => items.Remove(c);
    }
}
