using Knockdoll.Platform.Math;
using Knockdoll.Platform.Rendering;

namespace Knockdoll.Platform.Tests.Rendering;

public class GradientTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(-3f)]
    public void One_colour_key_and_one_alpha_key_hold_everywhere(float t)
    {
        var g = Gradient.Solid(new Color(0.2f, 0.4f, 0.9f), 0.35f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.9f, 0.35f), g.Evaluate(t));
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0.25f, 0.5f, 0.75f)]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(0.75f, 1f, 0.25f)]
    [InlineData(2f, 1f, 0f)]
    public void Keys_blend_linearly_and_clamp_outside(float t, float red, float alpha)
    {
        var g = new Gradient();
        // Given out of order on purpose.
        g.SetKeys(
            [new GradientColorKey(new Color(1f, 0f, 0f), 0.5f), new GradientColorKey(new Color(0f, 0f, 0f), 0f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        var c = g.Evaluate(t);
        Assert.Equal(red, c.R, 4);
        Assert.Equal(alpha, c.A, 4);
    }

    [Fact]
    public void No_keys_is_opaque_white() => Assert.Equal(Color.White, new Gradient().Evaluate(0.3f));
}
