using System.Globalization;
using Knockdoll.Game.Flow;
using Knockdoll.Platform.Diagnostics;
using Knockdoll.Platform.Input;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.UI;

namespace Knockdoll.Game.Meta;

/// <summary>
/// A developer's component: counts real seconds since it was made and, on the back key, logs them and reloads the game
/// scene. Its overlay (a "Reload" button and the frame rate) shows only while <c>showGUI</c> is set, which nothing in
/// the game does. The game scene does not carry it (there the back key backs out of the menus); a tool scene may.
/// </summary>
public sealed class GUIController : Component
{
#pragma warning disable CS0649, IDE0044 // set only by hand in a debugger
    private bool showGUI;
#pragma warning restore CS0649, IDE0044

    public float generalTimer;

    public bool ShowsGui => showGUI;

    protected override void OnUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        generalTimer += dt;
        if (Engine.GetService<Keyboard>()?.WentDown(Key.Back) == true) Reload();
        if (!showGUI) return;
        var overlay = UiSystem.Of(Engine).Overlay;
        overlay.BeginArea(10f, 10f, 300f, 1000f);
        if (overlay.AddButton("Reload", 30f)) Reload();
        int fps = dt > 0f ? (int)(1f / dt) : 0;
        overlay.AddLabel("Framerate: " + fps.ToString(CultureInfo.InvariantCulture), new Color(1f, 0f, 0f), 30f);
    }

    private void Reload()
    {
        Log.Info("General timer: " + generalTimer.ToString(CultureInfo.InvariantCulture));
        Engine.LoadScene(GameController.MAIN_SCENE_NAME);
    }
}
