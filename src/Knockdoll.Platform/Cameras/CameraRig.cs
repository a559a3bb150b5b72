namespace Knockdoll.Platform.Cameras;

/// <summary>
/// The camera rig's frame system, in the late phase after tweens and timelines (order <see cref="LATE_ORDER"/>), so it
/// sees the frame's final positions of fighters, IK and tweened objects. In order: target groups move to their
/// centres, dolly carts move along their tracks, virtual cameras place themselves, then each enabled brain picks,
/// blends and moves its camera. Installs itself on the first rig component enabled in an engine.
/// </summary>
public sealed class CameraRig : IFrameSystem
{
    /// <summary>Late-phase order: after systems at the default order 0 (tweens, timeline players).</summary>
    public const int LATE_ORDER = 100;

    private static long stamp;

    private readonly List<TargetGroup> groups = new();
    private readonly List<DollyCart> carts = new();
    private readonly List<VirtualCamera> cameras = new();
    private readonly List<CameraBrain> brains = new();

    public IReadOnlyList<VirtualCamera> Cameras => cameras;
    public IReadOnlyList<CameraBrain> Brains => brains;

    public static CameraRig Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var rig = engine.GetService<CameraRig>();
        if (rig is null)
        {
            rig = new CameraRig();
            engine.SetService(rig);
            engine.AddSystem(FramePhase.Late, rig, LATE_ORDER);
        }
        return rig;
    }

    internal static long NextStamp() => Interlocked.Increment(ref stamp);

    public void Run(Engine engine)
    {
        float scaled = engine.Time.FrameDeltaTime;
        float real = engine.Time.UnscaledDeltaTime;
        for (int i = 0; i < groups.Count; i++) groups[i].Refresh();
        for (int i = 0; i < carts.Count; i++) carts[i].Advance(scaled);
        for (int i = 0; i < cameras.Count; i++) cameras[i].UpdateShot(scaled);
        for (int i = 0; i < brains.Count; i++) brains[i].Tick(cameras, real, scaled);
    }

    public bool IsLive(VirtualCamera camera)
    {
        foreach (var b in brains)
        {
            if (b.GetWeight(camera) > 0f) return true;
        }
        return false;
    }

    internal void Register(TargetGroup g) => AddOnce(groups, g);
    internal void Unregister(TargetGroup g) => groups.Remove(g);
    internal void Register(DollyCart c) => AddOnce(carts, c);
    internal void Unregister(DollyCart c) => carts.Remove(c);
    internal void Register(VirtualCamera c) => AddOnce(cameras, c);
    internal void Unregister(VirtualCamera c) => cameras.Remove(c);
    internal void Register(CameraBrain b) => AddOnce(brains, b);
    internal void Unregister(CameraBrain b) => brains.Remove(b);

    private static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item)) list.Add(item);
    }
}
