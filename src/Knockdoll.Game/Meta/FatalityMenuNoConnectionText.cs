using Knockdoll.Platform.Math;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.UI;

namespace Knockdoll.Game.Meta;

/// <summary>The fading "no connection" notice every menu with a rewarded-advert button shows when no advert can be had.</summary>
public sealed class FatalityMenuNoConnectionText : Component
{
    public Text? text;
    public Color visibleColor = Color.White;
    public Color invisibleColor = new(1f, 1f, 1f, 0f);
    /// <summary>Blend from hidden (0) to visible (1), read over the remaining share of the showing.</summary>
    public Curve? showCurve;
    public float showTime = 1f;
    public float showTimer;
    public bool isShowing;

    protected override void OnCreate()
    {
        text = GetComponent<Text>();
        if (text is not null) text.Color = invisibleColor;
    }

    public void SetShowing(bool show)
    {
        if (show)
        {
            isShowing = true;
            showTimer = showTime;
            return;
        }
        isShowing = false;
        showTimer = 0f;
        if (text is not null) text.Color = invisibleColor;
    }

    protected override void OnUpdate()
    {
        if (!isShowing) return;
        showTimer -= Time.DeltaTime;
        if (showTimer <= 0f)
        {
            showTimer = 0f;
            isShowing = false;
        }
        float k = showTime > 0f ? showTimer / showTime : 0f;
        float blend = showCurve?.Evaluate(k) ?? k;
        if (text is not null) text.Color = Color.Lerp(invisibleColor, visibleColor, blend);
    }
}
