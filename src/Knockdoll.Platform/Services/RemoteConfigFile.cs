using System.Text.Json;
using Knockdoll.Platform.Diagnostics;

namespace Knockdoll.Platform.Services;

/// <summary>
/// Local stand-in for the remote configuration: a JSON object of text values read from a file in the data folder,
/// e.g. <c>{ "rounds": "False", "ad_gc": "30" }</c>. A missing file means nothing was fetched (every read answers
/// its default); an unreadable one is logged and treated the same.
/// </summary>
public sealed class RemoteConfigFile
{
    public const string FILE_NAME = "remote-config.json";

    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    private RemoteConfigFile() { }

    /// <summary>True when a configuration was read.</summary>
    public bool IsReady { get; private set; }

    public static RemoteConfigFile Load(string path)
    {
        var config = new RemoteConfigFile();
        if (!File.Exists(path)) return config;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file is not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                config.values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
            }
            config.IsReady = true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Remote configuration '{path}' is unreadable ({e.Message}); using the defaults.");
        }
        return config;
    }

    /// <summary>A configuration holding <paramref name="values"/> (a replay's recorded one).</summary>
    public static RemoteConfigFile FromValues(IEnumerable<KeyValuePair<string, string>> values, bool isReady)
    {
        ArgumentNullException.ThrowIfNull(values);
        var config = new RemoteConfigFile { IsReady = isReady };
        foreach (var (k, v) in values) config.values[k] = v;
        return config;
    }

    /// <summary>Every value, by key.</summary>
    public IReadOnlyDictionary<string, string> Values => values;

    public string GetValue(string key, string defaultValue) => values.TryGetValue(key, out var v) ? v : defaultValue;
}
