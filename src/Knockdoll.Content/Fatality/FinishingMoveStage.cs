using Knockdoll.Content.Scenes;
using Knockdoll.Game.Automation;
using Knockdoll.Game.Fatalities;
using Knockdoll.Game.Flow;
using Knockdoll.Platform;
using Knockdoll.Platform.Diagnostics;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Content.Fatalities;

/// <summary>
/// Tool scenes "finishing-move-NAME", one per finishing move: the game scene on the finishing-move level, where the
/// bot's first real blow knocks the enemy out and the bot taps the meter (in the green for a shop move, outside it
/// for the standard move); in "finishing-move-NAME-by-markers" it walks the markers instead. The picture holds still
/// half a second after the killing blow, so a screenshot of the last frame shows the move landing. Used to judge the
/// moves and by CI.
/// </summary>
public sealed class FinishingMoveStage : IContentModule
{
    public const string SCENE_PREFIX = "finishing-move-";
    public const string STANDARD_SCENE = SCENE_PREFIX + "standard";

    /// <summary>Suffix of the variant where the marker walk starts the move instead of the meter.</summary>
    public const string BY_MARKERS_SUFFIX = "-by-markers";

    /// <summary>The shipped level with a finishing move and a single enemy.</summary>
    public const int LEVEL_INDEX = 2;

    public int Order => 110;

    public void Register(Engine engine, ContentContext context)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var main = engine.GetService<MainSceneBuilder>();
        var data = engine.GetService<Levels.GameData>();
        if (main is null || data is null) return;
        var moves = data.GameControllerData.fatalities;
        for (int i = 0; i < moves.Count; i++)
        {
            int index = i;
            engine.RegisterScene(SCENE_PREFIX + moves[i].name, scene => Build(scene, main, index, success: true, meter: true));
            engine.RegisterScene(SCENE_PREFIX + moves[i].name + BY_MARKERS_SUFFIX, scene => Build(scene, main, index, success: true, meter: false));
        }
        engine.RegisterScene(STANDARD_SCENE, scene => Build(scene, main, 0, success: false, meter: true));
    }

    private static void Build(Scene scene, MainSceneBuilder main, int shopIndex, bool success, bool meter)
    {
        var previous = main.Configure;
        main.Configure = gc =>
        {
            previous?.Invoke(gc);
            gc.levelIndexOverrideEnabled = true;
            gc.levelIndexOverride = LEVEL_INDEX;
            // One knockout ends the match; the meter starts the move (read from the store when the controller is created).
            gc.Prefs.SetString(PrefKeys.ROUNDS_PREF_KEY, "False");
            gc.Prefs.SetString(PrefKeys.FATALITY_METER_PREF_KEY, meter ? "True" : "False");
            gc.useRoundSystem = false;
            gc.useFatalityMeter = meter;
            gc.Prefs.SetInt(PrefKeys.CURRENT_FATALITY_PREF_KEY, shopIndex);
        };
        try { main.Build(scene); }
        finally { main.Configure = previous; }
        var bot = AutoplayBot.Install(scene.Engine);
        bot.Tuning.meterHitShare = success ? 1 : 0;
        scene.CreateObject("FinishingMoveDirector").AddComponent<Director>();
    }

    private sealed class Director : Component
    {
        // Half a second after the blow: the burst has thinned and the enemy is going down.
        private const int HOLD_FRAMES = 30;
        private int frame;
        private int heldFor = -1;

        protected override void OnUpdate()
        {
            var gc = GameController.Instance;
            if (gc is null || heldFor >= HOLD_FRAMES) return;
            frame++;
            if (frame == 3) gc.SetGameActive(false);
            var hit = gc.enemy.OrNone()?.behaviourEnemy.OrNone();
            if (hit is null) return;
            // The bot's first blow that lands finishes the match.
            if (hit.fatalityState == FatalityState.None) hit.fatalImpulse = 0.5f;
            if (hit.fatalityState != FatalityState.Performed) return;
            if (heldFor < 0) Log.Info($"Finishing move '{gc.performedFatality?.name}' landed (frame {Time.FrameCount})");
            if (++heldFor >= HOLD_FRAMES) Time.TimeScale = 0f;
        }
    }
}
