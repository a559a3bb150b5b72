using Knockdoll.Content.Scenes;
using Knockdoll.Game.Flow;
using Knockdoll.Platform;
using Knockdoll.Platform.Diagnostics;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Content.LevelEnd;

/// <summary>
/// Tool scenes "level-end-win" and "level-end-loss": the game scene on a plain level, with the ad service, where a
/// third of a second into the fight the enemy (or the player) is knocked out, so the result panel can be looked at
/// and tapped through at frames that do not hang on how a fight goes. With <c>--autoplay</c> the bot's hand then
/// stops the wheel and takes the bonus advert, or asks for the skip. Used to judge the panel and by CI.
/// </summary>
public sealed class LevelEndStage : IContentModule
{
    public const string WIN_SCENE = "level-end-win";
    public const string LOSS_SCENE = "level-end-loss";

    /// <summary>A shipped level that starts straight into the fight (no weapon tutorial).</summary>
    public const int LEVEL_INDEX = 1;

    /// <summary>Frames of fighting before the knockout.</summary>
    public const int FIGHT_FRAMES = 20;

    public int Order => 120;

    public void Register(Engine engine, ContentContext context)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var main = engine.GetService<MainSceneBuilder>();
        if (main is null) return;
        engine.RegisterScene(WIN_SCENE, scene => Build(scene, main, win: true));
        engine.RegisterScene(LOSS_SCENE, scene => Build(scene, main, win: false));
    }

    private static void Build(Scene scene, MainSceneBuilder main, bool win)
    {
        // Started straight into this scene, the run still has its ad service (kept across loads, one per run).
        StartupScene.AddAdsManager(scene);
        var previous = main.Configure;
        main.Configure = gc =>
        {
            previous?.Invoke(gc);
            gc.levelIndexOverrideEnabled = true;
            gc.levelIndexOverride = LEVEL_INDEX;
            // One knockout decides the level (the switch is read from the store when the controller is created).
            gc.Prefs.SetString(PrefKeys.ROUNDS_PREF_KEY, "False");
            gc.useRoundSystem = false;
        };
        try { main.Build(scene); }
        finally { main.Configure = previous; }
        scene.CreateObject("LevelEndDirector").AddComponent<KnockoutDirector>().win = win;
    }

    private sealed class KnockoutDirector : Component
    {
        public bool win;
        private int frame;
        private int fighting;
        private bool done;

        protected override void OnUpdate()
        {
            var gc = GameController.Instance;
            if (gc is null || done) return;
            if (++frame == 3) gc.SetGameActive(false);
            if (gc.CurrentGameState != GameState.Active || ++fighting < FIGHT_FRAMES) return;
            done = true;
            Log.Info($"The {(win ? "enemy" : "player")} is knocked out (frame {Time.FrameCount})");
            if (win) gc.EnemyLost(gc.enemy);
            else gc.PlayerLost();
        }
    }
}
