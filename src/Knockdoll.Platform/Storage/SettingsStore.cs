using Knockdoll.Platform.Diagnostics;

namespace Knockdoll.Platform.Storage;

/// <summary>Which copy on disk a store's values came from.</summary>
public enum SettingsSource
{
    /// <summary>Nothing readable on disk (or an in-memory store): every key reads as its default.</summary>
    Fresh,
    /// <summary>The main file.</summary>
    Main,
    /// <summary>A complete temporary file left by a save that was cut off before its rename.</summary>
    Temporary,
    /// <summary>The previous good file, kept by the last save.</summary>
    Backup,
}

/// <summary>
/// The game's settings: an in-memory map that <see cref="Save"/> makes durable in a folder.
/// <para>
/// Save writes the whole map to <c>settings.json.tmp</c>, flushes it to the disk, moves the current
/// <c>settings.json</c> to <c>settings.json.bak</c> (when it was readable) and renames the temporary file into place.
/// A crash at any point leaves at least one complete copy holding everything saved before.
/// </para>
/// <para>
/// Opening reads the main, temporary and backup copies and keeps the newest complete one (each save counts a
/// generation). A missing file is a fresh store; a truncated, malformed or wrong-shaped copy is skipped with a
/// logged warning (a damaged main file is also copied aside as <c>settings.json.corrupt</c>). Opening never throws
/// for what it finds on disk; a failed save logs a warning and answers false, keeping the values in memory.
/// </para>
/// <para>
/// A key holds one value of one kind. Setting it with another kind replaces the value and its kind; reading a key
/// as a kind it does not hold answers the reader's default, exactly like an absent key.
/// </para>
/// </summary>
public sealed class SettingsStore : ISettingsStore
{
    public const string FILE_NAME = "settings.json";
    private const string TEMP_SUFFIX = ".tmp";
    private const string BACKUP_SUFFIX = ".bak";
    private const string CORRUPT_SUFFIX = ".corrupt";

    private readonly Dictionary<string, SettingValue> values;
    private readonly string? folder;
    private long generation;
    private bool mainReadable;
    private bool dirty;

    private SettingsStore(string? folder, Dictionary<string, SettingValue> values, long generation, SettingsSource source, bool mainReadable)
    {
        this.folder = folder;
        this.values = values;
        this.generation = generation;
        this.mainReadable = mainReadable;
        Source = source;
        // Values recovered from anything but the main file are not where the next start looks first.
        dirty = source is SettingsSource.Temporary or SettingsSource.Backup;
    }

    /// <summary>Where <see cref="Save"/> writes; null for an in-memory store.</summary>
    public string? FilePath => folder is null ? null : Path.Combine(folder, FILE_NAME);

    public SettingsSource Source { get; }

    public int Count => values.Count;

    /// <summary>A store that lives only in memory: <see cref="Save"/> keeps nothing and answers true. For tests and tools.</summary>
    public static SettingsStore InMemory() => new(null, new Dictionary<string, SettingValue>(StringComparer.Ordinal), 0, SettingsSource.Fresh, false);

    /// <summary>Opens the store kept in <paramref name="folder"/> (created if missing).</summary>
    public static SettingsStore Open(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        folder = Path.GetFullPath(folder);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Settings: cannot create folder '{folder}' ({e.Message}); saves will fail.");
        }

        string main = Path.Combine(folder, FILE_NAME);
        var mainCopy = ReadCopy(main, SettingsSource.Main);
        var tempCopy = ReadCopy(main + TEMP_SUFFIX, SettingsSource.Temporary);
        var backupCopy = ReadCopy(main + BACKUP_SUFFIX, SettingsSource.Backup);

        if (mainCopy.Present && mainCopy.Values is null) KeepCorruptCopy(main);

        // Newest generation wins; on a tie the main file, then the temporary one.
        Copy? best = null;
        long highest = 0;
        foreach (var c in (ReadOnlySpan<Copy>)[mainCopy, tempCopy, backupCopy])
        {
            if (c.Values is null) continue;
            highest = System.Math.Max(highest, c.Generation);
            if (best is null || c.Generation > best.Value.Generation) best = c;
        }

        if (best is null)
        {
            if (mainCopy.Present || backupCopy.Present)
            {
                Log.Warning($"Settings: no readable copy in '{folder}'; starting from a fresh store.");
            }
            return new SettingsStore(folder, new Dictionary<string, SettingValue>(StringComparer.Ordinal), highest, SettingsSource.Fresh, false);
        }
        var chosen = best.Value;
        if (chosen.Source != SettingsSource.Main)
        {
            string why = mainCopy.Present ? (mainCopy.Values is null ? "the main file is damaged" : "a newer save was cut off") : "the main file is missing";
            Log.Warning($"Settings: {why}; using the {chosen.Source.ToString().ToLowerInvariant()} copy (generation {chosen.Generation}).");
        }
        return new SettingsStore(folder, chosen.Values!, highest, chosen.Source, mainCopy.Values is not null);
    }

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.Kind == SettingKind.Int ? v.IntValue : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v.Kind == SettingKind.Float ? v.FloatValue : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.Kind == SettingKind.Text ? v.Text! : defaultValue;

    /// <summary>The stored value and its kind, if the key is present (diagnostics and tools).</summary>
    public bool TryGetValue(string key, out SettingValue value) => values.TryGetValue(key, out value);

    public IEnumerable<string> Keys => values.Keys;

    public void SetInt(string key, int value) => Set(key, SettingValue.Of(value));

    public void SetFloat(string key, float value) => Set(key, SettingValue.Of(value));

    public void SetString(string key, string value) => Set(key, SettingValue.Of(value));

    private void Set(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
        values[key] = value;
        dirty = true;
    }

    public bool Save()
    {
        if (folder is null) return true;
        string main = Path.Combine(folder, FILE_NAME);
        if (!dirty && mainReadable) return true;

        string temp = main + TEMP_SUFFIX;
        string backup = main + BACKUP_SUFFIX;
        long next = generation + 1;
        try
        {
            Directory.CreateDirectory(folder);
            DurableFile.WriteFlushed(temp, SettingsFile.Write(values, next));
            if (mainReadable && File.Exists(main))
            {
                File.Move(main, backup, overwrite: true);
                mainReadable = false;
            }
            // From here until the rename a crash leaves the new copy in the temporary file; opening finds it.
            File.Move(temp, main, overwrite: true);
            DurableFile.FlushFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Settings: save to '{main}' failed ({e.Message}); values are kept in memory only.");
            TryDelete(temp);
            return false;
        }
        generation = next;
        mainReadable = true;
        dirty = false;
        return true;
    }

    private readonly record struct Copy(SettingsSource Source, bool Present, Dictionary<string, SettingValue>? Values, long Generation);

    private static Copy ReadCopy(string path, SettingsSource source)
    {
        byte[]? bytes;
        try
        {
            bytes = DurableFile.ReadOrNull(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Settings: cannot read '{path}' ({e.Message}).");
            return new Copy(source, true, null, 0);
        }
        if (bytes is null) return new Copy(source, false, null, 0);
        if (SettingsFile.TryRead(bytes, out var values, out long gen, out string error)) return new Copy(source, true, values, gen);
        // A half-written temporary file is the expected trace of a cut-off save, not news.
        if (source != SettingsSource.Temporary)
        {
            Log.Warning($"Settings: '{path}' is unreadable: {error} (starts \"{SettingsFile.Preview(bytes)}\").");
        }
        return new Copy(source, true, null, 0);
    }

    private static void KeepCorruptCopy(string main)
    {
        try
        {
            File.Copy(main, main + CORRUPT_SUFFIX, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Settings: could not keep a copy of the damaged file ({e.Message}).");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next save truncates it anyway.
        }
    }
}
