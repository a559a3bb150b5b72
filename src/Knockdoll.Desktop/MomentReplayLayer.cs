using Knockdoll.Platform;
using Knockdoll.Platform.Replay;
using Raylib_cs;

namespace Knockdoll.Desktop;

/// <summary>
/// Shows a moment replay ("replay the blow") in the window: while it plays the engine runs no frames, the old poses
/// and the side camera are put in place for the picture only, and a caption says what is shown. B or Escape ends it.
/// </summary>
internal sealed class MomentReplayLayer : IDesktopLayer
{
    private MomentReplay? view;

    public void Install(Engine engine) => view = MomentReplay.Install(engine);

    public void BeforeFrame(Engine engine) { }

    public float? FilterFrame(Engine engine, float realDelta, float? delta)
    {
        if (view is not { IsPlaying: true }) return delta;
        if (Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.B))
        {
            view.Stop();
            return delta;
        }
        view.Advance(realDelta);
        return null;
    }

    public void BeforeDraw(Engine engine)
    {
        if (view is { IsPlaying: true }) view.BeginDraw(engine);
    }

    public void AfterDraw(Engine engine) => view?.EndDraw();

    public void AfterScene(Engine engine, int width, int height)
    {
        if (view is not { IsPlaying: true }) return;
        int size = System.Math.Max(18, height / 28);
        ReplayCaption.Draw("REPLAY", $"the blow, x{view.Speed:0.##}", view.Progress, width, height, size);
    }

    public void Dispose() { }
}

/// <summary>The caption both replays draw: a red tag top left, a line of detail, a progress bar along the bottom.</summary>
internal static class ReplayCaption
{
    public static void Draw(string tag, string detail, float progress, int width, int height, int size)
    {
        int pad = size / 2;
        int tagWidth = Raylib.MeasureText(tag, size);
        Raylib.DrawRectangle(pad, pad, tagWidth + pad * 2, size + pad, new Color(200, 30, 30, 230));
        Raylib.DrawText(tag, pad * 2, pad + pad / 2, size, Color.White);
        int small = System.Math.Max(14, size * 2 / 3);
        Raylib.DrawText(detail, pad * 4 + tagWidth, pad + (size + pad - small) / 2, small, Color.White);
        float p = System.Math.Clamp(progress, 0f, 1f);
        Raylib.DrawRectangle(0, height - pad / 2 - 2, width, pad / 2 + 2, new Color(0, 0, 0, 120));
        Raylib.DrawRectangle(0, height - pad / 2 - 2, (int)(width * p), pad / 2 + 2, new Color(220, 40, 40, 230));
    }
}
