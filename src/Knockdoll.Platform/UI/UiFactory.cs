using System.Numerics;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.UI;

/// <summary>
/// Shorthands for building UI in code: each creates a child object with a <see cref="RectTransform"/> anchored at the
/// parent's centre (positions and sizes in canvas units) and the named widget on it.
/// </summary>
public static class UiFactory
{
    public static Canvas Canvas(Scene.Scene scene, string name, int sortOrder = 0, float matchWidthOrHeight = 0f)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var o = scene.CreateObject(name);
        o.AddComponent<RectTransform>().Stretch();
        var canvas = o.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.MatchWidthOrHeight = matchWidthOrHeight;
        return canvas;
    }

    public static RectTransform Element(Transform parent, string name, Vector2 anchoredPosition, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var rt = parent.SceneObject.Scene.CreateObject(name, parent).AddComponent<RectTransform>();
        rt.AnchoredPosition = anchoredPosition;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>An element stretched over its whole parent.</summary>
    public static RectTransform Fill(Transform parent, string name)
    {
        var rt = Element(parent, name, Vector2.Zero, Vector2.Zero);
        rt.Stretch();
        return rt;
    }

    public static Image Image(Transform parent, string name, Vector2 anchoredPosition, Vector2 size, string? sprite = null, Color? color = null)
    {
        var image = Element(parent, name, anchoredPosition, size).SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color ?? Color.White;
        return image;
    }

    public static Text Label(Transform parent, string name, Vector2 anchoredPosition, Vector2 size, string content, float fontSize, Color? color = null)
    {
        var text = Element(parent, name, anchoredPosition, size).SceneObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color ?? Color.White;
        return text;
    }

    /// <summary>A button with a background image and, when <paramref name="label"/> is given, a centred label child named "Label".</summary>
    public static Button Button(Transform parent, string name, Vector2 anchoredPosition, Vector2 size, string? sprite, Color color,
        string? label = null, float fontSize = 48f)
    {
        var image = Image(parent, name, anchoredPosition, size, sprite, color);
        var button = image.SceneObject.AddComponent<Button>();
        if (label is not null)
        {
            var text = Label(image.Transform, "Label", Vector2.Zero, size, label, fontSize);
            text.RectTransform!.Stretch();
        }
        return button;
    }

    /// <summary>A bar: a background image and a fill image child (named "Fill") driven by the slider's value (display only).</summary>
    public static Slider Bar(Transform parent, string name, Vector2 anchoredPosition, Vector2 size, string? sprite, Color background, Color fill)
    {
        var back = Image(parent, name, anchoredPosition, size, sprite, background);
        var fillImage = Image(back.Transform, "Fill", Vector2.Zero, Vector2.Zero, sprite, fill);
        var slider = back.SceneObject.AddComponent<Slider>();
        slider.Fill = fillImage.RectTransform;
        slider.ApplyValue();
        return slider;
    }
}
