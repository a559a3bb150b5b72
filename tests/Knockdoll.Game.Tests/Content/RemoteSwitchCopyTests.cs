using Knockdoll.Content.Scenes;
using Knockdoll.Game.Flow;
using Knockdoll.Platform.Diagnostics;
using Knockdoll.Platform.Services;
using Knockdoll.Platform.Storage;

namespace Knockdoll.Game.Tests.Content;

public sealed class RemoteSwitchCopyTests
{
    [Theory]
    [InlineData(null, "True", "True", 25f, false)]
    [InlineData("""{ "rounds": "False", "poses": "false", "ad_gc": "12.5" }""", "False", "false", 12.5f, false)]
    [InlineData("""{ "ad_gc": "25,5" }""", "True", "True", 25f, true)]
    [InlineData("""{ "ad_gc": 40 }""", "True", "True", 40f, false)]
    [InlineData("""not json at all""", "True", "True", 25f, true)]
    public void RemoteValuesReachTheStoreWithSafeDefaults(string? file, string rounds, string poses, float cooldown, bool warned)
    {
        string dir = Path.Combine(Path.GetTempPath(), "knockdoll-rc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var log = new MemoryLogSink();
        using var handle = Log.AddSink(log);
        try
        {
            string path = Path.Combine(dir, RemoteConfigFile.FILE_NAME);
            if (file is not null) File.WriteAllText(path, file);
            var prefs = SettingsStore.InMemory();
            StartupScene.CopyRemoteSwitches(RemoteConfigFile.Load(path), prefs);
            Assert.Equal(rounds, prefs.GetString(PrefKeys.ROUNDS_PREF_KEY));
            Assert.Equal(poses, prefs.GetString(PrefKeys.POSES_PREF_KEY));
            Assert.Equal("True", prefs.GetString(PrefKeys.FATALITY_METER_PREF_KEY));
            Assert.Equal(cooldown, prefs.GetFloat(PrefKeys.AD_GC_PREF_KEY));
            // Other tests log in parallel: look only for this run's own warnings.
            bool ours = log.Lines.Any(l => l.Level == LogLevel.Warning
                && (l.Line.Contains(path, StringComparison.Ordinal) || l.Line.Contains("Remote value 'ad_gc' is \"25,5\"", StringComparison.Ordinal)));
            Assert.Equal(warned, ours);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
