using Knockdoll.Platform.Diagnostics;
using Knockdoll.Platform.Storage;

namespace Knockdoll.Game.Flow;

/// <summary>
/// Reads the remote switches the start-up copied into the settings store. They arrive from outside the game,
/// so a text that is neither true nor false (or a cooldown that is not a sane number) falls back to the default
/// with a warning instead of breaking every scene load.
/// </summary>
public static class RemoteSwitch
{
    public const string TRUE_TEXT = "True";
    public const float DEFAULT_AD_COOLDOWN = 25f;

    public static bool ReadBool(ISettingsStore prefs, string key, bool fallback)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        string text = prefs.GetString(key, TRUE_TEXT);
        if (bool.TryParse(text, out bool value)) return value;
        Log.Warning($"Remote switch '{key}' holds \"{text}\", which is neither true nor false; using {fallback}.");
        return fallback;
    }

    public static float ReadSeconds(ISettingsStore prefs, string key, float fallback)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        float value = prefs.GetFloat(key, fallback);
        if (float.IsFinite(value) && value >= 0f) return value;
        Log.Warning($"Remote setting '{key}' holds {value}, which is not a usable number of seconds; using {fallback}.");
        return fallback;
    }
}
