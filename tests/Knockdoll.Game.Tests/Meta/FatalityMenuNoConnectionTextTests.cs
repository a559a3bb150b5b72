/*
 * Checks the fading "no connection" notice: it starts hidden, fades out over its show time,
 * restarts on a new request and stops when hidden or when game time stands still. Build makes a
 * one-second showing and a host that steps 0.1 seconds per frame, so ten frames are one full
 * showing and the label's alpha tells how far it has come.
 */
using Knockdoll.Game.Meta;
using Knockdoll.Platform;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.UI;

namespace Knockdoll.Game.Tests.Meta;

public sealed class FatalityMenuNoConnectionTextTests
{
    private static readonly Color visible = new(1f, 0.2f, 0.2f, 1f);
    private static readonly Color hidden = new(1f, 0.2f, 0.2f, 0f);

    // A one-second showing whose curve is the identity: the label's alpha is the share of the showing still to run.
    private static (FatalityMenuNoConnectionText Notice, Text Label, Engine Engine, HeadlessHost Host) Build()
    {
        var engine = new Engine { RethrowComponentErrors = true };
        var o = engine.Scene.CreateObject("Notice");
        var label = o.AddComponent<Text>();
        var notice = new FatalityMenuNoConnectionText { visibleColor = visible, invisibleColor = hidden, showCurve = Curve.Linear(0f, 0f, 1f, 1f), showTime = 1f };
        o.AddComponent(notice);
        return (notice, label, engine, new HeadlessHost(engine, 0.1f));
    }

    /// <summary>
    /// After 5 frames alpha is about 0.5. The second request starts over, so 9 more frames leave
    /// about 0.1; without the restart the notice would have ended long before. Two further frames
    /// pass the one-second mark.
    /// </summary>
    [Fact]
    public void ItStartsHiddenAndASecondRequestRestartsTheFullShowing()
    {
        var (notice, label, _, host) = Build();
        Assert.Equal(0f, label.Color.A);
        notice.SetShowing(true);
        host.RunFrames(5);
        Assert.InRange(label.Color.A, 0.45f, 0.55f);
        notice.SetShowing(true);
        host.RunFrames(9);
        Assert.True(notice.isShowing);
        Assert.InRange(label.Color.A, 0.05f, 0.15f);
        host.RunFrames(2);
        Assert.False(notice.isShowing);
        Assert.Equal(0f, label.Color.A);
    }

    [Fact]
    public void HidingItEndsTheShowingAtOnceAndForGood()
    {
        var (notice, label, _, host) = Build();
        notice.SetShowing(true);
        host.RunFrames(2);
        notice.SetShowing(false);
        Assert.Equal(hidden, label.Color);
        label.Color = visible; // nothing later writes the colour again
        host.RunFrames(5);
        Assert.Equal(visible, label.Color);
    }

    [Fact]
    public void AStoppedClockHoldsTheShowing()
    {
        var (notice, label, engine, host) = Build();
        notice.SetShowing(true);
        host.RunFrames(3);
        float alpha = label.Color.A;
        engine.Time.TimeScale = 0f;
        // Twenty frames are twice the showing's length, so a notice that ignored the time scale
        // would be gone by now.
        host.RunFrames(20);
        Assert.True(notice.isShowing);
        Assert.Equal(alpha, label.Color.A, 4);
    }
}
