using System.Numerics;
using Knockdoll.Game.Flow;
using Knockdoll.Platform;
using Knockdoll.Platform.Input;
using Knockdoll.Platform.Services.Ads;
using Knockdoll.Platform.UI;

namespace Knockdoll.Game.Automation;

/// <summary>
/// The autoplay bot's hand on the screens between fights: it closes a house advert once it may be closed and, on the
/// result panel, taps the buttons a curious player would: the gold bonus, the new fighter, continue, skip after a loss,
/// else retry. Every tap is a press and a release through the pointer on the button's centre, and only on a button the
/// finger would really hit there.
/// </summary>
public sealed class AutoplayButtonPresser : IFrameSystem
{
    /// <summary>Frames between taps: a person reads before pressing.</summary>
    public const int PAUSE_FRAMES = 20;

    /// <summary>Frames a new game scene shows its main menu before the start button is pressed (its click lands a frame later).</summary>
    public const int MENU_FRAMES = 29;

    /// <summary>Frames the bonus wheel swings before the bot stops it: a few of these steps, more on each later level, so the pointer stops in every sector over a run.</summary>
    public const int WHEEL_WATCH_FRAMES = 30;
    public const int WHEEL_WATCH_STEP_FRAMES = 11;
    public const int WHEEL_WATCH_STEPS = 7;

    /// <summary>Frames the bot watches the next fighter's silhouette fill before it moves on (the fill takes two seconds).</summary>
    public const int PROGRESSION_WATCH_FRAMES = 150;

    private int progressionFrames;
    private GameController? seenController;
    private int framesWithController;

    private int wait = PAUSE_FRAMES;
    private Vector2? down;
    private int swingFrames;

    /// <summary>Taps made so far, by button name.</summary>
    public List<string> Taps { get; } = new();

    public static AutoplayButtonPresser Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var existing = engine.GetService<AutoplayButtonPresser>();
        if (existing is not null) return existing;
        InputSetup.Install(engine);
        var presser = new AutoplayButtonPresser();
        engine.AddSystem(FramePhase.Input, presser, InputOrder.SCRIPT + 2);
        engine.SetService(presser);
        return presser;
    }

    public void Run(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var pointer = engine.GetService<Pointer>();
        if (pointer is null) return;
        var gc = GameController.Instance;
        if (gc != seenController)
        {
            seenController = gc;
            framesWithController = 0;
        }
        framesWithController++;
        if (down is { } at)
        {
            pointer.Release(at);
            down = null;
            wait = PAUSE_FRAMES;
            return;
        }
        swingFrames = gc?.engameSpin is { isSpinning: true } ? swingFrames + 1 : 0;
        progressionFrames = gc?.progressionRoot is { ActiveInHierarchy: true } ? progressionFrames + 1 : 0;
        if (--wait > 0) return;
        var target = Choose(engine, framesWithController >= MENU_FRAMES);
        bool watching = gc is not null && target is not null
            && ((target == gc.getSoftBonusButton && swingFrames < WheelWatchFrames(gc))
                || ((target == gc.okButton || target == gc.getCharacterButton) && progressionFrames > 0 && progressionFrames < PROGRESSION_WATCH_FRAMES));
        if (watching)
        {
            wait = 1;
            return;
        }
        if (target is null)
        {
            wait = 1;
            return;
        }
        var ui = UiSystem.Of(engine);
        var centre = target.RectTransform!.ScreenBounds.Center;
        if (ui.WidgetAt(centre) != target)
        {
            wait = 1;
            return;
        }
        pointer.Press(centre);
        down = centre;
        Taps.Add(target.Name);
    }

    private static int WheelWatchFrames(GameController gc) =>
        WHEEL_WATCH_FRAMES + WHEEL_WATCH_STEP_FRAMES * (gc.Prefs.GetInt(PrefKeys.CURRENT_LEVEL_TOTAL_PREF_KEY, 0) % WHEEL_WATCH_STEPS);

    private static Button? Choose(Engine engine, bool menuShownLongEnough)
    {
        if (engine.GetService<LocalAdNetwork>()?.Screen is { } ad) return ad.CanClose ? Usable(ad.CloseButton) : null;
        var gc = GameController.Instance;
        if (gc is null) return null;
        if (gc.CurrentGameState == GameState.Menu) return menuShownLongEnough ? MenuButton(gc) : null;
        if (gc.CurrentGameState is not (GameState.EndBeforeSoft or GameState.EndBeforeCharacterOrSkip)) return null;
        return Usable(gc.getSoftBonusButton) ?? Usable(gc.getCharacterButton) ?? Usable(gc.okButton) ?? Usable(gc.loseCharacterButton)
            ?? Usable(gc.skipLevelButton) ?? Usable(gc.retryLevelButton) ?? Usable(gc.loseSoftBonusButton);
    }

    // Before the fight: keep the current pose when the pose choice is open, else the main menu's start button.
    private static Button? MenuButton(GameController gc)
    {
        if (gc.poseMenu is { } pose && pose.SceneObject.ActiveInHierarchy) return Usable(pose.normalSlotButton);
        return gc.mainMenu is { } menu && menu.SceneObject.ActiveInHierarchy ? Usable(menu.startButton) : null;
    }

    // Shown, clickable and grown to its full size (a decline button fades in).
    private static Button? Usable(Button? b) =>
        b is not null && !b.IsDestroyed && b.IsActiveAndEnabled && b.Interactable && b.Transform.LocalScale.X >= 0.95f
        && b.RectTransform is { } rt && rt.ScreenBounds.Width > 1f
            ? b
            : null;
}
