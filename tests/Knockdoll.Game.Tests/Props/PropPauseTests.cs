using Knockdoll.Game.Props;
using Knockdoll.Platform;

namespace Knockdoll.Game.Tests.Props;

/// <summary>A prop made harmless for a while: the pause waits real seconds and survives the prop being switched off.</summary>
public sealed class PropPauseTests
{
    private static (HeadlessHost Host, PropInterface Prop) Prop(float timeScale = 1f)
    {
        var engine = new Engine { RethrowComponentErrors = true };
        var host = new HeadlessHost(engine);
        var prop = engine.Scene.CreateObject("Club").AddComponent<PropInterface>();
        prop.isActing = true;
        host.RunFrames(1);
        engine.Time.TimeScale = timeScale;
        return (host, prop);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void ANonPositivePauseChangesNothing(float duration)
    {
        var (_, prop) = Prop();
        prop.SetActingAfterPause(duration);
        Assert.True(prop.isActing);
        Assert.False(prop.actingAfterPauseCoroutineInProcess);
    }

    [Theory]
    // time scale, pause, real seconds before it is cut, real seconds switched off, real seconds it still needs
    [InlineData(1f, 1f, 0.4f, 0.2f, 0.4f)]   // cut 0.4 s in, back 0.2 s later: 0.4 s left
    [InlineData(1f, 1f, 0.4f, 0.8f, 0f)]     // back after the pause would have ended: acting at once
    [InlineData(0.5f, 1f, 0.4f, 0.2f, 0.4f)] // slow motion changes nothing: the pause is real time
    public void APauseCutByThePropBeingSwitchedOffFinishesWhatWasLeft(float timeScale, float pause, float before, float off, float left)
    {
        var (host, prop) = Prop(timeScale);
        prop.SetActingAfterPause(pause);
        Assert.False(prop.isActing);
        host.RunSeconds(before);
        prop.SceneObject.SetActive(false);
        host.RunSeconds(off);
        prop.SceneObject.SetActive(true);
        if (left <= 0f)
        {
            Assert.True(prop.isActing);
            return;
        }
        host.RunSeconds(left - 0.05f);
        Assert.False(prop.isActing);
        host.RunSeconds(0.1f);
        Assert.True(prop.isActing);
    }

    [Fact]
    public void APauseAskedForWhileSwitchedOffStartsWhenThePropComesBackAndASecondPauseRestartsIt()
    {
        var (host, prop) = Prop();
        prop.SceneObject.SetActive(false);
        prop.SetActingAfterPause(1f);
        Assert.True(prop.pendingActiveOnPause);
        host.RunSeconds(2f);
        prop.SceneObject.SetActive(true);
        Assert.False(prop.pendingActiveOnPause);
        Assert.False(prop.isActing);
        host.RunSeconds(0.6f);
        prop.SetActingAfterPause(1f); // restarts: a full second from now
        host.RunSeconds(0.9f);
        Assert.False(prop.isActing);
        host.RunSeconds(0.15f);
        Assert.True(prop.isActing);
    }
}
