using Knockdoll.Platform.UI.Sprites;

namespace Knockdoll.Platform.Tests.UI;

public class SpriteTests
{
    private static byte AlphaAt(byte[] px, int width, int x, int y) => px[(y * width + x) * 4 + 3];

    [Fact]
    public void EveryBuiltInSpriteDrawsSomethingAndLeavesSomeRoom()
    {
        foreach (var name in SpriteRegistry.Names.ToArray())
        {
            var recipe = SpriteRegistry.Get(name);
            var px = SpriteRasterizer.Rasterize(recipe, 0.5f, out int w, out int h);
            Assert.Equal(w * h * 4, px.Length);
            int opaque = 0, clear = 0;
            for (int i = 3; i < px.Length; i += 4)
            {
                if (px[i] > 250) opaque++;
                else if (px[i] < 5) clear++;
            }
            Assert.True(opaque > 0, $"{name} has no opaque pixel");
            if (name is not (SpriteRegistry.WHITE or SpriteRegistry.ROUNDED or SpriteRegistry.ROUNDED_SMALL or SpriteRegistry.PILL))
            {
                Assert.True(clear > 0, $"{name} fills its whole box");
            }
        }
    }

    [Fact]
    public void ShapesAreFilledInsideAndSmoothAtTheirEdge()
    {
        var circle = SpriteRasterizer.Rasterize(SpriteRegistry.Get(SpriteRegistry.CIRCLE), 1f, out int w, out _);
        Assert.Equal(255, AlphaAt(circle, w, 64, 64));
        Assert.Equal(0, AlphaAt(circle, w, 2, 2));
        int partial = 0; // the rim is anti-aliased: partly covered pixels all round it
        for (int i = 3; i < circle.Length; i += 4) partial += circle[i] is > 20 and < 235 ? 1 : 0;
        Assert.InRange(partial, 100, 1000);

        var ring = SpriteRasterizer.Rasterize(SpriteRegistry.Get(SpriteRegistry.RING), 1f, out w, out _);
        Assert.Equal(0, AlphaAt(ring, w, 64, 64));
        Assert.Equal(255, AlphaAt(ring, w, 64, 10));

        var rounded = SpriteRasterizer.Rasterize(SpriteRegistry.Get(SpriteRegistry.ROUNDED), 1f, out w, out _);
        Assert.Equal(0, AlphaAt(rounded, w, 0, 0)); // corner cut by the radius
        Assert.Equal(255, AlphaAt(rounded, w, 48, 1));

        // the lock's shackle is an upper half ring: solid at its top, empty below its centre between the legs
        var lockPx = SpriteRasterizer.Rasterize(SpriteRegistry.Get(SpriteRegistry.LOCK), 1f, out w, out _);
        Assert.Equal(255, AlphaAt(lockPx, w, 64, 28));
        Assert.Equal(0, AlphaAt(lockPx, w, 64, 50));
    }

    // A quarter of a band (radius 50, 20 thick) from straight up to the right, centred on (100, 100), y down.
    [Theory]
    [InlineData(100f + 35.36f, 100f - 35.36f, true)]   // the middle of the band
    [InlineData(101f, 50f, true)]                      // just after its starting edge, mid band
    [InlineData(103f, 41f, true)]                      // the outer corner of the starting edge: square, not rounded
    [InlineData(96f, 50f, false)]                      // just before the starting edge: a round end would cover it
    [InlineData(154f, 104f, false)]                    // just past the ending edge
    [InlineData(100f + 21.2f, 100f - 21.2f, false)]    // inside the hole
    [InlineData(100f + 46f, 100f - 46f, false)]        // beyond the outer side
    public void ARingSectorHasStraightEnds(float x, float y, bool inside)
    {
        var sector = new RingSectorShape(new System.Numerics.Vector2(100f, 100f), 50f, 20f, Platform.Math.Color.White, 0f, 90f);
        Assert.Equal(inside, sector.Distance(new System.Numerics.Vector2(x, y)) < 0f);
    }
}
