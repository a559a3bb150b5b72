namespace Knockdoll.Platform.Services;

/// <summary>The outside analytics services the game reports to.</summary>
public enum AnalyticsServiceKind
{
    /// <summary>Design events with custom fields; also serves the remote configuration.</summary>
    RemoteConfig,
    /// <summary>Named events with properties and user properties.</summary>
    UserProperty,
    /// <summary>Events with parameters and user-profile attributes.</summary>
    Profile,
    /// <summary>Install-attribution events.</summary>
    Attribution,
}

/// <summary>One outside analytics service. Results are never checked: a send that fails is dropped.</summary>
public interface IAnalyticsService
{
    AnalyticsServiceKind Kind { get; }

    /// <summary>Sends a named event; property values are ints, floats, doubles, bools or texts.</summary>
    void SendEvent(string eventName, IReadOnlyDictionary<string, object>? properties = null);

    /// <summary>Sets a property of the user (a number or a text).</summary>
    void SetUserProperty(string name, object value);
}

/// <summary>The analytics services installed in the engine; a kind with no service drops its events.</summary>
public sealed class AnalyticsServices
{
    private readonly Dictionary<AnalyticsServiceKind, IAnalyticsService> services = new();

    public void Install(IAnalyticsService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        services[service.Kind] = service;
    }

    public IAnalyticsService? Get(AnalyticsServiceKind kind) => services.GetValueOrDefault(kind);

    /// <summary>A local sink per service, each appending to its own file in <paramref name="dataFolder"/>.</summary>
    public static AnalyticsServices LocalFiles(string dataFolder)
    {
        var all = new AnalyticsServices();
        foreach (var kind in Enum.GetValues<AnalyticsServiceKind>())
        {
            all.Install(new JsonLinesAnalyticsSink(kind, Path.Combine(dataFolder, JsonLinesAnalyticsSink.FileName(kind))));
        }
        return all;
    }
}
