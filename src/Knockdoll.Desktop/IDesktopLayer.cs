using Knockdoll.Platform;

namespace Knockdoll.Desktop;

/// <summary>
/// A piece of the front end that plugs into the window loop: the pointer (before each frame), the UI (over the
/// 3D scene), the audio device (at start-up). The app calls them in the order they were added.
/// </summary>
internal interface IDesktopLayer : IDisposable
{
    /// <summary>Once, after the window opens and before content registers (install engine services here).</summary>
    void Install(Engine engine);

    /// <summary>Before the engine runs a frame: read the mouse and keyboard.</summary>
    void BeforeFrame(Engine engine);

    /// <summary>After the 3D scene is drawn, before the frame is shown: draw on top.</summary>
    void AfterScene(Engine engine, int width, int height);

    /// <summary>
    /// Decides this window frame's engine frame: <paramref name="delta"/> (what the layers before decided) to run one of
    /// that many seconds, null to run none (the game waits; the picture is still drawn).
    /// </summary>
    float? FilterFrame(Engine engine, float realDelta, float? delta) => delta;

    /// <summary>Just before the scene is drawn: a view may put things in place for the picture only.</summary>
    void BeforeDraw(Engine engine) { }

    /// <summary>After everything is drawn: take back what <see cref="BeforeDraw"/> put in place.</summary>
    void AfterDraw(Engine engine) { }
}
