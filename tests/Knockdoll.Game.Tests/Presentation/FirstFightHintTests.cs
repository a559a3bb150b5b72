using Knockdoll.Content.Automation;
using Knockdoll.Game.Presentation;
using Knockdoll.Game.Tests.Automation;

namespace Knockdoll.Game.Tests.Presentation;

/// <summary>The first-fight hint on the shipped scene: shown on a fresh save until a blow lands, then never again.</summary>
public sealed class FirstFightHintTests
{
    private static FirstFightHint Hint(GameSceneRig rig) =>
        rig.Engine.Scene.Find(FirstFightHint.FIRST_FIGHT_HINT_OBJECT_NAME)!.GetComponent<FirstFightHint>()!;

    [Fact]
    public void AFreshSaveShowsTheFingerUntilTheFirstBlowLandsAndRemembersIt()
    {
        var rig = new GameSceneRig(StrikeCalibration.PLAIN_LEVEL);
        var hint = Hint(rig);
        Assert.False(hint.IsShowing);
        rig.StartFight();
        Assert.True(hint.IsShowing);
        Assert.True(hint.finger!.SceneObject.ActiveInHierarchy);

        var (frames, overshoot, windup, windupFrames) = StrikeCalibration.Gesture(StrikeSpeed.Hard);
        var blow = StrikeBlow.FistToHead;
        rig.Swing(blow.Handle, blow.Muscle, overshoot, frames, windup, windupRise: blow.Rise, windupFrames: windupFrames);
        Assert.True(hint.IsDone);
        Assert.False(hint.finger.SceneObject.ActiveInHierarchy);
        Assert.Equal(1, rig.Prefs.GetInt(FirstFightHint.FIRST_FIGHT_HINT_SHOWN_PREF_KEY));
    }

    [Fact]
    public void ASaveThatHasSeenItNeverShowsItAgain()
    {
        var rig = new GameSceneRig(StrikeCalibration.PLAIN_LEVEL);
        rig.Prefs.SetInt(FirstFightHint.FIRST_FIGHT_HINT_SHOWN_PREF_KEY, 1);
        rig.StartFight();
        var hint = Hint(rig);
        Assert.False(hint.IsShowing);
        Assert.False(hint.finger!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void AMissedSwingKeepsTheHintAndATouchOfTheRingHidesItOnlyWhileHeld()
    {
        var rig = new GameSceneRig(StrikeCalibration.PLAIN_LEVEL);
        rig.StartFight();
        var hint = Hint(rig);
        var ring = rig.Controller.player!.iKTargetInterfaces[hint.handleIndex].handleUnpressed!.Transform.Position;
        rig.Pointer.Press(rig.Pixel(ring));
        rig.Host.RunFrames(2);
        Assert.False(hint.IsShowing);
        rig.Pointer.Release(rig.Pixel(ring));
        rig.Host.RunFrames(2);
        Assert.True(hint.IsShowing);
        Assert.False(hint.IsDone);
    }
}
