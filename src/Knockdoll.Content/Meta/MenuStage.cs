using Knockdoll.Content.Scenes;
using Knockdoll.Game.Flow;
using Knockdoll.Game.Meta;
using Knockdoll.Platform;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.Storage;

namespace Knockdoll.Content.Meta;

/// <summary>
/// Tool scenes "menu-NAME" (upgrades, settings, shop, finishers, pose): the game scene with one screen open over the
/// menu, on a save that shows the screen's states (gold to spend, fighters for sale, a move half paid for, the third
/// level reached). Used to look at each screen and by CI's screenshots.
/// </summary>
public sealed class MenuStage : IContentModule
{
    public const string SCENE_PREFIX = "menu-";
    public static IReadOnlyList<string> Screens { get; } = ["upgrades", "settings", "shop", "finishers", "pose"];

    public int Order => 115;

    public void Register(Engine engine, ContentContext context)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var main = engine.GetService<MainSceneBuilder>();
        if (main is null || engine.GetService<MenuData>() is null) return;
        foreach (string screen in Screens)
        {
            string name = screen;
            engine.RegisterScene(SCENE_PREFIX + name, scene => Build(scene, main, name));
        }
    }

    private static void Build(Scene scene, MainSceneBuilder main, string screen)
    {
        SeedSave(scene.Engine.RequireService<ISettingsStore>());
        main.Build(scene);
        scene.CreateObject("MenuStageDirector").AddComponent<Director>().screen = screen;
    }

    /// <summary>A player a few fights in: gold, two upgrades, fighters for sale (one half paid in adverts), a move one advert short.</summary>
    public static void SeedSave(ISettingsStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (prefs.GetInt(PrefKeys.GOLD_PREF_KEY, 0) == 0) prefs.SetInt(PrefKeys.GOLD_PREF_KEY, 260);
        prefs.SetInt(PrefKeys.CURRENT_LEVEL_TOTAL_PREF_KEY, Math.Max(2, prefs.GetInt(PrefKeys.CURRENT_LEVEL_TOTAL_PREF_KEY, 0)));
        prefs.SetInt(PrefKeys.CURRENT_LEVEL_IN_LIST_PREF_KEY, Math.Max(2, prefs.GetInt(PrefKeys.CURRENT_LEVEL_IN_LIST_PREF_KEY, 0)));
        prefs.SetInt(PrefKeys.EVOLUTION_LEVEL_SPEED_PREF_KEY, Math.Max(1, prefs.GetInt(PrefKeys.EVOLUTION_LEVEL_SPEED_PREF_KEY, 0)));
        prefs.SetInt(PrefKeys.EVOLUTION_LEVEL_STRENGTH_PREF_KEY, Math.Max(2, prefs.GetInt(PrefKeys.EVOLUTION_LEVEL_STRENGTH_PREF_KEY, 0)));
        for (int i = 1; i <= ShopMenuController.NUMBER_OF_AD_REWARDED_CHARACTERS; i++)
        {
            if (prefs.GetInt(PrefKeys.CharacterPresetSold(i), 0) == 0) prefs.SetInt(PrefKeys.CharacterPresetAvailableForSale(i), 1);
        }
        prefs.SetInt(PrefKeys.CharacterPresetRewardedPaidAlready(3), 1);
        prefs.SetInt(PrefKeys.FatalityRewardedPaidAlready(1), 1);
    }

    private sealed class Director : Component
    {
        private const int OPEN_FRAME = 3;
        public string screen = "";
        private int frame;

        protected override void OnUpdate()
        {
            if (++frame != OPEN_FRAME) return;
            var gc = GameController.Instance;
            var navigator = Scene.Find(MenuScreens.NAVIGATOR_NAME)?.GetComponent<MenuNavigator>();
            if (gc is null || navigator is null) return;
            switch (screen)
            {
                case "pose":
                    gc.mainMenu?.OnStartButtonClicked();
                    break;
                case "shop":
                    Open(navigator, ShopScreen.PANEL_NAME);
                    gc.shopMenu?.OnCharacterSlotClicked(1);
                    break;
                case "finishers":
                    Open(navigator, FatalityScreen.PANEL_NAME);
                    gc.fatalityMenu?.OnFatalitySlotClicked(1);
                    break;
                case "upgrades":
                    Open(navigator, MenuScreens.UPGRADES_PANEL_NAME);
                    break;
                case "settings":
                    Open(navigator, MenuScreens.SETTINGS_PANEL_NAME);
                    break;
            }
        }

        private static void Open(MenuNavigator navigator, string panel) => navigator.Open(panel);
    }
}
