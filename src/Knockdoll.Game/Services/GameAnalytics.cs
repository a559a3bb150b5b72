using Knockdoll.Platform;
using Knockdoll.Platform.Services;

namespace Knockdoll.Game.Services;

/// <summary>How the game's events reach the analytics services installed in the engine.</summary>
public static class GameAnalytics
{
    /// <summary>
    /// Sends one event to the remote-config, user-property and profile services, in that order
    /// (the same property table to each). Nothing happens when no services are installed.
    /// </summary>
    public static void SendToAll(Engine engine, string eventName, IReadOnlyDictionary<string, object>? properties = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var services = engine.GetService<AnalyticsServices>();
        if (services is null) return;
        services.Get(AnalyticsServiceKind.RemoteConfig)?.SendEvent(eventName, properties);
        services.Get(AnalyticsServiceKind.UserProperty)?.SendEvent(eventName, properties);
        services.Get(AnalyticsServiceKind.Profile)?.SendEvent(eventName, properties);
    }
}
