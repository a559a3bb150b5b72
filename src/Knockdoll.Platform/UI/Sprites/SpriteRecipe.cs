namespace Knockdoll.Platform.UI.Sprites;

/// <summary>
/// How to draw a sprite: its native size in pixels, the primitives painted in order, and for stretchable panels
/// the nine-slice border (pixels kept unscaled at each edge).
/// </summary>
public sealed record SpriteRecipe(string Name, int Width, int Height, IReadOnlyList<SpriteShape> Shapes, float Border = 0f)
{
    public float Aspect => Height > 0 ? Width / (float)Height : 1f;
}
