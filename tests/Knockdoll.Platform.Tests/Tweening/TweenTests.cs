using System.Numerics;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.Tweening;

namespace Knockdoll.Platform.Tests.Tweening;

public class TweenTests
{
    private readonly Engine engine = new() { RethrowComponentErrors = true };
    private readonly HeadlessHost host;

    public TweenTests() => host = new HeadlessHost(engine, 1f / 60f);

    private Transform NewObject(string name = "t") => engine.Scene.CreateObject(name).Transform;

    public static TheoryData<Ease, float, float> EaseSamples => new()
    {
        { Ease.Linear, 0.3f, 0.3f },
        { Ease.InQuad, 0.5f, 0.25f },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.InOutQuad, 0.5f, 0.5f },
        { Ease.InOutQuad, 0.75f, 0.875f },
        { Ease.InCubic, 0.5f, 0.125f },
        { Ease.OutCubic, 0.5f, 0.875f },
        { Ease.InOutCubic, 0.25f, 0.0625f },
        { Ease.InOutCubic, 0.75f, 0.9375f },
        { Ease.OutSine, 0.5f, 0.70710677f },
        // out-bounce: the first arc reaches 1 at t = 1/2.75, then smaller bounces
        { Ease.OutBounce, 0.2f, 0.3025f },
        { Ease.OutBounce, 1f / 2.75f, 1f },
        { Ease.OutBounce, 0.5f, 0.765625f },
        { Ease.OutBounce, 2f / 2.75f, 1f },
        { Ease.OutBounce, 0.8f, 0.94f },
        { Ease.OutBounce, 0.95f, 0.984531f },
        { Ease.InBounce, 0.5f, 0.234375f },
        { Ease.OutBack, 0.5f, 1.0876975f },
        { Ease.OutElastic, 0.1f, 1.25f },
    };

    [Theory]
    [MemberData(nameof(EaseSamples))]
    public void EasingCurvesPassThroughKnownValues(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void EveryEasingStartsAtZeroAndEndsAtOneAndClampsItsInput()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            Assert.Equal(0f, Easing.Evaluate(ease, -2f));
            Assert.Equal(1f, Easing.Evaluate(ease, 3f));
            Assert.InRange(Easing.Evaluate(ease, 0.999f), 0.9f, 1.1f);
        }
    }

    [Fact]
    public void ScaleTweenEndsExactlyOnTheFrameItsTimeIsUpAndCallsBackOnce()
    {
        var t = NewObject();
        t.LocalScale = Vector3.Zero;
        int done = 0;
        int doneFrame = -1;
        t.ScaleTo(1f, 1f).OnComplete(() => { done++; doneFrame = engine.Time.FrameCount; });
        host.RunFrames(30);
        Assert.Equal(0.5f, t.LocalScale.X, 4);
        host.RunFrames(29);
        Assert.Equal(0, done);
        Assert.True(t.LocalScale.X < 1f);
        host.RunFrames(1);
        Assert.Equal((1, 60), (done, doneFrame));
        Assert.Equal(Vector3.One, t.LocalScale);
        host.RunFrames(10);
        Assert.Equal(1, done);
        Assert.Equal(0, TweenSystem.Of(engine).ActiveCount);
    }

    [Fact]
    public void DelayReadsTheStartValueWhenTheTweenBegins()
    {
        var t = NewObject();
        t.MoveTo(new Vector3(10f, 0f, 0f), 1f).SetDelay(0.5f).SetEase(Ease.InOutQuad);
        host.RunFrames(15);
        t.Position = new Vector3(2f, 0f, 0f); // moved during the delay
        host.RunFrames(15 + 30);
        Assert.Equal(6f, t.Position.X, 3); // halfway from 2 to 10
        host.RunFrames(30);
        Assert.Equal(10f, t.Position.X, 4);
    }

    [Fact]
    public void UnscaledTweensIgnoreTheTimeScale()
    {
        var scaled = NewObject("scaled");
        var unscaled = NewObject("unscaled");
        scaled.MoveTo(Vector3.UnitX, 1f);
        unscaled.MoveTo(Vector3.UnitX, 1f).SetUnscaled();
        engine.Time.TimeScale = 0.5f;
        host.RunFrames(30);
        Assert.Equal(0.25f, scaled.Position.X, 3);
        Assert.Equal(0.5f, unscaled.Position.X, 3);
    }

    [Fact]
    public void LoopsRestartYoyoAndIncrement()
    {
        var restart = NewObject("restart");
        var yoyo = NewObject("yoyo");
        var spin = NewObject("spin");
        int restartDone = 0, yoyoDone = 0;
        restart.MoveTo(Vector3.UnitX, 0.5f, TweenSpace.Local).SetLoops(2).OnComplete(() => restartDone++);
        yoyo.MoveTo(Vector3.UnitX, 0.5f).SetLoops(2, LoopType.Yoyo).OnComplete(() => yoyoDone++);
        spin.RotateBy(Vector3.UnitY, 180f, 1f).SetLoops(-1, LoopType.Incremental);

        host.RunFrames(45); // 0.75 s: second cycle half done
        Assert.Equal(0.5f, restart.LocalPosition.X, 3);
        Assert.Equal(0.5f, yoyo.Position.X, 3);
        host.RunFrames(15);
        Assert.Equal((1f, 0f), (restart.LocalPosition.X, yoyo.Position.X));
        Assert.Equal((1, 1), (restartDone, yoyoDone));

        host.RunFrames(30); // 1.5 s: 270 degrees about up
        var forward = spin.Forward;
        Assert.Equal(-1f, forward.X, 3);
        Assert.Equal(0f, forward.Z, 3);
        Assert.True(spin.IsTweening());
    }

    [Fact]
    public void RotateInLocalSpaceTurnsAboutTheObjectsOwnAxis()
    {
        var t = NewObject();
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f); // own forward now points down
        t.RotateBy(Vector3.UnitZ, 90f, 0.5f, TweenSpace.Local);
        host.RunFrames(30);
        var up = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, t.Rotation));
        Assert.Equal(-1f, up.Y, 3); // forward unchanged by a turn about itself
        Assert.Equal(1f, t.Right.Z, 3); // own x turned onto own y
    }

    [Fact]
    public void TweenOnADestroyedTargetStopsQuietly()
    {
        var t = NewObject();
        int done = 0;
        t.ScaleTo(2f, 1f).OnComplete(() => done++);
        var other = NewObject("other");
        other.ScaleTo(2f, 0.5f);
        host.RunFrames(10);
        t.SceneObject.Destroy();
        host.RunFrames(100);
        Assert.Equal(0, done);
        Assert.Equal(0, TweenSystem.Of(engine).ActiveCount);
        Assert.Equal(2f, other.LocalScale.X);
    }

    [Fact]
    public void CancelByTargetStopsItsTweensOnlyAndCanFinishThem()
    {
        var a = NewObject("a");
        var b = NewObject("b");
        int aDone = 0, bDone = 0;
        var handle = a.ScaleTo(2f, 1f).OnComplete(() => aDone++);
        b.ScaleTo(3f, 1f).OnComplete(() => bDone++);
        host.RunFrames(30);
        Assert.Equal(1, a.CancelTweens());
        Assert.False(handle.IsActive);
        handle.SetEase(Ease.OutBounce).Kill(); // a stale handle does nothing
        float aScale = a.LocalScale.X;
        Assert.Equal(1, b.CancelTweens(complete: true));
        host.RunFrames(60);
        Assert.Equal(aScale, a.LocalScale.X);
        Assert.Equal(3f, b.LocalScale.X);
        Assert.Equal((0, 1), (aDone, bDone));
    }

    [Fact]
    public void ValueTweenAndRecycledRecordsKeepHandlesApart()
    {
        var owner = engine.Scene.CreateObject("owner");
        float seen = -1f;
        var first = Tweens.Value(owner, 10f, 20f, 0.5f, v => seen = v);
        host.RunFrames(15);
        Assert.Equal(15f, seen, 3);
        host.RunFrames(15);
        Assert.Equal(20f, seen);
        Assert.False(first.IsActive);
        host.RunFrames(1);
        var second = owner.Transform.ScaleTo(5f, 1f); // may reuse the first's record
        first.Kill();
        Assert.True(second.IsActive);
        Assert.NotEqual(first, second);
    }
}
