namespace Knockdoll.Platform.Timing;

public enum WaitKind : byte { NextFrame, ScaledSeconds, RealSeconds, Until }

/// <summary>What a timed routine yields: one frame, scaled or real seconds, or a condition.</summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, float seconds, Func<bool>? condition)
    {
        Kind = kind;
        Seconds = seconds;
        Condition = condition;
    }

    public WaitKind Kind { get; }
    public float Seconds { get; }
    public Func<bool>? Condition { get; }

    public static Wait NextFrame => default;
    public static Wait ForSeconds(float scaledSeconds) => new(WaitKind.ScaledSeconds, scaledSeconds, null);
    public static Wait ForRealSeconds(float realSeconds) => new(WaitKind.RealSeconds, realSeconds, null);
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0f, condition ?? throw new ArgumentNullException(nameof(condition)));
}
