/*
 * Checks the lifetime of events that a component adds to a clip shared between scenes. One test
 * destroys the owner directly and looks at the clip's event list; the other replaces the whole
 * scene and uses a weak reference to prove that the clip no longer holds the component. Both run a
 * frame before checking, and in both the clip's own event must survive.
 */
using System.Runtime.CompilerServices;
using Knockdoll.Platform.Animation;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.Tests.Animation;

/// <summary>Events added to a shared clip at run time go with the component that added them.</summary>
public class OwnedAnimationEventTests
{
    private sealed class Adder : Component
    {
    }

    private static AnimationClip SharedClip()
    {
        var clip = new AnimationClip("shared", 1f);
        clip.AddEvent(new AnimationEvent { FunctionName = "FromData", Time = 0.5f });
        return clip;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnOwnedEventLeavesTheClipWhenItsOwnerIsDestroyed(bool ownerGiven)
    {
        var engine = new Engine { RethrowComponentErrors = true };
        var clip = SharedClip();
        var adder = engine.Scene.CreateObject("fighter").AddComponent<Adder>();
        // The adder is also the object parameter, which is what ties the event to it in the case
        // where no owner is passed.
        var evt = new AnimationEvent { FunctionName = "End", Time = 1f, ObjectParameter = adder };
        if (ownerGiven) clip.AddEvent(evt, adder);
        else clip.AddEvent(evt);
        // Adding the same event again must not duplicate it: the count stays at two, FromData and
        // End.
        clip.AddEvent(evt, adder);
        Assert.Equal(2, clip.Events.Count);

        engine.Scene.Destroy(adder.SceneObject);
        engine.RunFrame(1f / 60f);
        Assert.Equal("FromData", Assert.Single(clip.Events).FunctionName);

        // An owner that is already destroyed cannot add events, so the list still holds only
        // FromData.
        clip.AddEvent(new AnimationEvent { FunctionName = "Late", Time = 1f }, adder);
        Assert.Single(clip.Events);
    }

    [Fact]
    public void ASceneLoadFreesEveryComponentThatHookedAnEventOnASharedClip()
    {
        var engine = new Engine { RethrowComponentErrors = true };
        var clip = SharedClip();
        engine.RegisterScene("arena", scene => scene.CreateObject("fighter").AddComponent<Adder>());
        var old = LoadAndHook(engine, clip);
        // Loading the same scene again replaces the first fighter with a new one, which hooks
        // nothing.
        engine.LoadSceneNow("arena");
        engine.RunFrame(1f / 60f);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(old.TryGetTarget(out _), "the unloaded scene's component is still reachable");
        Assert.Single(clip.Events);
    }

    /// <summary>
    /// Inlining could leave the strong local reference alive in the caller's frame, and the
    /// collection would then fail to free the component.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<Adder> LoadAndHook(Engine engine, AnimationClip clip)
    {
        engine.LoadSceneNow("arena");
        var adder = engine.Scene.FindComponent<Adder>()!;
        clip.AddEvent(new AnimationEvent { FunctionName = "End", Time = 1f, ObjectParameter = adder });
        engine.RunFrame(1f / 60f);
        return new WeakReference<Adder>(adder);
    }
}
