/*
 * Runs a label's number from one amount to another over animationDuration seconds. Animate
 * replaces the count in progress with a new Count routine, which moves on once a frame and derives
 * number, colour and scale from a single progress fraction, so the three finish together. On an
 * inactive object the final amount is written at once and no routine starts.
 */
using System.Globalization;
using System.Numerics;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Rendering;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.Timing;
using Knockdoll.Platform.UI;

namespace Knockdoll.Game.Meta;

/// <summary>The level end's gold counter: counts from one amount to another with a pop of scale and colour.</summary>
public sealed class SessionGoldAnimator : Component
{
    public Text? text;
    public RectTransform? textRect;
    public ParticleEffect? starsPS;
    public float animationDuration = 1f;
    public Color startColor = Color.White;
    public Color endColor = new(1f, 0.84f, 0.2f);
    public Curve? animationCurveScale;
    public Curve? animationCurveColor;

    private Routine? counting;

    protected override void OnCreate()
    {
        text ??= GetComponent<Text>();
        textRect ??= GetComponent<RectTransform>();
    }

    public void Animate(int startNumber, int endNumber)
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            if (text is not null) text.Content = endNumber.ToString(CultureInfo.InvariantCulture);
            return;
        }
        // Two counts running together would both write the label, so the earlier one ends first.
        StopRoutine(counting);
        counting = StartRoutine(Count(startNumber, endNumber));
    }

    private IEnumerator<Wait> Count(int from, int to)
    {
        // Keeps the division below defined when the duration is set to zero or less.
        float duration = MathF.Max(animationDuration, 1e-4f);
        float t = 0f;
        yield return Wait.NextFrame;
        while (true)
        {
            // The cap makes the last step land exactly on k = 1, where the label shows the end
            // amount.
            t = MathF.Min(t + Time.DeltaTime, duration);
            float k = t / duration;
            // From 100 to 250 at k = 0.5 this shows 175.
            int shown = (int)MathF.Floor(from + (to - from) * k);
            if (text is not null)
            {
                text.Content = shown.ToString(CultureInfo.InvariantCulture);
                text.Color = Color.Lerp(startColor, endColor, animationCurveColor?.Evaluate(k) ?? k);
            }
            if (textRect is not null)
            {
                // Without a curve the scale follows half a sine wave: 1 at the start, 1.25
                // halfway, 1 again at the end.
                float s = animationCurveScale?.Evaluate(k) ?? 1f + 0.25f * MathF.Sin(MathF.PI * k);
                textRect.Transform.LocalScale = new Vector3(s, s, 1f);
            }
            if (t >= duration)
            {
                starsPS?.Play();
                yield break;
            }
            yield return Wait.NextFrame;
        }
    }
}
