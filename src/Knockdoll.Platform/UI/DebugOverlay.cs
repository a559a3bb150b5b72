using System.Numerics;
using Knockdoll.Platform.Input;
using Knockdoll.Platform.Math;

namespace Knockdoll.Platform.UI;

public enum DebugItemKind : byte { Label, Button }

/// <summary>One line of the debug overlay, in window pixels.</summary>
public readonly record struct DebugItem(DebugItemKind Kind, string Text, Color Color, float FontSize, UiRect Rect);

/// <summary>
/// Immediate-mode debug lines: code calls <see cref="Label"/> or <see cref="Button"/> every frame it wants them shown;
/// they stack down from the top-left of the current area and are drawn over every canvas after the frame.
/// A button answers true in the frame after a press and release on it.
/// </summary>
public sealed class DebugOverlay
{
    public const float DEFAULT_FONT_SIZE = 20f;
    private const float LINE_SPACING = 1.25f;

    private readonly List<DebugItem> items = new(32);
    private UiRect area = new(10f, 10f, 1e5f, 1e5f);
    private float cursorY = 10f;
    private string? pressedText;
    private string? clickedText;

    public IReadOnlyList<DebugItem> Items => items;

    /// <summary>Lines below go into this window-pixel area (top-left origin).</summary>
    public void BeginArea(float x, float y, float width, float height)
    {
        area = new UiRect(x, y, MathF.Max(width, 0f), MathF.Max(height, 0f));
        cursorY = y;
    }

    public void AddLabel(string text, Color color, float fontSize = DEFAULT_FONT_SIZE)
    {
        ArgumentNullException.ThrowIfNull(text);
        Add(DebugItemKind.Label, text, color, fontSize);
    }

    /// <summary>Shows a button; answers whether it was clicked (pressed and released on it) just before this frame.</summary>
    public bool AddButton(string text, float fontSize = DEFAULT_FONT_SIZE)
    {
        ArgumentNullException.ThrowIfNull(text);
        Add(DebugItemKind.Button, text, Color.White, fontSize);
        if (clickedText is null || !string.Equals(clickedText, text, StringComparison.Ordinal)) return false;
        clickedText = null;
        return true;
    }

    /// <summary>Label on the current engine's overlay (does nothing without one).</summary>
    public static void Label(string text, Color? color = null, float fontSize = DEFAULT_FONT_SIZE) =>
        Current()?.AddLabel(text, color ?? Color.White, fontSize);

    /// <summary>Button on the current engine's overlay.</summary>
    public static bool Button(string text, float fontSize = DEFAULT_FONT_SIZE) => Current()?.AddButton(text, fontSize) ?? false;

    private static DebugOverlay? Current()
    {
        var engine = Engine.CurrentOrNull;
        return engine is null ? null : UiSystem.Of(engine).Overlay;
    }

    private void Add(DebugItemKind kind, string text, Color color, float fontSize)
    {
        if (!float.IsFinite(fontSize) || fontSize <= 0f) fontSize = DEFAULT_FONT_SIZE;
        float height = fontSize * LINE_SPACING + (kind == DebugItemKind.Button ? fontSize * 0.5f : 0f);
        if (cursorY + height > area.YMax + 0.5f) return; // out of the area: not shown
        float width = kind == DebugItemKind.Button ? MathF.Min(area.Width, MathF.Max(fontSize * (text.Length * 0.6f + 1.5f), fontSize * 4f)) : area.Width;
        items.Add(new DebugItem(kind, text, color, fontSize, new UiRect(area.X, cursorY, width, height)));
        cursorY += height + 2f;
    }

    /// <summary>Routes the pointer to last frame's buttons, then clears the lines for this frame.</summary>
    internal void BeginFrame(Pointer? pointer)
    {
        clickedText = null;
        if (pointer is not null)
        {
            if (pointer.WentDown && !pointer.PressCapturedByUi)
            {
                pressedText = null;
                var hit = ButtonAt(pointer.DownPosition);
                if (hit is not null)
                {
                    pressedText = hit;
                    pointer.CaptureForUi();
                }
            }
            if (pressedText is not null && (pointer.WentUp || !pointer.IsHeld))
            {
                if (string.Equals(ButtonAt(pointer.UpPosition), pressedText, StringComparison.Ordinal)) clickedText = pressedText;
                pressedText = null;
            }
        }
        items.Clear();
        area = new UiRect(10f, 10f, 1e5f, 1e5f);
        cursorY = area.Y;
    }

    private string? ButtonAt(Vector2 pixel)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (it.Kind == DebugItemKind.Button && it.Rect.Contains(pixel)) return it.Text;
        }
        return null;
    }
}
