using System.Numerics;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.UI;

/// <summary>
/// Layout of a UI element inside its parent's rectangle, in canvas units with y up.
/// The anchors pick a region of the parent (fractions, 0..1); the element's size is that region plus
/// <see cref="SizeDelta"/>, and its <see cref="Pivot"/> sits at the anchors' pivot point plus <see cref="AnchoredPosition"/>.
/// Scale and z rotation (counter-clockwise, degrees) come from the object's transform, about the pivot,
/// so tweens on the transform animate UI too.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>Corner of the element's rectangle, relative to its pivot, as of the last layout.</summary>
    private UiRect rect;
    private Matrix3x2 toScreen = Matrix3x2.Identity;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    public Vector2 LocalScale
    {
        get => new(Transform.LocalScale.X, Transform.LocalScale.Y);
        set => Transform.LocalScale = new Vector3(value.X, value.Y, Transform.LocalScale.Z);
    }

    /// <summary>Rotation about the screen's normal, degrees counter-clockwise.</summary>
    public float LocalRotationZ
    {
        get
        {
            var x = Vector3.Transform(Vector3.UnitX, Transform.LocalRotation);
            return MathF.Atan2(x.Y, x.X) * Math.Euler.RAD_TO_DEG;
        }
        set => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * Math.Euler.DEG_TO_RAD);
    }

    /// <summary>The element's rectangle in its own space (origin at the pivot, canvas units), as of the last layout.</summary>
    public UiRect Rect => rect;

    /// <summary>Own space to window pixels (row-vector convention), as of the last layout.</summary>
    public Matrix3x2 LocalToScreen => toScreen;

    /// <summary>The canvas this element was last laid out under; none before its first layout.</summary>
    public Canvas? Canvas { get; private set; }

    /// <summary>Window-pixel clip region from masks above it, if any.</summary>
    public UiRect? Clip { get; private set; }

    /// <summary>Layout pass that last placed this element; stale elements are neither drawn nor hit.</summary>
    internal int LayoutStamp { get; private set; } = -1;

    /// <summary>Anchors at the parent's corners with no size change: fills the parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Both anchors at one point of the parent (fractions) with a fixed size.</summary>
    public void Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        AnchoredPosition = anchoredPosition;
        SizeDelta = size;
    }

    /// <summary>The four corners in window pixels: bottom-left, top-left, top-right, bottom-right (canvas orientation).</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        corners[0] = Vector2.Transform(new Vector2(rect.X, rect.Y), toScreen);
        corners[1] = Vector2.Transform(new Vector2(rect.X, rect.YMax), toScreen);
        corners[2] = Vector2.Transform(new Vector2(rect.XMax, rect.YMax), toScreen);
        corners[3] = Vector2.Transform(new Vector2(rect.XMax, rect.Y), toScreen);
    }

    /// <summary>Window-pixel bounds of the element (of its rotated corners).</summary>
    public UiRect ScreenBounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            return UiRect.Bounds(c[0], c[1], c[2], c[3]);
        }
    }

    /// <summary>A window pixel inside the element's (possibly rotated) rectangle and inside its clip.</summary>
    public bool ContainsScreenPoint(Vector2 pixel) => ContainsScreenPoint(pixel, 1f);

    /// <summary>As <see cref="ContainsScreenPoint(Vector2)"/>, with the rectangle as it would be drawn at <paramref name="drawnScale"/> times
    /// its layout scale about its pivot (a pressed button tests against its size before it shrank).</summary>
    public bool ContainsScreenPoint(Vector2 pixel, float drawnScale)
    {
        if (Clip is { } clip && !clip.Contains(pixel)) return false;
        if (!Matrix3x2.Invert(toScreen, out var inverse)) return false;
        return rect.Contains(Vector2.Transform(pixel, inverse) * drawnScale);
    }

    internal void SetLayout(Canvas canvas, UiRect localRect, in Matrix3x2 localToScreen, UiRect? clip, int stamp)
    {
        Canvas = canvas;
        rect = localRect;
        toScreen = localToScreen;
        Clip = clip;
        LayoutStamp = stamp;
    }
}
