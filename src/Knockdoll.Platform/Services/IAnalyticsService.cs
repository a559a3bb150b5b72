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
    /// <summary>Install-attribution events (a name with a text-to-text table).</summary>
    Attribution,
}

/// <summary>One attribute update of a user-profile report: a custom number or a custom text, by name.</summary>
public readonly record struct ProfileAttribute(string Name, double? Number, string? Text)
{
    public static ProfileAttribute CustomNumber(string name, double value) => new(name, value, null);

    public static ProfileAttribute CustomString(string name, string value) => new(name, null, value);

    public override string ToString() => Number is double n
        ? $"{Name}={n.ToString(System.Globalization.CultureInfo.InvariantCulture)}"
        : $"{Name}=\"{Text}\"";
}

/// <summary>One outside analytics service. Results are never checked: a send that fails is dropped.</summary>
public interface IAnalyticsService
{
    AnalyticsServiceKind Kind { get; }

    /// <summary>
    /// Starts the service (once per app start). <paramref name="apiKey"/> is the service's key where it has one;
    /// implementations never write it anywhere.
    /// </summary>
    void Start(string? apiKey = null) { }

    /// <summary>Sends a named event; property values are ints, floats, doubles, bools or texts.</summary>
    void SendEvent(string eventName, IReadOnlyDictionary<string, object>? properties = null);

    /// <summary>Sets a property of the user (a number or a text).</summary>
    void SetUserProperty(string name, object value);

    /// <summary>Reports one user profile made of attribute updates, applied in the order given.</summary>
    void ReportUserProfile(IReadOnlyList<ProfileAttribute> updates);
}

/// <summary>
/// The analytics services installed in the engine; a kind with no service drops its events. Every send goes through
/// here, so the last few are kept as text lines for the debug overlay.
/// </summary>
public sealed class AnalyticsServices
{
    public const int RECENT_CAPACITY = 12;

    private static readonly IReadOnlyDictionary<string, object> noProperties = new Dictionary<string, object>();

    private readonly Dictionary<AnalyticsServiceKind, IAnalyticsService> services = new();
    private readonly Queue<string> recent = new();

    public void Install(IAnalyticsService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        services[service.Kind] = service;
    }

    public IAnalyticsService? Get(AnalyticsServiceKind kind) => services.GetValueOrDefault(kind);

    /// <summary>The last sends, oldest first, as "R level_start {level=3}".</summary>
    public IReadOnlyCollection<string> Recent => recent;

    /// <summary>Every send so far, this app start.</summary>
    public int SentCount { get; private set; }

    public void Start(AnalyticsServiceKind kind, string? apiKey = null) => Get(kind)?.Start(apiKey);

    public void SendEvent(AnalyticsServiceKind kind, string eventName, IReadOnlyDictionary<string, object>? properties = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        Remember(kind, eventName, properties is null ? "" : " " + Describe(properties));
        Get(kind)?.SendEvent(eventName, properties);
    }

    /// <summary>An attribution event: the service takes a text-to-text table, empty when none is given.</summary>
    public void SendAttributionEvent(string eventName, IReadOnlyDictionary<string, string>? values = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        var table = values is null || values.Count == 0 ? noProperties : values.ToDictionary(p => p.Key, p => (object)p.Value, StringComparer.Ordinal);
        Remember(AnalyticsServiceKind.Attribution, eventName, "");
        Get(AnalyticsServiceKind.Attribution)?.SendEvent(eventName, table);
    }

    public void SetUserProperty(AnalyticsServiceKind kind, string name, object value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        Remember(kind, "user " + name, " = " + Format(value));
        Get(kind)?.SetUserProperty(name, value);
    }

    public void ReportUserProfile(AnalyticsServiceKind kind, IReadOnlyList<ProfileAttribute> updates)
    {
        ArgumentNullException.ThrowIfNull(updates);
        Remember(kind, "profile", " " + string.Join(", ", updates));
        Get(kind)?.ReportUserProfile(updates);
    }

    /// <summary>A local sink per service, each appending to its own file in <paramref name="dataFolder"/>.</summary>
    public static AnalyticsServices LocalFiles(string dataFolder, Func<DateTime>? now = null)
    {
        var all = new AnalyticsServices();
        foreach (var kind in Enum.GetValues<AnalyticsServiceKind>())
        {
            all.Install(new JsonLinesAnalyticsSink(kind, Path.Combine(dataFolder, JsonLinesAnalyticsSink.FileName(kind)), now));
        }
        return all;
    }

    public static char Letter(AnalyticsServiceKind kind) => kind switch
    {
        AnalyticsServiceKind.RemoteConfig => 'R',
        AnalyticsServiceKind.UserProperty => 'U',
        AnalyticsServiceKind.Profile => 'P',
        _ => 'A',
    };

    private void Remember(AnalyticsServiceKind kind, string what, string detail)
    {
        SentCount++;
        if (recent.Count == RECENT_CAPACITY) recent.Dequeue();
        recent.Enqueue($"{Letter(kind)} {what}{detail}");
    }

    private static string Describe(IReadOnlyDictionary<string, object> properties) =>
        "{" + string.Join(", ", properties.Select(p => $"{p.Key}={Format(p.Value)}")) + "}";

    private static string Format(object? value) => value switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };
}
