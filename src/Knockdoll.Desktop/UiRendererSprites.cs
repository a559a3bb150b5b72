using Knockdoll.Platform.UI.Sprites;
using Raylib_cs;

namespace Knockdoll.Desktop;

/// <summary>Textures of the UI's drawn sprites, rasterized from their recipes the first time each is drawn.</summary>
internal sealed unsafe class UiRendererSprites : IDisposable
{
    /// <summary>Sprites are rasterized at this multiple of their native size, so large icons stay crisp.</summary>
    public const float RASTER_SCALE = 2f;

    private readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);
    private int registryVersion = SpriteRegistry.Version;

    public Texture2D Get(SpriteRecipe recipe)
    {
        if (registryVersion != SpriteRegistry.Version)
        {
            // A recipe was added or replaced: draw everything afresh.
            Dispose();
            registryVersion = SpriteRegistry.Version;
        }
        if (textures.TryGetValue(recipe.Name, out var t)) return t;
        var pixels = SpriteRasterizer.Rasterize(recipe, RASTER_SCALE, out int w, out int h);
        fixed (byte* p = pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = w,
                Height = h,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            t = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(&t);
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        textures[recipe.Name] = t;
        return t;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
    }
}
