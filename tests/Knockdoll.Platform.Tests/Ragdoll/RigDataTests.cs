using Knockdoll.Content;
using Knockdoll.Content.Rig;

namespace Knockdoll.Platform.Tests.Ragdoll;

public class RigDataTests
{
    [Fact]
    public void TheShippedRigDataLoads()
    {
        var data = RigData.LoadDefault();
        Assert.Contains(RigData.DEFAULT_BUILD, data.BuildNames);
        foreach (var name in data.BuildNames) Assert.InRange(data.Build(name).Height, 1.5f, 2.1f);
        Assert.Equal(1.78f, data.Build(RigData.DEFAULT_BUILD).Height, 2);
    }

    [Theory]
    [InlineData("\"massScale\": 1.0", "\"massScale\": 1.0, \"wingspan\": 2", "wingspan")]
    [InlineData("\"pelvisSize\": [0.30, 0.20, 0.18]", "\"pelvisSize\": [0.30, 0.20]", "three numbers")]
    [InlineData("\"LeftUpperLeg\": [-25, 0, 0]", "\"LeftWing\": [-25, 0, 0]", "LeftWing")]
    [InlineData("\"cone\": 80", "\"cone\": 0", "cone")]
    public void ABadRigFileIsRefusedNamingTheFileAndField(string find, string replace, string named)
    {
        var shipped = File.ReadAllText(Path.Combine(ContentContext.DefaultDataRoot, RigData.FILE));
        Assert.Contains(find, shipped);
        var root = Path.Combine(Path.GetTempPath(), "kd-rig-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "rig"));
        try
        {
            File.WriteAllText(Path.Combine(root, RigData.FILE), ReplaceFirst(shipped, find, replace));
            var e = Assert.Throws<InvalidDataException>(() => RigData.Load(root));
            Assert.Contains(RigData.FILE, e.Message);
            Assert.Contains(named, e.Message);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static string ReplaceFirst(string text, string find, string replace)
    {
        int i = text.IndexOf(find, StringComparison.Ordinal);
        return text[..i] + replace + text[(i + find.Length)..];
    }
}
