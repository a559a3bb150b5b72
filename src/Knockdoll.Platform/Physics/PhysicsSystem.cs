namespace Knockdoll.Platform.Physics;

/// <summary>Steps the scene's physics world once per fixed step, and replaces the world when a scene loads.</summary>
public sealed class PhysicsSystem : IFrameSystem
{
    private PhysicsSystem() { }

    public void Run(Engine engine)
    {
        var world = engine.GetService<PhysicsWorld>();
        world?.Step(engine.Time.FixedDeltaTime);
    }

    /// <summary>Installs physics on an engine (once): the world service, its step, and a fresh world per scene.</summary>
    public static PhysicsWorld Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var existing = engine.GetService<PhysicsWorld>();
        if (existing is not null) return existing;
        var world = new PhysicsWorld(engine, engine.GetService<PhysicsSettings>());
        engine.SetService(world);
        engine.AddSystem(FramePhase.PhysicsWorld, new PhysicsSystem());
        engine.SceneLoading += _ => Recreate(engine);
        return world;
    }

    private static void Recreate(Engine engine)
    {
        var old = engine.GetService<PhysicsWorld>();
        if (old is null) return;
        var survivors = old.Bodies.Where(b => !b.IsDestroyed).ToArray();
        var loose = old.Ghosts.Where(c => !c.IsDestroyed && c.AttachedBody is null).ToArray();
        // The library's world and our tables carry over, emptied (see WorldBuffers): a match start allocates none of them.
        WorldBuffers? reused = null;
        if (old.RecycleOnLoad) reused = old.Recycle();
        else old.Dispose();
        var fresh = new PhysicsWorld(engine, engine.GetService<PhysicsSettings>(), reused) { RecycleOnLoad = old.RecycleOnLoad };
        engine.SetService(fresh);
        foreach (var rb in survivors) fresh.AddBody(rb);
        foreach (var c in loose)
        {
            if (c.IsActiveAndEnabled) fresh.AttachCollider(c);
        }
    }
}
