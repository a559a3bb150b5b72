using System.Numerics;
using Knockdoll.Platform.Diagnostics;
using Knockdoll.Platform.Math;

namespace Knockdoll.Platform.UI;

/// <summary>
/// A clickable control: a press on it and a release still over it is a click, when interactable.
/// Clicks call the bound actions in order, with or without an int argument.
/// While pressed it tints its target graphic and shrinks about its pivot; when not interactable it greys out.
/// </summary>
public sealed class Button : UiWidget
{
    private readonly List<(Action? Plain, Action<int>? WithArgument, int Argument)> bindings = new();
    private Graphic? targetGraphic;

    /// <summary>Tinted for feedback; by default the image on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic.OrNoneGraphic() ?? GetComponent<Image>();
        set => targetGraphic = value;
    }

    public Color NormalTint { get; set; } = Color.White;
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint { get; set; } = new(0.7f, 0.7f, 0.7f, 0.55f);

    /// <summary>Scale of the whole button (children too) while pressed and over it.</summary>
    public float PressedScale { get; set; } = 0.94f;

    public int ClickCount { get; private set; }

    /// <summary>Extra scale the layout applies this frame: press feedback.</summary>
    public float FeedbackScale => IsPressedAndOver && Interactable ? PressedScale : 1f;

    public void AddClick(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        bindings.Add((action, null, 0));
    }

    /// <summary>Binds <paramref name="action"/> to be called with <paramref name="argument"/> (a button's index, for example).</summary>
    public void AddClick(Action<int> action, int argument)
    {
        ArgumentNullException.ThrowIfNull(action);
        bindings.Add((null, action, argument));
    }

    public void RemoveAllClicks() => bindings.Clear();

    /// <summary>Clicks the button as a finger would; nothing happens unless it is active and interactable. Answers whether it clicked.</summary>
    public bool Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        ClickCount++;
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            try
            {
                if (b.Plain is not null) b.Plain();
                else b.WithArgument!(b.Argument);
            }
            catch (Exception e) when (!Engine.RethrowComponentErrors)
            {
                Log.Error($"button '{Name}' click: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
        return true;
    }

    internal void RefreshTint()
    {
        var g = TargetGraphic;
        if (g is null) return;
        g.Tint = !Interactable ? DisabledTint : IsPressedAndOver ? PressedTint : NormalTint;
    }

    internal override void PointerDown(Vector2 pixel)
    {
        IsPressed = true;
        IsPressedAndOver = true;
        RefreshTint();
    }

    internal override void PointerDrag(Vector2 pixel, bool over)
    {
        IsPressedAndOver = IsPressed && over;
        RefreshTint();
    }

    protected override void OnInteractableChanged() => RefreshTint();

    internal override void PointerUp(Vector2 pixel, bool over)
    {
        bool click = IsPressed && over;
        IsPressed = false;
        IsPressedAndOver = false;
        RefreshTint();
        if (click) Click();
    }
}

internal static class GraphicExtensions
{
    public static Graphic? OrNoneGraphic(this Graphic? g) => g is null || g.IsDestroyed ? null : g;
}
