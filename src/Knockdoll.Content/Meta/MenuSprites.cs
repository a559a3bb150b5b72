using System.Numerics;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.UI;
using Knockdoll.Platform.UI.Sprites;

namespace Knockdoll.Content.Meta;

/// <summary>The menus' icons and slot cards, drawn from recipes (y down, 128-pixel icons).</summary>
public static class MenuSprites
{
    public const string GEAR = "menu_gear";
    public const string BOLT = "menu_bolt";
    public const string FIST = "menu_fist";
    public const string COINS = "menu_coins";
    public const string SKULL = "menu_skull";
    public const string CROWN = "menu_crown";
    public const string PAIR = "menu_pair";
    public const string LEVEL_DONE = "menu_level_done";
    public const string LEVEL_NORMAL = "menu_level_normal";
    public const string LEVEL_BOSS = "menu_level_boss";
    public const string LEVEL_SECOND = "menu_level_second";
    public const string LEVEL_FATALITY = "menu_level_fatality";
    public const string SLOT_LOCKED = "menu_slot_locked";
    public const string SLOT_SALE_COMMON = "menu_slot_sale_common";
    public const string SLOT_SALE_RARE = "menu_slot_sale_rare";
    public const string SLOT_OWNED = "menu_slot_owned";
    public const string SLOT_SELECTED = "menu_slot_selected";
    public const string SLOT_FRAME = "menu_slot_frame";
    public const string PANEL = "menu_panel";
    public const string SPINNER = "menu_spinner";
    public const string PODIUM = "menu_podium";
    public const string UPGRADE = "menu_upgrade";
    public const string TOGGLE_ON = "menu_toggle_on";
    public const string TOGGLE_OFF = "menu_toggle_off";

    private static readonly Lock gate = new();
    private static bool registered;

    public static void Register()
    {
        // Engines starting together on other threads wait until every recipe is in (the flag alone let them go on
        // while the first was still registering).
        lock (gate)
        {
            if (registered) return;
            RegisterRecipes();
            registered = true;
        }
    }

    private static void RegisterRecipes()
    {
        var w = Color.White;
        var c = new Vector2(64f, 64f);
        SpriteRegistry.Register(new SpriteRecipe(GEAR, 128, 128, Gear(c, w)));
        SpriteRegistry.Register(new SpriteRecipe(BOLT, 128, 128,
            [new PolygonShape([new(74f, 8f), new(30f, 72f), new(60f, 72f), new(50f, 120f), new(98f, 52f), new(68f, 52f)], w)]));
        SpriteRegistry.Register(new SpriteRecipe(FIST, 128, 128,
        [
            new RoundedRectShape(new UiRect(26f, 34f, 76f, 62f), 20f, w),
            new RoundedRectShape(new UiRect(40f, 90f, 48f, 30f), 8f, w),
            new LineShape(new Vector2(46f, 40f), new Vector2(46f, 62f), 5f, new Color(0f, 0f, 0f, 0.35f)),
            new LineShape(new Vector2(64f, 40f), new Vector2(64f, 62f), 5f, new Color(0f, 0f, 0f, 0.35f)),
            new LineShape(new Vector2(82f, 40f), new Vector2(82f, 62f), 5f, new Color(0f, 0f, 0f, 0.35f)),
        ]));
        var goldDark = new Color(0.85f, 0.56f, 0.08f);
        var gold = new Color(1f, 0.82f, 0.22f);
        SpriteRegistry.Register(new SpriteRecipe(COINS, 128, 128,
        [
            new CircleShape(new Vector2(48f, 76f), 38f, goldDark), new CircleShape(new Vector2(48f, 76f), 30f, gold),
            new CircleShape(new Vector2(82f, 52f), 38f, goldDark), new CircleShape(new Vector2(82f, 52f), 30f, gold),
            PolygonShape.Star(new Vector2(82f, 52f), 16f, 7f, 5, new Color(1f, 0.95f, 0.6f)),
        ]));
        var dark = new Color(0.1f, 0.08f, 0.14f);
        SpriteRegistry.Register(new SpriteRecipe(SKULL, 128, 128,
        [
            new CircleShape(new Vector2(64f, 56f), 44f, w),
            new RoundedRectShape(new UiRect(40f, 78f, 48f, 38f), 10f, w),
            new CircleShape(new Vector2(46f, 58f), 13f, dark), new CircleShape(new Vector2(82f, 58f), 13f, dark),
            new PolygonShape([new(64f, 70f), new(56f, 86f), new(72f, 86f)], dark),
            new LineShape(new Vector2(54f, 100f), new Vector2(54f, 114f), 5f, dark),
            new LineShape(new Vector2(74f, 100f), new Vector2(74f, 114f), 5f, dark),
        ]));
        SpriteRegistry.Register(new SpriteRecipe(CROWN, 128, 128,
        [
            new PolygonShape([new(14f, 40f), new(40f, 70f), new(64f, 22f), new(88f, 70f), new(114f, 40f), new(104f, 100f), new(24f, 100f)], w),
            new RoundedRectShape(new UiRect(24f, 104f, 80f, 14f), 5f, w),
        ]));
        SpriteRegistry.Register(new SpriteRecipe(PAIR, 128, 128,
        [
            new CircleShape(new Vector2(40f, 34f), 16f, w), new RoundedRectShape(new UiRect(20f, 54f, 40f, 60f), 14f, w),
            new CircleShape(new Vector2(88f, 34f), 16f, new Color(1f, 1f, 1f, 0.75f)), new RoundedRectShape(new UiRect(68f, 54f, 40f, 60f), 14f, new Color(1f, 1f, 1f, 0.75f)),
        ]));
        Marker(LEVEL_DONE, new Color(0.22f, 0.78f, 0.42f), [new LineShape(new(38f, 66f), new(56f, 84f), 14f, w), new LineShape(new(56f, 84f), new(92f, 46f), 14f, w)]);
        Marker(LEVEL_NORMAL, new Color(0.95f, 0.95f, 0.98f), [new CircleShape(c, 18f, new Color(0.3f, 0.34f, 0.5f))], ring: new Color(0.3f, 0.34f, 0.5f));
        Marker(LEVEL_BOSS, new Color(0.9f, 0.2f, 0.2f), [new PolygonShape([new(30f, 52f), new(46f, 70f), new(64f, 38f), new(82f, 70f), new(98f, 52f), new(92f, 90f), new(36f, 90f)], w)]);
        Marker(LEVEL_SECOND, new Color(0.98f, 0.56f, 0.12f),
        [
            new CircleShape(new Vector2(50f, 48f), 10f, w), new RoundedRectShape(new UiRect(38f, 60f, 24f, 34f), 9f, w),
            new CircleShape(new Vector2(80f, 48f), 10f, w), new RoundedRectShape(new UiRect(68f, 60f, 24f, 34f), 9f, w),
        ]);
        Marker(LEVEL_FATALITY, new Color(0.55f, 0.2f, 0.75f), [new CircleShape(c, 22f, w)]);

        Card(SLOT_LOCKED, new Color(0.22f, 0.23f, 0.3f), new Color(0.32f, 0.33f, 0.42f));
        Card(SLOT_SALE_COMMON, new Color(0.16f, 0.42f, 0.78f), new Color(0.3f, 0.6f, 0.95f));
        Card(SLOT_SALE_RARE, new Color(0.5f, 0.2f, 0.72f), new Color(0.75f, 0.42f, 0.98f));
        Card(SLOT_OWNED, new Color(0.14f, 0.52f, 0.36f), new Color(0.3f, 0.75f, 0.5f));
        Card(SLOT_SELECTED, new Color(0.9f, 0.5f, 0.08f), new Color(1f, 0.76f, 0.28f));
        // Drawn behind a focused card, a little larger: a glowing rim.
        SpriteRegistry.Register(new SpriteRecipe(SLOT_FRAME, 96, 96, [new RoundedRectShape(new UiRect(0, 0, 96, 96), 28f, w)], Border: 32f));
        SpriteRegistry.Register(new SpriteRecipe(PANEL, 96, 96,
        [
            new RoundedRectShape(new UiRect(0, 0, 96, 96), 28f, new Color(0.55f, 0.6f, 0.85f)),
            new RoundedRectShape(new UiRect(3, 3, 90, 90), 25f, w),
        ], Border: 34f));
        SpriteRegistry.Register(new SpriteRecipe(SPINNER, 128, 128, [new RingShape(c, 48f, 12f, w, StartDegrees: 0f, SweepDegrees: 270f)]));
        SpriteRegistry.Register(new SpriteRecipe(PODIUM, 256, 96,
        [
            new RoundedRectShape(new UiRect(8, 30, 240, 60), 30f, new Color(0.55f, 0.56f, 0.7f)),
            new RoundedRectShape(new UiRect(8, 14, 240, 56), 28f, new Color(0.85f, 0.86f, 0.95f)),
            new RoundedRectShape(new UiRect(40, 24, 176, 30), 15f, new Color(1f, 1f, 1f, 0.6f)),
        ]));
        SpriteRegistry.Register(new SpriteRecipe(UPGRADE, 128, 128,
        [
            new PolygonShape([new(64f, 14f), new(112f, 64f), new(84f, 64f), new(84f, 112f), new(44f, 112f), new(44f, 64f), new(16f, 64f)], w),
        ]));
        SpriteRegistry.Register(new SpriteRecipe(TOGGLE_ON, 192, 96,
        [
            new RoundedRectShape(new UiRect(0, 0, 192, 96), 48f, new Color(0.25f, 0.8f, 0.42f)),
            new CircleShape(new Vector2(144f, 48f), 38f, w),
        ]));
        SpriteRegistry.Register(new SpriteRecipe(TOGGLE_OFF, 192, 96,
        [
            new RoundedRectShape(new UiRect(0, 0, 192, 96), 48f, new Color(0.4f, 0.42f, 0.5f)),
            new CircleShape(new Vector2(48f, 48f), 38f, new Color(0.85f, 0.86f, 0.9f)),
        ]));
    }

    private static SpriteShape[] Gear(Vector2 c, Color color)
    {
        var shapes = new List<SpriteShape>();
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8f;
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            shapes.Add(new LineShape(c + d * 30f, c + d * 56f, 22f, color));
        }
        shapes.Add(new RingShape(c, 29f, 24f, color));
        return shapes.ToArray();
    }

    private static void Marker(string name, Color fill, SpriteShape[] symbol, Color? ring = null)
    {
        var shapes = new List<SpriteShape>
        {
            new CircleShape(new Vector2(64f, 64f), 62f, ring ?? new Color(1f, 1f, 1f)),
            new CircleShape(new Vector2(64f, 64f), 54f, fill),
        };
        shapes.AddRange(symbol);
        SpriteRegistry.Register(new SpriteRecipe(name, 128, 128, shapes));
    }

    private static void Card(string name, Color fill, Color top)
    {
        SpriteRegistry.Register(new SpriteRecipe(name, 96, 96,
        [
            new RoundedRectShape(new UiRect(0, 0, 96, 96), 22f, fill),
            new RoundedRectShape(new UiRect(4, 4, 88, 44), 18f, top),
            new RoundedRectShape(new UiRect(4, 30, 88, 62), 18f, fill),
        ], Border: 30f));
    }
}
