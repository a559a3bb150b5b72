using System.Globalization;
using System.Numerics;
using Knockdoll.Game.Presentation;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.UI;

namespace Knockdoll.Content.Hud;

/// <summary>Keeps a graphic's alpha in step with another's (labels that come and go with a panel).</summary>
public sealed class FadeWith : Component
{
    public Graphic? source;

    /// <summary>The source's alpha when fully shown.</summary>
    public float sourceFullAlpha = 1f;
    private Graphic? own;
    private float ownAlpha = 1f;

    protected override void OnCreate()
    {
        own = GetComponent<Graphic>();
        if (own is not null) ownAlpha = own.Color.A;
    }

    protected override void OnEnabled() => Apply();

    protected override void OnAfterAnimation() => Apply();

    private void Apply()
    {
        if (own is null || source is null || source.IsDestroyed) return;
        float a = VectorMath.Clamp01(source.Color.A / MathF.Max(sourceFullAlpha, 1e-3f));
        own.Color = own.Color.WithAlpha(ownAlpha * a);
    }
}

/// <summary>A gentle heartbeat on a label's scale, on real time.</summary>
public sealed class Pulse : Component
{
    public float amplitude = 0.06f;
    public float frequency = 1.6f;
    private float t;

    protected override void OnUpdate()
    {
        t += Time.UnscaledDeltaTime;
        var rect = GetComponent<RectTransform>();
        if (rect is null) return;
        float s = 1f + amplitude * MathF.Sin(t * frequency * MathF.Tau);
        rect.LocalScale = new Vector2(s);
    }
}

/// <summary>Names the round the panel is showing ("ROUND 2").</summary>
public sealed class RoundTitle : Component
{
    public RoundResultCanvas? panel;

    protected override void OnEnabled()
    {
        var text = GetComponent<Text>();
        if (text is null || panel is null) return;
        text.Content = "ROUND " + (panel.currentRoundIndex + 1).ToString(CultureInfo.InvariantCulture);
    }
}
