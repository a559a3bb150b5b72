using Knockdoll.Platform.Rendering;

namespace Knockdoll.Platform.Tests.Rendering;

public class RenderQualityTests
{
    [Theory]
    [InlineData("auto", "llvmpipe (LLVM 15.0.6, 256 bits)", "low")]
    [InlineData("auto", "softpipe", "low")]
    [InlineData("auto", "Google SwiftShader", "low")]
    [InlineData("auto", "NVIDIA GeForce RTX 3060/PCIe/SSE2", "high")]
    [InlineData("auto", "AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6)", "high")]
    [InlineData("auto", null, "high")]
    [InlineData("LOW", "NVIDIA GeForce RTX 3060/PCIe/SSE2", "low")]
    [InlineData("high", "llvmpipe (LLVM 15.0.6, 256 bits)", "high")]
    public void Quality_follows_the_choice_and_the_renderer(string option, string? renderer, string expected)
    {
        var choice = LaunchOptions.Parse(["--quality", option]).Quality;
        var quality = RenderQuality.Resolve(choice, renderer);
        Assert.Equal(expected, quality.Name);
        // Low is the cheap picture: no multisampling and a smaller shadow map.
        Assert.Equal(expected == "high", quality.Multisample);
        Assert.True(quality.ShadowMapSize >= 512 && (quality.ShadowMapSize & (quality.ShadowMapSize - 1)) == 0);
    }

    [Fact]
    public void Auto_is_the_default() => Assert.Equal(RenderQualityChoice.Auto, LaunchOptions.Parse([]).Quality);
}
