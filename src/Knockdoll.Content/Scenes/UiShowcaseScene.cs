/*
 * Registers and builds a scene that lays out sample UI elements on one canvas: text, icons, fills,
 * a mask, a slider and buttons. Build does all the work in a single pass, and afterwards the scene
 * is kept moving by endless tweens, a click handler and a component that draws a debug label on
 * every update. Nothing is loaded or saved, so the positions, texts and colours are all literals
 * to be judged by eye.
 */
using System.Numerics;
using Knockdoll.Platform;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.Tweening;
using Knockdoll.Platform.UI;
using Knockdoll.Platform.UI.Sprites;

namespace Knockdoll.Content.Scenes;

/// <summary>
/// A scene with one of every UI piece, for checking the UI drawing by eye: <c>--scene ui-showcase</c>.
/// </summary>
public sealed class UiShowcaseScene : IContentModule
{
    public const string SCENE_NAME = "ui-showcase";

    public void Register(Engine engine, ContentContext context)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.RegisterScene(SCENE_NAME, Build);
    }

    private static void Build(Scene scene)
    {
        var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
        canvas.MatchWidthOrHeight = 0f;
        var root = canvas.Transform;

        var bg = UiFactory.Element(root, "Background", Vector2.Zero, Vector2.Zero);
        bg.Stretch();
        bg.SceneObject.AddComponent<Image>().Color = Color.FromHex("#1E2A3A");

        // The title mixes Chinese characters, digits and punctuation, so one label shows whether
        // the font covers them all, here with an outline as well.
        var title = UiFactory.Label(root, "Title", new Vector2(0f, 820f), new Vector2(1000f, 120f), "等级 12 · 加载中...", 72f);
        title.Outline = true;
        title.OutlineWidth = 3f;

        var panel = UiFactory.Element(root, "Panel", new Vector2(0f, 380f), new Vector2(920f, 560f));
        var panelImage = panel.SceneObject.AddComponent<Image>();
        panelImage.Sprite = SpriteRegistry.ROUNDED;
        panelImage.Color = Color.FromHex("#34475E");
        var body = UiFactory.Label(panel.Transform, "Body", new Vector2(0f, 150f), new Vector2(820f, 200f),
            "Drag the handles to swing the limbs. Long lines wrap inside their box.", 44f);
        body.WordWrap = true;
        body.Shadow = true;

        string[] icons = [SpriteRegistry.COIN, SpriteRegistry.STAR, SpriteRegistry.LOCK, SpriteRegistry.PLAY, SpriteRegistry.AD,
            SpriteRegistry.SOUND_ON, SpriteRegistry.SOUND_OFF, SpriteRegistry.CHECK, SpriteRegistry.CROSS, SpriteRegistry.FIGURE];
        for (int i = 0; i < icons.Length; i++)
        {
            // Five icons to a row: the remainder picks the column and the integer division the
            // row. Icon 7 has column 2 and row 1, which gives x = -360 + 360 = 0 and y = -40 - 170
            // = -210. The sprite name also serves as the object name.
            var icon = UiFactory.Element(panel.Transform, icons[i], new Vector2(-360f + (i % 5) * 180f, -40f - (i / 5) * 170f), new Vector2(130f, 130f));
            var image = icon.SceneObject.AddComponent<Image>();
            image.Sprite = icons[i];
            image.PreserveAspect = true;
        }

        var star = UiFactory.Element(root, "Spinning star", new Vector2(-380f, 820f), new Vector2(110f, 110f));
        star.SceneObject.AddComponent<Image>().Sprite = SpriteRegistry.STAR;
        // One full turn about Z takes 4 seconds. Incremental looping carries on from the angle
        // reached, and -1 repeats without end.
        star.Transform.RotateBy(Vector3.UnitZ, 360f, 4f).SetLoops(-1, LoopType.Incremental);

        var pie = UiFactory.Element(root, "Radial fill", new Vector2(-300f, -200f), new Vector2(220f, 220f));
        var pieImage = pie.SceneObject.AddComponent<Image>();
        pieImage.Sprite = SpriteRegistry.CIRCLE;
        pieImage.Color = Color.FromHex("#F2B33D");
        pieImage.Filled = true;
        pieImage.FillMethod = FillMethod.Radial360;
        pieImage.FillAmount = 0.7f;
        // The tween takes over the 0.7 set above, running the fill from 0 to 1 in 3 seconds and
        // back again for as long as the scene lives.
        Tweens.Value(pie.SceneObject, 0f, 1f, 3f, v => pieImage.FillAmount = v).SetLoops(-1, LoopType.Yoyo);

        // A silhouette half revealed through a mask, as the progression display does it.
        var mask = UiFactory.Element(root, "Mask", new Vector2(-380f, -520f), new Vector2(200f, 110f));
        var maskImage = mask.SceneObject.AddComponent<Image>();
        maskImage.Mask = true;
        maskImage.ShowMaskGraphic = false;
        // The figure is 200 high and sits 45 below the mask's centre, so it spans -145 to 55 while
        // the mask spans -55 to 55. The tops line up and the upper 110 units show; the rest is cut
        // off.
        var figure = UiFactory.Element(mask.Transform, "Figure", new Vector2(0f, -45f), new Vector2(200f, 200f));
        var figureImage = figure.SceneObject.AddComponent<Image>();
        figureImage.Sprite = SpriteRegistry.FIGURE;
        figureImage.Color = Color.FromHex("#F2B33D");

        var bar = UiFactory.Element(root, "Health", new Vector2(150f, -200f), new Vector2(560f, 60f));
        var barBack = bar.SceneObject.AddComponent<Image>();
        barBack.Sprite = SpriteRegistry.PILL;
        barBack.Color = new Color(0f, 0f, 0f, 0.5f);
        // The fill gets no size of its own here; its rect is handed to the slider below together
        // with the value 0.65.
        var fill = UiFactory.Element(bar.Transform, "Fill", Vector2.Zero, Vector2.Zero);
        var fillImage = fill.SceneObject.AddComponent<Image>();
        fillImage.Sprite = SpriteRegistry.PILL;
        fillImage.Color = Color.FromHex("#E0483E");
        var slider = bar.SceneObject.AddComponent<Slider>();
        slider.Fill = fill;
        slider.Value = 0.65f;

        var button = UiFactory.Element(root, "Start", new Vector2(0f, -520f), new Vector2(600f, 170f));
        var buttonImage = button.SceneObject.AddComponent<Image>();
        buttonImage.Sprite = SpriteRegistry.ROUNDED;
        buttonImage.Color = Color.FromHex("#3FB67A");
        var b = button.SceneObject.AddComponent<Button>();
        var label = UiFactory.Label(button.Transform, "Label", Vector2.Zero, new Vector2(560f, 150f), "START", 80f);
        label.FontId = Text.BOLD_FONT;
        // The handler captures this local, so the count lives as long as the button and starts
        // again at zero with each build. The prefix increment makes the first click read CLICKED
        // 1.
        int clicks = 0;
        b.AddClick(() => label.Content = $"CLICKED {++clicks}");
        // Only the label pulses, shrinking to 0.85 in 0.75 seconds and growing back; the button's
        // own rect keeps its size.
        label.Transform.ScaleTo(0.85f, 0.75f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);

        var off = UiFactory.Element(root, "Disabled", new Vector2(0f, -740f), new Vector2(600f, 130f));
        var offImage = off.SceneObject.AddComponent<Image>();
        offImage.Sprite = SpriteRegistry.ROUNDED;
        offImage.Color = Color.FromHex("#5A7DD8");
        // This button gets no click handler; it is there to show how a button that is not
        // interactable is drawn.
        off.SceneObject.AddComponent<Button>().Interactable = false;
        UiFactory.Label(off.Transform, "Label", Vector2.Zero, new Vector2(560f, 120f), "LOCKED", 56f);

        scene.CreateObject("Overlay").AddComponent<OverlayLines>();
    }

    private sealed class OverlayLines : Component
    {
        /// <summary>
        /// The label is requested again on every update rather than created once. Its text is a
        /// fixed sample, not a measured frame rate.
        /// </summary>
        protected override void OnUpdate()
        {
            DebugOverlay.Label("Framerate: 60", Color.Red, 30f);
        }
    }
}
