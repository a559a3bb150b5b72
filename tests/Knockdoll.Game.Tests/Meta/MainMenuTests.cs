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
