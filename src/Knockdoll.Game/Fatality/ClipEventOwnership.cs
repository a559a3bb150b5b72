using Knockdoll.Platform.Animation;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Game.Fatalities;

/// <summary>
/// Events a fighter hangs on shared clips during the finishing move. They leave the clips with the fighter's object,
/// so a clip never keeps a finished scene's fighter alive or calls it again in a later level.
/// </summary>
public sealed class ClipEventOwnership : Component
{
    private readonly List<(AnimationClip Clip, AnimationEvent Event)> owned = new();

    /// <summary>Adds <paramref name="animationEvent"/> to <paramref name="clip"/> for as long as <paramref name="owner"/>'s object lives.</summary>
    public static void Add(Component owner, AnimationClip clip, AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(animationEvent);
        var book = owner.GetComponent<ClipEventOwnership>() ?? owner.SceneObject.AddComponent<ClipEventOwnership>();
        clip.AddEvent(animationEvent);
        book.owned.Add((clip, animationEvent));
    }

    /// <summary>Takes one event off its clip now (it has done its work).</summary>
    public static void Remove(Component owner, AnimationClip clip, AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(clip);
        var book = owner.GetComponent<ClipEventOwnership>();
        book?.owned.Remove((clip, animationEvent));
        RemoveFrom(clip, animationEvent);
    }

    private static void RemoveFrom(AnimationClip clip, AnimationEvent animationEvent)
    {
        if (!clip.Events.Contains(animationEvent)) return;
        clip.SetEvents(clip.Events.Where(e => !ReferenceEquals(e, animationEvent)).ToList());
    }

    protected override void OnDestroyed()
    {
        foreach (var (clip, e) in owned) RemoveFrom(clip, e);
        owned.Clear();
    }
}
