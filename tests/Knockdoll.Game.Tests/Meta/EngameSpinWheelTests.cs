using Knockdoll.Game.Meta;
using Knockdoll.Platform;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.UI;

namespace Knockdoll.Game.Tests.Meta;

public sealed class EngameSpinWheelTests
{
    private static (EngameSpinWheel Wheel, Text Label, HeadlessHost Host) Build()
    {
        var engine = new Engine { RethrowComponentErrors = true };
        var root = engine.Scene.CreateObject("WheelRoot");
        var wheel = root.AddComponent<EngameSpinWheel>();
        wheel.wheelRoot = root.Transform;
        wheel.wheel = root.CreateChild("Pointer").AddComponent<RectTransform>();
        wheel.spinCurve = Curve.Linear(-1f, -90f, 1f, 90f);
        wheel.softOnButtonText = engine.Scene.CreateObject("Label").AddComponent<Text>();
        return (wheel, wheel.softOnButtonText, new HeadlessHost(engine));
    }

    [Theory]
    [InlineData(0f, 4)]
    [InlineData(22.5f, 4)]
    [InlineData(-22.5f, 4)]
    [InlineData(22.6f, 3)]
    [InlineData(67.5f, 3)]
    [InlineData(-67.5f, 3)]
    [InlineData(67.6f, 2)]
    [InlineData(-90f, 2)]
    public void BothSectorBoundsAreInclusive(float angle, int multiplier) => Assert.Equal(multiplier, Build().Wheel.Multiplier(angle));

    [Fact]
    public void TheLabelFollowsThePointerAndStopsWithIt()
    {
        var (wheel, label, host) = Build();
        wheel.SetSpinning(true, 50);
        var seen = new HashSet<string>();
        for (int i = 0; i < 120; i++)
        {
            host.RunFrames(1);
            Assert.Equal((50 * wheel.Multiplier(wheel.spinningState)).ToString(System.Globalization.CultureInfo.InvariantCulture), label.Content);
            Assert.Equal(wheel.spinningState, wheel.wheel!.LocalRotationZ, 2);
            seen.Add(label.Content);
        }
        Assert.Equal(["100", "150", "200"], seen.Order());
        float stoppedAt = wheel.spinningState;
        string stoppedLabel = label.Content;
        wheel.SetSpinning(false, 0);
        host.RunFrames(30);
        Assert.Equal((stoppedAt, stoppedLabel), (wheel.spinningState, label.Content));
    }

    [Fact]
    public void WithNoGoldTheLabelReadsZeroAndHidingShrinksTheWheelAway()
    {
        var (wheel, label, host) = Build();
        wheel.SetSpinning(true, 0);
        host.RunFrames(40);
        Assert.Equal("0", label.Content);
        wheel.Hide();
        Assert.False(wheel.isSpinning);
        host.RunSeconds(wheel.hideWheelTime + 0.1f);
        Assert.False(wheel.wheelRoot!.SceneObject.ActiveSelf);
    }
}
