/*
 * Checks four small pieces of the menu scene: the level strip, the debug overlay with its back
 * key, the running gold counter and the stored settings. The strip is tested as a plain function
 * of the levels passed. The others run as components or static calls on a MetaRig, whose frames
 * last 1/60 second, so 30 frames make half a second.
 */
using Knockdoll.Game.Meta;

namespace Knockdoll.Game.Tests.Meta;

public class MainMenuTests
{
    /// <summary>
    /// Levels come in threes: with 4 passed, the group starts at 3 x (4 / 3) + 1 = 4 in
    /// whole-number division, and the slider stands at (4 % 3) / 2 = 0.5. Level 4 is completed, so
    /// the offsets run completed, 0, 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, new[] { 1, 2, 3 }, new[] { 0, 1, 2 })]
    [InlineData(1, 0.5f, new[] { 1, 2, 3 }, new[] { -1, 0, 1 })]
    [InlineData(2, 1f, new[] { 1, 2, 3 }, new[] { -1, -1, 0 })]
    [InlineData(3, 0f, new[] { 4, 5, 6 }, new[] { 0, 1, 2 })]
    [InlineData(4, 0.5f, new[] { 4, 5, 6 }, new[] { -1, 0, 1 })]
    [InlineData(5, 1f, new[] { 4, 5, 6 }, new[] { -1, -1, 0 })]
    [InlineData(-3, 0f, new[] { 1, 2, 3 }, new[] { 0, 1, 2 })] // a hand-edited negative count shows the first group
    public void TheStripShowsTheGroupOfThreeAroundTheCurrentLevel(int passed, float slider, int[] numbers, int[] offsets)
    {
        var strip = MainMenuController.Strip(passed);
        Assert.Equal(slider, strip.Slider);
        Assert.Equal(numbers, strip.Numbers);
        // -1 stands for a completed marker.
        Assert.Equal(offsets, strip.Offsets.Select(o => o ?? -1));
    }
}

public class GUIControllerTests
{
    [Fact]
    public void TheBackKeyReloadsTheGameSceneAndTheOverlayStaysHidden()
    {
        var rig = new MetaRig();
        int loads = 0;
        // Replaces the real scene with a counter, so a reload can be seen without building the
        // game.
        rig.Engine.RegisterScene(Knockdoll.Game.Flow.GameController.MAIN_SCENE_NAME, scene => loads++);
        Platform.Input.InputSetup.Install(rig.Engine);
        var debug = rig.Scene.CreateObject("Debug").AddComponent<GUIController>();
        rig.Frames(30);
        Assert.Equal(0.5f, debug.generalTimer, 2);
        Assert.False(debug.ShowsGui);
        Assert.Empty(Platform.UI.UiSystem.Of(rig.Engine).Overlay.Items);
        rig.Engine.GetService<Platform.Input.Keyboard>()!.Tap(Platform.Input.Key.Back);
        rig.Frames(2);
        Assert.Equal(1, loads);
    }
}

/// <summary>
/// The counter blends from the old amount to the new one over the duration and shows whole numbers
/// only.
/// </summary>
public class SessionGoldAnimatorTests
{
    [Theory]
    [InlineData(0, 100, "1")] // the first step after a frame's wait: floor(0 + 100 / 60)
    [InlineData(100, 40, "99")] // counting down (gold spent): floor(100 - 60 / 60)
    public void TheCounterStepsByTheFloorOfTheBlendAndEndsOnTheAmount(int from, int to, string firstStep)
    {
        var rig = new MetaRig();
        var o = rig.Scene.CreateObject("Gold");
        var text = o.AddComponent<Platform.UI.Text>();
        var animator = o.AddComponent<SessionGoldAnimator>();
        animator.animationDuration = 1f;
        animator.Animate(from, to);
        rig.Frames(1);
        Assert.Equal(firstStep, text.Content);
        var shown = new List<int>();
        // Seventy frames last about 1.17 seconds, longer than the one-second animation, so the
        // last value read must be the exact amount.
        for (int f = 0; f < 70; f++)
        {
            rig.Frames(1);
            shown.Add(int.Parse(text.Content, System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Equal(to, shown[^1]);
        // Comparing the values with their sorted copy shows that the counter never turns back on
        // its way.
        Assert.Equal(shown, to > from ? shown.Order() : shown.OrderDescending());
    }
}

public class SettingsTests
{
    [Fact]
    public void StoredSettingsAreAppliedAndAnOutOfRangeUiSizeIsClamped()
    {
        var rig = new MetaRig();
        rig.Prefs.SetInt(SettingsMenuController.FULLSCREEN_PREF_KEY, 1);
        rig.Prefs.SetFloat(SettingsMenuController.UI_SCALE_PREF_KEY, 9f); // a hand-edited save
        SettingsMenuController.Apply(rig.Engine);
        Assert.True(Platform.Rendering.DisplayOptions.Of(rig.Engine).Fullscreen);
        Assert.Equal(Platform.UI.UiSystem.MAX_USER_SCALE, Platform.UI.UiSystem.Of(rig.Engine).UserScale);
        // None of the comfort keys is stored yet, so both scales start at the full 1. The same
        // object is read again after the toggles, which must therefore change it in place.
        var comfort = ComfortSettings.Of(rig.Engine);
        Assert.Equal((1f, 1f), (comfort.FlashScale, comfort.ShakeScale));
        var usual = new Platform.Math.Color(1f, 0f, 0f);
        var safe = new Platform.Math.Color(0f, 0.45f, 0.7f);
        Assert.Equal(usual, comfort.Pick(usual, safe));

        var settings = rig.Scene.CreateObject("Settings").AddComponent<SettingsMenuController>();
        foreach (var key in new[] { SettingsMenuController.REDUCED_FLASHING_PREF_KEY, SettingsMenuController.REDUCED_CAMERA_MOTION_PREF_KEY, SettingsMenuController.COLOUR_SAFE_PREF_KEY })
        {
            // A missing key counts as off, so the first toggle stores 1 and takes effect without
            // another Apply.
            settings.Toggle(key);
            Assert.Equal(1, rig.Prefs.GetInt(key, 0));
        }
        Assert.Equal((ComfortSettings.REDUCED_FLASH_SCALE, ComfortSettings.REDUCED_SHAKE_SCALE), (comfort.FlashScale, comfort.ShakeScale));
        Assert.Equal(safe, comfort.Pick(usual, safe));
        Assert.Equal(usual, comfort.Pick(usual, null)); // no safe colour in the data: the usual one
        settings.Toggle(SettingsMenuController.COLOUR_SAFE_PREF_KEY);
        Assert.Equal(usual, comfort.Pick(usual, safe));
    }
}
