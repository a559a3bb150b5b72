using System.Numerics;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.Timing;

namespace Knockdoll.Game.Meta;

/// <summary>
/// The small timed animations of the menus: a timer from 0, one frame's wait, then each frame the timer advances by
/// the scaled frame time clamped to the duration, and a step is given timer ÷ duration, until the duration is reached.
/// </summary>
public static class UiTimers
{
    public static IEnumerator<Wait> Run(Clock time, float duration, Action<float> step)
    {
        ArgumentNullException.ThrowIfNull(time);
        ArgumentNullException.ThrowIfNull(step);
        float timer = 0f;
        yield return Wait.NextFrame;
        if (!(duration > 0f))
        {
            step(1f);
            yield break;
        }
        while (true)
        {
            timer = MathF.Min(timer + time.DeltaTime, duration);
            step(timer / duration);
            if (timer >= duration) yield break;
            yield return Wait.NextFrame;
        }
    }

    /// <summary>The object's local scale on all three axes follows <paramref name="curve"/> (1 without one).</summary>
    public static IEnumerator<Wait> Scale(Clock time, Transform target, float duration, Curve? curve) =>
        Run(time, duration, t =>
        {
            if (target.SceneObject.IsDestroyed) return;
            float s = curve?.Evaluate(t) ?? 1f;
            target.LocalScale = new Vector3(s, s, s);
        });
}
