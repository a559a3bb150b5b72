using System.Text.RegularExpressions;
using Knockdoll.Platform.Diagnostics;

namespace Knockdoll.Platform.Services;

/// <summary>
/// The build settings of the outside services: the user-property service's key (32 lowercase hexadecimal digits, or
/// empty for none), the remote configuration's address (empty: the file in the data folder) and its fetch timeout.
/// The key is a setting, never logged.
/// </summary>
public sealed partial class ServiceSettings
{
    public string userPropertyApiKey = "";
    public string remoteConfigAddress = "";
    public float remoteConfigTimeoutSeconds = 5f;

    /// <summary>The address as a web address, or null for none.</summary>
    public Uri? RemoteConfigUri =>
        Uri.TryCreate(remoteConfigAddress, UriKind.Absolute, out var uri) && RemoteConfigService.IsWebAddress(uri) ? uri : null;

    public TimeSpan RemoteConfigTimeout => TimeSpan.FromSeconds(remoteConfigTimeoutSeconds);

    /// <summary>Values outside their shape fall back to none / the default, each with a warning naming <paramref name="source"/>.</summary>
    public ServiceSettings Validated(string source)
    {
        var s = new ServiceSettings
        {
            userPropertyApiKey = userPropertyApiKey ?? "",
            remoteConfigAddress = (remoteConfigAddress ?? "").Trim(),
            remoteConfigTimeoutSeconds = remoteConfigTimeoutSeconds,
        };
        if (s.userPropertyApiKey.Length > 0 && !ApiKeyShape().IsMatch(s.userPropertyApiKey))
        {
            Log.Warning($"{source}: userPropertyApiKey is not 32 lowercase hexadecimal digits; the service starts without a key.");
            s.userPropertyApiKey = "";
        }
        if (s.remoteConfigAddress.Length > 0 && s.RemoteConfigUri is null)
        {
            Log.Warning($"{source}: remoteConfigAddress \"{s.remoteConfigAddress}\" is not an http or https address; the file in the data folder is read instead.");
            s.remoteConfigAddress = "";
        }
        if (!float.IsFinite(s.remoteConfigTimeoutSeconds) || s.remoteConfigTimeoutSeconds <= 0f || s.remoteConfigTimeoutSeconds > 60f)
        {
            Log.Warning($"{source}: remoteConfigTimeoutSeconds {s.remoteConfigTimeoutSeconds} is outside (0, 60]; using 5.");
            s.remoteConfigTimeoutSeconds = 5f;
        }
        return s;
    }

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex ApiKeyShape();
}
