/*
 * Redraws the analytics send count and recent lines in the UI overlay on each update while showGUI
 * is set, after a tag claim at creation that disables this component if refused.
 */
using Knockdoll.Platform.Input;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.Services;
using Knockdoll.Platform.UI;

namespace Knockdoll.Game.Services;

/// <summary>Debug lines with the last analytics sends, newest last; the debug key shows and hides them.</summary>
public sealed class AnalyticsOverlay : Component
{
    public const string OBJECT_TAG = "AnalyticsOverlay";
    public const float FONT_SIZE = 18f;

    public bool showGUI;

    protected override void OnCreate()
    {
        if (!ServiceSingleton.Claim(this, OBJECT_TAG)) Enabled = false;
    }

    protected override void OnUpdate()
    {
        // The key is read before the visibility check below, because a hidden overlay would
        // otherwise return first and could not be reopened.
        if (Engine.GetService<Keyboard>() is { } keys && keys.WentDown(Key.DebugOverlay)) showGUI = !showGUI;
        if (!showGUI || Engine.GetService<AnalyticsServices>() is not { } analytics) return;
        var overlay = UiSystem.Of(Engine).Overlay;
        overlay.BeginArea(10f, 60f, 1000f, 600f);
        overlay.AddLabel($"Analytics: {analytics.SentCount} sent", Color.FromHex("#FFD166"), FONT_SIZE);
        foreach (var line in analytics.Recent) overlay.AddLabel(line, Color.White, FONT_SIZE);
    }
}
