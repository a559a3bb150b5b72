/*
 * Draws the level end's art from simple shapes and registers it in the SpriteRegistry under the
 * names declared here. Register has to run before an image can show one of these sprites; it
 * builds the wheel from the Sectors table and one icon per given colour from the shared Figure.
 * Within a recipe, later shapes cover earlier ones.
 */
using System.Numerics;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.UI;
using Knockdoll.Platform.UI.Sprites;

namespace Knockdoll.Content.LevelEnd;

/// <summary>The level end's drawn art: the bonus wheel's sectors, its pointer, a fighter silhouette and one icon per character.</summary>
public static class LevelEndSprites
{
    public const string WHEEL = "wheel_sectors";
    public const string WHEEL_POINTER = "wheel_pointer";
    public const string SILHOUETTE = "fighter_silhouette";
    public const string BURST = "burst";
    public const string CHARACTER_ICON_PREFIX = "character_icon_";

    /// <summary>Sector edges in degrees from straight up, clockwise, and the multiplier each shows (outermost first).</summary>
    public static IReadOnlyList<(float From, float To, int Multiplier)> Sectors { get; } =
    [
        (-90f, -67.5f, 2), (-67.5f, -22.5f, 3), (-22.5f, 22.5f, 4), (22.5f, 67.5f, 3), (67.5f, 90f, 2),
    ];

    /// <summary>
    /// Runs parallel to Sectors by index, so both need the same length: a sector without a colour
    /// would fail in Register. Equal multipliers share a colour.
    /// </summary>
    private static readonly Color[] sectorColors =
    [
        new(0.93f, 0.34f, 0.36f), new(1f, 0.62f, 0.2f), new(0.36f, 0.85f, 0.42f), new(1f, 0.62f, 0.2f), new(0.93f, 0.34f, 0.36f),
    ];

    public static void Register(IReadOnlyList<Color> characterColors)
    {
        ArgumentNullException.ThrowIfNull(characterColors);
        var c = new Vector2(256f, 250f);
        // The dark band runs from 270 degrees, which is the left, clockwise over the top through
        // 180. Being wider than the sectors and under them, it shows in their gaps and as a rim.
        var shapes = new List<SpriteShape> { new RingSectorShape(c, 130f, 236f, new Color(0.1f, 0.1f, 0.16f), 270f, 180f) };
        for (int i = 0; i < Sectors.Count; i++)
        {
            // Each end gives up 0.8 degrees. The first sector, -90 to -67.5, starts at 270.8 and
            // sweeps 20.9 to 291.7; the next starts at 293.3, a gap of 1.6.
            var (from, to, _) = Sectors[i];
            // Each sector is a slice of the band with a thin gap to the next.
            shapes.Add(new RingSectorShape(c, 132f, 212f, sectorColors[i], Normalize(from + 0.8f), to - from - 1.6f));
        }
        shapes.Add(new RingShape(c, 236f, 10f, new Color(1f, 0.85f, 0.35f), 270f, 180f));
        shapes.Add(new CircleShape(c, 30f, new Color(1f, 0.85f, 0.35f)));
        SpriteRegistry.Register(new SpriteRecipe(WHEEL, 512, 260, shapes));

        SpriteRegistry.Register(new SpriteRecipe(WHEEL_POINTER, 64, 256,
        [
            new PolygonShape([new(32f, 8f), new(50f, 220f), new(14f, 220f)], new Color(0.12f, 0.1f, 0.14f)),
            new PolygonShape([new(32f, 20f), new(44f, 214f), new(20f, 214f)], Color.White),
            new CircleShape(new Vector2(32f, 222f), 26f, new Color(0.12f, 0.1f, 0.14f)),
            new CircleShape(new Vector2(32f, 222f), 18f, new Color(1f, 0.85f, 0.35f)),
        ]));

        SpriteRegistry.Register(new SpriteRecipe(SILHOUETTE, 256, 256, Figure(Color.White).ToList()));
        SpriteRegistry.Register(new SpriteRecipe(BURST, 256, 256,
        [
            PolygonShape.Star(new Vector2(128f, 128f), 126f, 64f, 12, new Color(1f, 1f, 1f, 0.55f)),
            PolygonShape.Star(new Vector2(128f, 128f), 100f, 70f, 12, Color.White),
        ]));
        for (int i = 0; i < characterColors.Count; i++)
        {
            var col = characterColors[i];
            // Two discs of 124 and 112 leave a darker rim of 12, and the figure in the full colour
            // goes on top at 0.72 size.
            var shapes2 = new List<SpriteShape> { new CircleShape(new Vector2(128f, 128f), 124f, Darker(col, 0.35f)), new CircleShape(new Vector2(128f, 128f), 112f, Darker(col, 0.7f)) };
            shapes2.AddRange(Figure(col, 0.72f));
            SpriteRegistry.Register(new SpriteRecipe(CharacterIcon(i), 256, 256, shapes2));
        }
    }

    /// <summary>
    /// Register and users of the icons must both get the name here; only indexes below the number
    /// of colours passed to Register have a sprite.
    /// </summary>
    public static string CharacterIcon(int index) => CHARACTER_ICON_PREFIX + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // A boxer's silhouette on a 256 square: head, torso, gloves up, legs apart.
    private static IEnumerable<SpriteShape> Figure(Color color, float scale = 1f)
    {
        var o = new Vector2(128f, 128f);
        // Scales about the centre of the square, so a smaller figure stays centred: at 0.72 the
        // head's y of 40 becomes 64.64. W scales radii and thicknesses to match.
        Vector2 P(float x, float y) => o + (new Vector2(x, y) - o) * scale;
        float W(float w) => w * scale;
        yield return new CircleShape(P(128f, 40f), W(28f), color);
        yield return new RoundedRectShape(new UiRect(P(96f, 72f).X, P(96f, 72f).Y, W(64f), W(80f)), W(22f), color);
        yield return new LineShape(P(100f, 84f), P(62f, 112f), W(20f), color);
        yield return new LineShape(P(62f, 112f), P(84f, 70f), W(18f), color);
        yield return new CircleShape(P(86f, 64f), W(18f), color);
        yield return new LineShape(P(156f, 84f), P(194f, 112f), W(20f), color);
        yield return new LineShape(P(194f, 112f), P(172f, 70f), W(18f), color);
        yield return new CircleShape(P(170f, 64f), W(18f), color);
        yield return new LineShape(P(110f, 146f), P(88f, 236f), W(24f), color);
        yield return new LineShape(P(146f, 146f), P(170f, 236f), W(24f), color);
    }

    /// <summary>
    /// The remainder keeps the sign of a negative angle, so 360 is added and the remainder taken
    /// again: -89.2 becomes 270.8, and 23.3 stays 23.3.
    /// </summary>
    private static float Normalize(float degrees) => ((degrees % 360f) + 360f) % 360f;

    private static Color Darker(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
