using Knockdoll.Game.Meta;

namespace Knockdoll.Game.Tests.Meta;

public class MainMenuTests
{
    [Theory]
    [InlineData(0, 0f, new[] { 1, 2, 3 }, new[] { 0, 1, 2 })]
    [InlineData(1, 0.5f, new[] { 1, 2, 3 }, new[] { -1, 0, 1 })]
    [InlineData(2, 1f, new[] { 1, 2, 3 }, new[] { -1, -1, 0 })]
    [InlineData(3, 0f, new[] { 4, 5, 6 }, new[] { 0, 1, 2 })]
    [InlineData(4, 0.5f, new[] { 4, 5, 6 }, new[] { -1, 0, 1 })]
    [InlineData(5, 1f, new[] { 4, 5, 6 }, new[] { -1, -1, 0 })]
    [InlineData(-3, 0f, new[] { 1, 2, 3 }, new[] { 0, 1, 2 })] // a hand-edited negative count shows the first group
    public void TheStripShowsTheGroupOfThreeAroundTheCurrentLevel(int passed, float slider, int[] numbers, int[] offsets)
    {
        var strip = MainMenuController.Strip(passed);
        Assert.Equal(slider, strip.Slider);
        Assert.Equal(numbers, strip.Numbers);
        // -1 stands for a completed marker.
        Assert.Equal(offsets, strip.Offsets.Select(o => o ?? -1));
    }
}

public class GUIControllerTests
{
    [Fact]
    public void TheBackKeyReloadsTheGameSceneAndTheOverlayStaysHidden()
    {
        var rig = new MetaRig();
        int loads = 0;
        rig.Engine.RegisterScene(Knockdoll.Game.Flow.GameController.MAIN_SCENE_NAME, scene => loads++);
        Platform.Input.InputSetup.Install(rig.Engine);
        var debug = rig.Scene.CreateObject("Debug").AddComponent<GUIController>();
        rig.Frames(30);
        Assert.Equal(0.5f, debug.generalTimer, 2);
        Assert.False(debug.ShowsGui);
        Assert.Empty(Platform.UI.UiSystem.Of(rig.Engine).Overlay.Items);
        rig.Engine.GetService<Platform.Input.Keyboard>()!.Tap(Platform.Input.Key.Back);
        rig.Frames(2);
        Assert.Equal(1, loads);
    }
}

public class SessionGoldAnimatorTests
{
    [Theory]
    [InlineData(0, 100, "1")] // the first step after a frame's wait: floor(0 + 100 / 60)
    [InlineData(100, 40, "99")] // counting down (gold spent): floor(100 - 60 / 60)
    public void TheCounterStepsByTheFloorOfTheBlendAndEndsOnTheAmount(int from, int to, string firstStep)
    {
        var rig = new MetaRig();
        var o = rig.Scene.CreateObject("Gold");
        var text = o.AddComponent<Platform.UI.Text>();
        var animator = o.AddComponent<SessionGoldAnimator>();
        animator.animationDuration = 1f;
        animator.Animate(from, to);
        rig.Frames(1);
        Assert.Equal(firstStep, text.Content);
        var shown = new List<int>();
        for (int f = 0; f < 70; f++)
        {
            rig.Frames(1);
            shown.Add(int.Parse(text.Content, System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Equal(to, shown[^1]);
        Assert.Equal(shown, to > from ? shown.Order() : shown.OrderDescending());
    }
}
