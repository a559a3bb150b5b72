using Knockdoll.Platform.Scene;

namespace Knockdoll.Game.Services;

/// <summary>
/// The start-up services live once per app: at creation, a service whose tag another object already carries
/// destroys its own object; the first one stays alive across scene loads.
/// </summary>
public static class ServiceSingleton
{
    /// <summary>Answers true when <paramref name="service"/> is the one to keep (and keeps it), false when it goes.</summary>
    public static bool Claim(Component service, string tag)
    {
        ArgumentNullException.ThrowIfNull(service);
        var o = service.SceneObject;
        if (o.Tag != tag) o.Tag = tag;
        if (service.Scene.FindAllWithTag(tag).Count(other => !other.DestroyRequested) >= 2)
        {
            service.Scene.Destroy(o);
            return false;
        }
        service.Scene.KeepAcrossLoads(o);
        return true;
    }
}
