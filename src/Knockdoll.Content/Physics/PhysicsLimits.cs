using Knockdoll.Content.Levels;
using Knockdoll.Platform;
using Knockdoll.Platform.Physics;

namespace Knockdoll.Content.Physics;

/// <summary>
/// The physics world's limits, from <c>game/physics.json</c>: the fastest a body may move or spin, how far from the
/// origin it may go, the heaviest it may be. Beyond them the world cuts or refuses the value (one warning per body).
/// </summary>
public sealed class PhysicsLimits
{
    public const string FILE = "game/physics.json";

    /// <summary>m/s.</summary>
    public float maxSpeed = 100f;

    /// <summary>Radians per second.</summary>
    public float maxAngularSpeed = 1000f;

    /// <summary>Metres from the origin on any axis.</summary>
    public float worldLimit = 500f;

    /// <summary>kg.</summary>
    public float maxMass = 10_000f;

    public PhysicsSettings ToSettings(PhysicsSettings? into = null)
    {
        var s = into ?? new PhysicsSettings();
        s.MaxSpeed = maxSpeed;
        s.MaxAngularSpeed = maxAngularSpeed;
        s.WorldLimit = worldLimit;
        s.MaxMass = maxMass;
        return s;
    }
}

/// <summary>Installs the physics limits from data before any scene builds its world.</summary>
public sealed class PhysicsContentModule : IContentModule
{
    public int Order => -200;

    public void Register(Engine engine, ContentContext context)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(context);
        var path = Path.Combine(context.DataRoot, PhysicsLimits.FILE);
        if (!File.Exists(path)) throw new ContentDataException($"{PhysicsLimits.FILE}: the physics limits are missing");
        var limits = new ContentJson(engine.Templates).Read<PhysicsLimits>(File.ReadAllText(path), PhysicsLimits.FILE);
        // A caller's own settings (a benchmark's substeps) keep everything but the limits.
        engine.SetService(limits.ToSettings(engine.GetService<PhysicsSettings>()));
    }
}
