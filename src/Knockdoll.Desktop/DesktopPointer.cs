using System.Numerics;
using Knockdoll.Platform;
using Knockdoll.Platform.Input;
using Knockdoll.Platform.UI;
using Raylib_cs;

namespace Knockdoll.Desktop;

/// <summary>
/// The finger on the desktop: the first mouse button (or the first touch) each frame, and Escape as the back key;
/// or, with <c>--input FILE</c>, the scripted events of that file instead (the real mouse and keys are then ignored
/// so a run replays exactly).
/// </summary>
internal sealed class DesktopPointer : IDesktopLayer
{
    private readonly string? inputFile;
    private Pointer? pointer;
    private Keyboard? keyboard;
    private UiSystem? ui;
    private ScriptedPointer? script;

    private readonly bool replaying;

    /// <param name="replaying">A replay plays its recorded input: the mouse and keys are left to the replay controls.</param>
    public DesktopPointer(string? inputFile, bool replaying = false)
    {
        this.inputFile = inputFile;
        this.replaying = replaying;
    }

    public void Install(Engine engine)
    {
        InputSetup.Install(engine);
        pointer = engine.RequireService<Pointer>();
        keyboard = engine.RequireService<Keyboard>();
        ui = UiSystem.Of(engine);
        if (inputFile is not null)
        {
            script = ScriptedPointer.Load(inputFile).Install(engine); // a bad file stops start-up with its message
            Platform.Diagnostics.Log.Info($"Scripted input: {script.Events.Count} events from {inputFile}");
        }
    }

    public void BeforeFrame(Engine engine)
    {
        if (ui is not null) ui.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (pointer is null || script is not null || replaying) return;
        bool touching = Raylib.GetTouchPointCount() > 0;
        var position = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        pointer.SetDeviceState(position, touching || Raylib.IsMouseButtonDown(MouseButton.Left));
        keyboard?.SetDeviceState(Key.Back, Raylib.IsKeyDown(KeyboardKey.Escape) || Raylib.IsKeyDown(KeyboardKey.Back));
        keyboard?.SetDeviceState(Key.Confirm, Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter));
        keyboard?.SetDeviceState(Key.ReplayBlow, Raylib.IsKeyDown(KeyboardKey.B));
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) pointer.Scroll(wheel);
        keyboard?.SetDeviceState(Key.DebugOverlay, Raylib.IsKeyDown(KeyboardKey.F3));
    }

    public void AfterScene(Engine engine, int width, int height) { }

    public void Dispose() { }
}
