namespace Knockdoll.Platform.Animation;

/// <summary>
/// A call that a clip makes at a moment of its playback. The record stored on the clip is the one handed
/// to the handlers, so a handler can tell by <see cref="ObjectParameter"/> whether the event is its own
/// (clips are shared by every animator that plays them).
/// </summary>
public sealed class AnimationEvent
{
    /// <summary>Name of the method called on the components of the animator's object.</summary>
    public required string FunctionName { get; init; }

    /// <summary>Seconds into the clip.</summary>
    public required float Time { get; init; }

    public string StringParameter { get; init; } = "";
    public object? ObjectParameter { get; init; }
    public int IntParameter { get; init; }
    public float FloatParameter { get; init; }

    public override string ToString() => $"{FunctionName}@{Time:0.###}s";
}
