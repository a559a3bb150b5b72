namespace Knockdoll.Game.Tests.Automation;

public sealed partial class CommandLineTests
{
    [Fact]
    public async Task A_replay_that_is_not_one_is_refused_with_its_reason()
    {
        string file = Path.Combine(Path.GetTempPath(), "knockdoll-not-a-replay-" + Path.GetRandomFileName() + ".json");
        File.WriteAllText(file, """{"format":"knockdoll-replay","version":1,"seed":3,"localStart":"2026""");
        try
        {
            var r = await Run("--headless", "--replay", file, "--mute");
            Assert.Equal(2, r.ExitCode);
            Assert.Contains($"{file}: not a replay (not valid JSON", r.Error, StringComparison.Ordinal);
            Assert.Empty(r.SummaryLines);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
