/*
 * Builds a running engine with input, UI and a canvas but no real window, so UI tests can place
 * elements and press on them. The constructor wires everything in order, then a test adds
 * elements, moves the Pointer and advances the Host by frames.
 */
using System.Numerics;
using Knockdoll.Platform.Input;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.UI;

namespace Knockdoll.Platform.Tests.UI;

internal sealed class UiRig
{
    public UiRig(float width = 540f, float height = 960f)
    {
        Engine = new Engine { RethrowComponentErrors = true };
        InputSetup.Install(Engine);
        Ui = UiSystem.Of(Engine);
        Ui.ScreenSize = new Vector2(width, height);
        Host = new HeadlessHost(Engine);
        Canvas = Engine.Scene.CreateObject("Canvas").AddComponent<Canvas>();
        Canvas.MatchWidthOrHeight = 0f;
    }

    public Engine Engine { get; }
    public UiSystem Ui { get; }
    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public Pointer Pointer => Engine.RequireService<Pointer>();

    public RectTransform Element(string name, Vector2 anchoredPosition, Vector2 size, Transform? parent = null)
    {
        // With no parent given the element hangs under the canvas; positions and sizes are in
        // canvas units, unlike the screen pixels that Tap takes.
        var o = Engine.Scene.CreateObject(name, parent ?? Canvas.Transform);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchoredPosition = anchoredPosition;
        rt.SizeDelta = size;
        return rt;
    }

    public Button AddButton(string name, Vector2 anchoredPosition, Vector2 size)
    {
        var rt = Element(name, anchoredPosition, size);
        rt.SceneObject.AddComponent<Image>().Sprite = "rounded";
        return rt.SceneObject.AddComponent<Button>();
    }

    /// <summary>
    /// Press and release each get a frame of their own, so components update once with the pointer
    /// down and once after it is up.
    /// </summary>
    public void Tap(Vector2 pixel)
    {
        Pointer.Press(pixel);
        Host.RunFrames(1);
        Pointer.Release(pixel);
        Host.RunFrames(1);
    }
}
