using System.Numerics;
using Knockdoll.Platform.UI;

namespace Knockdoll.Platform.Tests.UI;

public class ScrollViewTests
{
    // A 400-unit window onto a 1000-unit list, at the canvas centre (the canvas is 1080 x 1920 units, 0.5 px each).
    private static (UiRig Rig, ScrollView View) List()
    {
        var rig = new UiRig();
        var viewport = rig.Element("Viewport", Vector2.Zero, new Vector2(600f, 400f));
        viewport.SceneObject.AddComponent<Image>().Mask = true;
        var content = rig.Element("Content", Vector2.Zero, new Vector2(600f, 1000f), viewport.Transform);
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        var view = viewport.SceneObject.AddComponent<ScrollView>();
        view.Content = content;
        rig.Host.RunFrames(1);
        return (rig, view);
    }

    [Fact]
    public void TheWheelOverTheListScrollsItAndNeverPastItsEnds()
    {
        var (rig, view) = List();
        var centre = new Vector2(270f, 480f);
        rig.Pointer.SetDeviceState(centre, false);
        rig.Pointer.Scroll(-2f); // two notches towards the user: down the list
        rig.Host.RunFrames(1);
        Assert.Equal(2f * view.WheelStep, view.Offset);
        rig.Pointer.Scroll(-20f);
        rig.Host.RunFrames(1);
        Assert.Equal(600f, view.Offset); // 1000 - 400
        rig.Pointer.Scroll(50f);
        rig.Host.RunFrames(1);
        Assert.Equal(0f, view.Offset);
    }

    [Fact]
    public void TheWheelElsewhereLeavesTheListAlone()
    {
        var (rig, view) = List();
        rig.Pointer.SetDeviceState(new Vector2(10f, 10f), false);
        rig.Pointer.Scroll(-3f);
        rig.Host.RunFrames(1);
        Assert.Equal(0f, view.Offset);
    }
}
