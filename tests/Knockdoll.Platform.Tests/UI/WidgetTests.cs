/*
 * Checks buttons, sliders, world picking and the debug overlay from the outside, by pointer input
 * and frame stepping. Each test builds its own UiRig, so no engine state carries over. Tests that
 * read bounds or draw colours without running a frame call Ui.Layout first.
 */
using System.Numerics;
using Knockdoll.Platform.Cameras;
using Knockdoll.Platform.Input;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.UI;

namespace Knockdoll.Platform.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Middle of the default 540 by 960 screen, where an element with a zero anchored position is
    /// centred.
    /// </summary>
    private static readonly Vector2 center = new(270f, 480f);

    [Fact]
    public void PressOnAButtonDoesNotSelectTheWorldObjectBehindIt()
    {
        var rig = new UiRig();
        var cam = rig.Engine.Scene.CreateObject("Main Camera");
        cam.Tag = Camera.MAIN_CAMERA_TAG;
        // Ten units back on the z axis, the camera has the handle at the origin in the screen
        // centre, right behind the button.
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        cam.AddComponent<Camera>();
        var handle = rig.Engine.Scene.CreateObject("handle").AddComponent<Selectable>();
        handle.PickRadius = 1f;
        var button = rig.AddButton("button", Vector2.Zero, new Vector2(200f, 200f));
        int clicks = 0, selections = 0;
        button.AddClick(() => clicks++);
        handle.Selected += () => selections++;

        rig.Tap(center);
        Assert.Equal((1, 0), (clicks, selections));

        // A non-interactable button captures nothing: the press reaches the handle.
        button.Interactable = false;
        // The counters are never reset, so each later tap should add one selection and leave
        // clicks at 1.
        rig.Tap(center);
        Assert.Equal((1, 1), (clicks, selections));

        // Hidden button: the world gets the press.
        button.Interactable = true;
        button.SceneObject.SetActive(false);
        rig.Tap(center);
        Assert.Equal((1, 2), (clicks, selections));
    }

    [Fact]
    public void ButtonsClickWithTheirArgumentOnlyWhenInteractableAndReleasedOverThem()
    {
        var rig = new UiRig();
        // The canvas scale is 0.5 here, so 200 units left of centre is 100 pixels: this button
        // covers x 120 to 220 and the right one 320 to 420.
        var left = rig.AddButton("left", new Vector2(-200f, 0f), new Vector2(200f, 200f));
        var right = rig.AddButton("right", new Vector2(200f, 0f), new Vector2(200f, 200f));
        var got = new List<int>();
        left.AddClick(i => got.Add(i), 3);
        right.AddClick(i => got.Add(i), 6);
        int plain = 0;
        // A second handler on the same button: one tap must run both, adding 6 to the list and one
        // to plain.
        right.AddClick(() => plain++);
        var leftAt = new Vector2(270f - 100f, 480f);
        var rightAt = new Vector2(270f + 100f, 480f);

        rig.Tap(leftAt);
        rig.Tap(rightAt);
        Assert.Equal([3, 6], got);
        Assert.Equal(1, plain);

        right.Interactable = false;
        rig.Tap(rightAt);
        // Calling Click directly is refused as well, reporting false without running the handlers.
        Assert.False(right.Click());
        Assert.Equal([3, 6], got);

        // Pressed on one, released off it: no click.
        rig.Pointer.Press(leftAt);
        rig.Host.RunFrames(1);
        rig.Pointer.Move(new Vector2(10f, 10f));
        rig.Host.RunFrames(1);
        // The press stays with the button after the pointer leaves it; only the over state drops,
        // and that is what stops the click on release.
        Assert.True(left.IsPressed && !left.IsPressedAndOver);
        rig.Pointer.Release(new Vector2(10f, 10f));
        rig.Host.RunFrames(1);
        Assert.Equal([3, 6], got);
    }

    [Fact]
    public void PressedButtonTintsItsImageAndShrinksWithItsChildren()
    {
        var rig = new UiRig();
        var button = rig.AddButton("button", Vector2.Zero, new Vector2(200f, 200f));
        var label = rig.Element("label", Vector2.Zero, new Vector2(100f, 50f), button.Transform);
        var image = button.GetComponent<Image>()!;
        // Bounds are read before the press to get the unshrunk label width, which the pressed
        // width is then compared with.
        rig.Ui.Layout();
        float width = label.ScreenBounds.Width;

        rig.Pointer.Press(center);
        rig.Host.RunFrames(1);
        rig.Ui.Layout();
        Assert.Equal(button.PressedTint, image.Tint);
        Assert.Equal(width * button.PressedScale, label.ScreenBounds.Width, 3);

        // Near the edge: still over the (shrunk) button, so it stays pressed instead of flickering.
        rig.Pointer.Move(center + new Vector2(98f * 0.5f, 0f)); // 200 canvas units wide at scale 0.5: edge at 50 px
        // Several frames are needed because flicker would show as a state that changes from one
        // frame to the next. The pointer is 49 pixels from the centre, so any PressedScale below
        // 0.98 draws the edge short of it, and the hit test must not depend on the shrunk size.
        for (int i = 0; i < 3; i++)
        {
            rig.Host.RunFrames(1);
            Assert.True(button.IsPressedAndOver);
        }
        rig.Pointer.Release(center);
        rig.Host.RunFrames(1);
        Assert.Equal(Color.White, image.Tint);
        button.Interactable = false;
        rig.Ui.Layout();
        // The disabled look is read from DrawColor, while the pressed look above was read from
        // Tint.
        Assert.Equal(button.DisabledTint, image.DrawColor);
    }

    [Fact]
    public void SliderValueDrivesItsFillAndFollowsTheFinger()
    {
        // At this size one canvas unit is one pixel, so the bar covers x 340 to 740 and y 940 to
        // 980.
        var rig = new UiRig(1080f, 1920f);
        var bar = rig.Element("bar", Vector2.Zero, new Vector2(400f, 40f));
        var slider = bar.SceneObject.AddComponent<Slider>();
        bar.SceneObject.AddComponent<Image>();
        // Starts with no size, so the bounds checked below come from the slider: 0.25 of 400 is
        // 100 wide, from the bar's left edge.
        var fill = rig.Element("fill", Vector2.Zero, Vector2.Zero, bar.Transform);
        fill.SceneObject.AddComponent<Image>();
        slider.Fill = fill;
        slider.Value = 0.25f;
        rig.Ui.Layout();
        Assert.Equal(new UiRect(340f, 940f, 100f, 40f), fill.ScreenBounds);
        slider.Value = 2f;
        Assert.Equal(1f, slider.Value);

        // Display only by default: a press does not change it.
        rig.Tap(new Vector2(640f, 960f));
        Assert.Equal(1f, slider.Value);

        slider.Interactable = true;
        float changed = -1f;
        slider.ValueChanged += v => changed = v;
        rig.Pointer.Press(new Vector2(640f, 960f));
        rig.Host.RunFrames(1);
        // (640 - 340) / 400 = 0.75, set while the pointer is still down.
        Assert.Equal(0.75f, slider.Value, 3);
        // Far past the bar's right end at 740: the drag keeps hold of the slider and the value
        // stops at 1, which is also what the event passes on.
        rig.Pointer.Move(new Vector2(2000f, 960f));
        rig.Host.RunFrames(1);
        Assert.Equal(1f, changed);
    }

    [Fact]
    public void DebugOverlayButtonAnswersTrueAfterAClickOnIt()
    {
        var rig = new UiRig();
        var overlay = rig.Ui.Overlay;
        var answers = new List<bool>();
        var probe = rig.Engine.Scene.CreateObject("probe").AddComponent<OverlayProbe>();
        // Set before the first frame so that the probe records into the list the test checks.
        probe.Answers = answers;
        rig.Host.RunFrames(1);
        Assert.Equal(2, overlay.Items.Count);
        var reload = overlay.Items[1];
        Assert.Equal(("Reload", 30f), (reload.Text, reload.FontSize));
        Assert.Equal((10f, 10f), (overlay.Items[0].Rect.X, overlay.Items[0].Rect.Y));

        rig.Tap(reload.Rect.Center);
        rig.Host.RunFrames(1);
        // One answer per frame: the first frame, the press, the release that completes the click,
        // and one more frame showing that true is given only once.
        Assert.Equal([false, false, true, false], answers);
    }

    private sealed class OverlayProbe : Knockdoll.Platform.Scene.Component
    {
        public List<bool> Answers { get; set; } = new();

        /// <summary>
        /// The overlay is asked for anew on each update, and the Button call both adds the item and
        /// returns whether it was clicked. The label comes first, which makes the button item 1.
        /// </summary>
        protected internal override void OnUpdate()
        {
            DebugOverlay.Label("Framerate: 60", Color.Red, 30f);
            Answers.Add(DebugOverlay.Button("Reload", 30f));
        }
    }
}
