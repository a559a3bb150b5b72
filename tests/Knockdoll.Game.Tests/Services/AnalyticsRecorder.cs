/*
 * Captures analytics calls as plain text so that tests can compare whole sequences. InstallIn
 * builds a recorder, whose constructor installs one Service per kind, and registers the set with
 * the engine. Calls from game code then reach a Service, which formats them and appends to its
 * owner's list; sharing that list is what preserves the order across services.
 */
using System.Globalization;
using Knockdoll.Platform;
using Knockdoll.Platform.Services;

namespace Knockdoll.Game.Tests.Services;

/// <summary>
/// Fake analytics services that write every call, across all four services, into one ordered list of lines:
/// "R level_start level=3", "U user session_count=2", "P profile rc_ad_gc=25 rc_poses=True", "A returning_day_2".
/// </summary>
internal sealed class AnalyticsRecorder
{
    public List<string> Lines { get; } = new();

    public AnalyticsServices Services { get; } = new();

    public AnalyticsRecorder()
    {
        foreach (var kind in Enum.GetValues<AnalyticsServiceKind>()) Services.Install(new Service(kind, this));
    }

    public static AnalyticsRecorder InstallIn(Engine engine)
    {
        var r = new AnalyticsRecorder();
        engine.SetService(r.Services);
        return r;
    }

    public void Clear() => Lines.Clear();

    /// <summary>
    /// A kind added to the enum later would be installed too, but would fall into the last arm and
    /// be written as A.
    /// </summary>
    private static string Letter(AnalyticsServiceKind kind) => kind switch
    {
        AnalyticsServiceKind.RemoteConfig => "R",
        AnalyticsServiceKind.UserProperty => "U",
        AnalyticsServiceKind.Profile => "P",
        _ => "A",
    };

    /// <summary>
    /// Booleans become lower case while strings keep their own, so true and True in a line reveal
    /// which type was sent.
    /// </summary>
    private static string Text(object? v) => v switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        _ => Convert.ToString(v, CultureInfo.InvariantCulture)!,
    };

    private sealed class Service(AnalyticsServiceKind kind, AnalyticsRecorder owner) : IAnalyticsService
    {
        public AnalyticsServiceKind Kind => kind;

        /// <summary>
        /// Only the presence of a key is recorded, not its text.
        /// </summary>
        public void Start(string? apiKey = null) => owner.Lines.Add($"{Letter(kind)} start{(apiKey is null ? "" : " keyed")}");

        public void SendEvent(string eventName, IReadOnlyDictionary<string, object>? properties = null)
        {
            string props = properties is null || properties.Count == 0 ? "" : " " + string.Join(" ", properties.Select(p => $"{p.Key}={Text(p.Value)}"));
            owner.Lines.Add($"{Letter(kind)} {eventName}{props}");
        }

        public void SetUserProperty(string name, object value) => owner.Lines.Add($"{Letter(kind)} user {name}={Text(value)}");

        /// <summary>
        /// A number wins over text, and one call makes one line however many attributes it has.
        /// </summary>
        public void ReportUserProfile(IReadOnlyList<ProfileAttribute> updates) =>
            owner.Lines.Add($"{Letter(kind)} profile " + string.Join(" ", updates.Select(u => $"{u.Name}={(u.Number is double n ? Text(n) : u.Text)}")));
    }
}
