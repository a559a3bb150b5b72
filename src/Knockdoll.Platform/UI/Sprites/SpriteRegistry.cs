using System.Collections.Concurrent;
using System.Numerics;
using Knockdoll.Platform.Math;

namespace Knockdoll.Platform.UI.Sprites;

/// <summary>
/// Sprites by name, each with its drawing recipe. The game's icons and panels are drawn, not loaded:
/// the front end rasterizes a recipe the first time it draws it. Content may add or replace recipes at start-up.
/// </summary>
public static class SpriteRegistry
{
    public const string WHITE = "white";
    public const string ROUNDED = "rounded";
    public const string ROUNDED_SMALL = "rounded_small";
    public const string PILL = "pill";
    public const string CIRCLE = "circle";
    public const string RING = "ring";
    public const string COIN = "coin";
    public const string STAR = "star";
    public const string LOCK = "lock";
    public const string PLAY = "play";
    public const string CHECK = "check";
    public const string CROSS = "cross";
    public const string AD = "ad";
    public const string SOUND_ON = "sound_on";
    public const string SOUND_OFF = "sound_off";
    public const string BACK = "back";
    public const string POINTER = "pointer";
    public const string FIGURE = "figure";

    private static readonly ConcurrentDictionary<string, SpriteRecipe> recipes = new(StringComparer.Ordinal);
    private static int version;

    static SpriteRegistry()
    {
        foreach (var r in BuiltIn()) recipes[r.Name] = r;
    }

    /// <summary>Changes whenever a recipe is added or replaced (front ends rebuild their textures then).</summary>
    public static int Version => Volatile.Read(ref version);

    public static IEnumerable<string> Names => recipes.Keys;

    public static void Register(SpriteRecipe recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        ArgumentException.ThrowIfNullOrWhiteSpace(recipe.Name);
        if (recipe.Width <= 0 || recipe.Height <= 0) throw new ArgumentException($"sprite '{recipe.Name}' needs a positive size", nameof(recipe));
        recipes[recipe.Name] = recipe;
        Interlocked.Increment(ref version);
    }

    public static bool TryGet(string name, out SpriteRecipe recipe) => recipes.TryGetValue(name, out recipe!);

    public static SpriteRecipe Get(string name) =>
        recipes.TryGetValue(name, out var r) ? r : throw new KeyNotFoundException($"No sprite named '{name}'.");

    private static IEnumerable<SpriteRecipe> BuiltIn()
    {
        var white = Color.White;
        var dark = new Color(0.16f, 0.17f, 0.2f);
        var gold = new Color(1f, 0.8f, 0.2f);
        var goldDark = new Color(0.85f, 0.56f, 0.08f);
        var goldLight = new Color(1f, 0.93f, 0.55f);
        Vector2 c = new(64f, 64f);

        yield return new SpriteRecipe(WHITE, 8, 8, [new RoundedRectShape(new UiRect(0, 0, 8, 8), 0f, white)]);
        yield return new SpriteRecipe(ROUNDED, 96, 96, [new RoundedRectShape(new UiRect(0, 0, 96, 96), 24f, white)], Border: 32f);
        yield return new SpriteRecipe(ROUNDED_SMALL, 48, 48, [new RoundedRectShape(new UiRect(0, 0, 48, 48), 10f, white)], Border: 14f);
        yield return new SpriteRecipe(PILL, 96, 48, [new RoundedRectShape(new UiRect(0, 0, 96, 48), 24f, white)], Border: 24f);
        yield return new SpriteRecipe(CIRCLE, 128, 128, [new CircleShape(c, 62f, white)]);
        yield return new SpriteRecipe(RING, 128, 128, [new RingShape(c, 54f, 12f, white)]);
        yield return new SpriteRecipe(COIN, 128, 128,
        [
            new CircleShape(c, 62f, goldDark),
            new CircleShape(c, 52f, gold),
            new RingShape(c, 44f, 4f, goldDark),
            PolygonShape.Star(c, 26f, 11f, 5, goldLight),
        ]);
        yield return new SpriteRecipe(STAR, 128, 128,
        [
            PolygonShape.Star(new Vector2(64f, 68f), 62f, 27f, 5, goldDark),
            PolygonShape.Star(new Vector2(64f, 68f), 52f, 23f, 5, gold),
        ]);
        yield return new SpriteRecipe(LOCK, 128, 128,
        [
            new RingShape(new Vector2(64f, 54f), 26f, 12f, white, StartDegrees: 270f, SweepDegrees: 180f),
            new LineShape(new Vector2(38f, 54f), new Vector2(38f, 68f), 12f, white),
            new LineShape(new Vector2(90f, 54f), new Vector2(90f, 68f), 12f, white),
            new RoundedRectShape(new UiRect(22f, 62f, 84f, 58f), 12f, white),
            new CircleShape(new Vector2(64f, 86f), 9f, dark),
            new LineShape(new Vector2(64f, 88f), new Vector2(64f, 104f), 7f, dark),
        ]);
        yield return new SpriteRecipe(PLAY, 128, 128, [new PolygonShape([new(40f, 24f), new(108f, 64f), new(40f, 104f)], white)]);
        yield return new SpriteRecipe(CHECK, 128, 128,
        [
            new LineShape(new Vector2(26f, 66f), new Vector2(52f, 94f), 18f, white),
            new LineShape(new Vector2(52f, 94f), new Vector2(102f, 36f), 18f, white),
        ]);
        yield return new SpriteRecipe(CROSS, 128, 128,
        [
            new LineShape(new Vector2(32f, 32f), new Vector2(96f, 96f), 18f, white),
            new LineShape(new Vector2(96f, 32f), new Vector2(32f, 96f), 18f, white),
        ]);
        yield return new SpriteRecipe(AD, 128, 128,
        [
            new RoundedRectShape(new UiRect(6f, 22f, 116f, 84f), 18f, new Color(0.93f, 0.32f, 0.36f)),
            new PolygonShape([new(50f, 42f), new(86f, 64f), new(50f, 86f)], white),
        ]);
        var speaker = new PolygonShape([new(16f, 46f), new(42f, 46f), new(72f, 20f), new(72f, 108f), new(42f, 82f), new(16f, 82f)], white);
        yield return new SpriteRecipe(SOUND_ON, 128, 128,
        [
            speaker,
            new RingShape(new Vector2(72f, 64f), 22f, 8f, white, StartDegrees: 45f, SweepDegrees: 90f),
            new RingShape(new Vector2(72f, 64f), 42f, 8f, white, StartDegrees: 45f, SweepDegrees: 90f),
        ]);
        yield return new SpriteRecipe(SOUND_OFF, 128, 128,
        [
            speaker,
            new LineShape(new Vector2(86f, 46f), new Vector2(118f, 82f), 10f, white),
            new LineShape(new Vector2(118f, 46f), new Vector2(86f, 82f), 10f, white),
        ]);
        yield return new SpriteRecipe(BACK, 128, 128,
        [
            new LineShape(new Vector2(80f, 24f), new Vector2(40f, 64f), 18f, white),
            new LineShape(new Vector2(40f, 64f), new Vector2(80f, 104f), 18f, white),
        ]);
        yield return new SpriteRecipe(POINTER, 128, 128, [new PolygonShape([new(28f, 14f), new(100f, 14f), new(64f, 114f)], white)]);
        yield return new SpriteRecipe(FIGURE, 128, 128,
        [
            new CircleShape(new Vector2(64f, 22f), 16f, white),
            new RoundedRectShape(new UiRect(44f, 42f, 40f, 46f), 12f, white),
            new LineShape(new Vector2(48f, 50f), new Vector2(24f, 84f), 12f, white),
            new LineShape(new Vector2(80f, 50f), new Vector2(104f, 84f), 12f, white),
            new LineShape(new Vector2(54f, 84f), new Vector2(46f, 120f), 14f, white),
            new LineShape(new Vector2(74f, 84f), new Vector2(82f, 120f), 14f, white),
        ]);
    }
}
