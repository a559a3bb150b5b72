using System.Globalization;
using System.Numerics;
using Knockdoll.Platform;
using Knockdoll.Platform.Cameras;
using Knockdoll.Platform.Input;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.Tweening;
using Knockdoll.Platform.UI;
using Knockdoll.Platform.UI.Sprites;

namespace Knockdoll.Bench.Scenarios;

/// <summary>
/// The presentation layer on its own: three canvases of menu-sized UI (panels, buttons with labels, sliders, a mask),
/// laid out twice a frame as the window does (input phase and before drawing), about a hundred looping tweens plus
/// short tweens started and finished all the time, a finger tapping the buttons and dragging a handle along its plane.
/// </summary>
public sealed class UiTweenScenario : IBenchScenario
{
    private const int PANELS = 12;
    private const int BUTTONS_PER_PANEL = 6;

    public string Name => "ui";

    public string Description => $"UI layout x2 + input on {PANELS * BUTTONS_PER_PANEL} buttons, ~100 looping tweens, tween churn, touch drag";

    public void Build(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        InputSetup.Install(engine);
        var ui = UiSystem.Of(engine);
        ui.ScreenSize = new Vector2(540f, 960f);
        engine.Scene.Batch(() =>
        {
            var scene = engine.Scene;
            var cam = scene.CreateObject("Main Camera", new Vector3(0f, 0f, -10f), Quaternion.Identity);
            cam.Tag = Camera.MAIN_CAMERA_TAG;
            cam.AddComponent<Camera>();
            var plane = scene.CreateObject("Plane").AddComponent<DragPlane>();
            plane.MaxX = 1.5f;
            var handle = scene.CreateObject("Handle");
            handle.Transform.Position = new Vector3(0f, -3f, 0f);
            handle.AddComponent<Selectable>().PickRadius = 0.4f;
            handle.AddComponent<DragMover>().Plane = plane;
            plane.Transform.RotateBy(Vector3.UnitY, 20f, 2f).SetLoops(-1, LoopType.Yoyo);

            for (int c = 0; c < 3; c++)
            {
                var canvas = scene.CreateObject($"Canvas{c}").AddComponent<Canvas>();
                canvas.SortOrder = c;
                for (int p = 0; p < PANELS / 3; p++) BuildPanel(canvas.Transform, c * (PANELS / 3) + p);
            }
            scene.CreateObject("Finger").AddComponent<Finger>();
            scene.CreateObject("Churn").AddComponent<TweenChurn>();
        });
    }

    private static void BuildPanel(Transform parent, int index)
    {
        var panel = UiFactory.Element(parent, $"Panel{index}", new Vector2(-300f + (index % 2) * 600f, 700f - (index / 2) * 300f), new Vector2(560f, 280f));
        var bg = panel.SceneObject.AddComponent<Image>();
        bg.Sprite = SpriteRegistry.ROUNDED;
        bg.Mask = index % 4 == 0;
        panel.Transform.ScaleTo(0.97f, 0.75f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        for (int b = 0; b < BUTTONS_PER_PANEL; b++)
        {
            var rt = UiFactory.Element(panel.Transform, $"Button{b}", new Vector2(-180f + (b % 3) * 180f, b < 3 ? 60f : -60f), new Vector2(160f, 100f));
            rt.SceneObject.AddComponent<Image>().Sprite = SpriteRegistry.ROUNDED_SMALL;
            var button = rt.SceneObject.AddComponent<Button>();
            button.AddClick(Clicked, index * BUTTONS_PER_PANEL + b);
            var label = UiFactory.Element(rt.Transform, "Label", Vector2.Zero, new Vector2(150f, 90f)).SceneObject.AddComponent<Text>();
            label.Content = b % 2 == 0 ? "等级 3" : "Play";
            label.Outline = true;
            var icon = UiFactory.Element(rt.Transform, "Icon", new Vector2(60f, 30f), new Vector2(40f, 40f));
            icon.SceneObject.AddComponent<Image>().Sprite = SpriteRegistry.STAR;
            icon.Transform.RotateBy(Vector3.UnitZ, 180f, 1f, TweenSpace.Local).SetLoops(-1, LoopType.Incremental);
        }
        var bar = UiFactory.Element(panel.Transform, "Bar", new Vector2(0f, -125f), new Vector2(500f, 24f));
        bar.SceneObject.AddComponent<Image>().Sprite = SpriteRegistry.PILL;
        var fill = UiFactory.Element(bar.Transform, "Fill", Vector2.Zero, Vector2.Zero);
        var fillImage = fill.SceneObject.AddComponent<Image>();
        fillImage.Sprite = SpriteRegistry.PILL;
        var slider = bar.SceneObject.AddComponent<Slider>();
        slider.Fill = fill;
        Tweens.Value(bar.SceneObject, 0f, 1f, 1.5f + index * 0.1f, v => slider.Value = v).SetLoops(-1, LoopType.Yoyo);
        Tweens.Value(bar.SceneObject, 0f, 1f, 1.5f, v => fillImage.Color = Color.Lerp(Color.Red, Color.Green, v)).SetLoops(-1, LoopType.Yoyo);
    }

    private static long clicks;

    private static void Clicked(int index) => clicks += index >= 0 ? 1 : 0;

    public IEnumerable<string> Report(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var ui = engine.RequireService<UiSystem>();
        var tweens = engine.RequireService<TweenSystem>();
        yield return string.Create(CultureInfo.InvariantCulture,
            $"drawn graphics {ui.DrawList.Count}, active tweens {tweens.ActiveCount}, clicks {clicks}, churn tweens finished {TweenChurn.Finished}, drags {Finger.Drags}");
    }

    /// <summary>Taps a button every 20 frames and drags the handle in between, and lays the UI out again as the renderer does.</summary>
    public sealed class Finger : Component
    {
        public static long Drags { get; private set; }

        private int frame;
        private UiSystem? ui;
        private Pointer? pointer;
        private Camera? camera;
        private Transform? handle;

        protected internal override void OnFirstActive()
        {
            ui = Engine.RequireService<UiSystem>();
            pointer = Engine.RequireService<Pointer>();
            camera = Camera.FindMain(Scene);
            handle = Scene.Find("Handle")!.Transform;
        }

        protected internal override void OnUpdate()
        {
            frame++;
            int phase = frame % 40;
            var button = new Vector2(270f - 150f + (frame / 40 % 3) * 45f, 118f);
            if (phase == 0) pointer!.Press(button);
            else if (phase == 2) pointer!.Release(button);
            else if (phase == 10)
            {
                var p = camera!.WorldToScreenPoint(handle!.Position);
                pointer!.Press(new Vector2(p.X, p.Y));
            }
            else if (phase > 10 && phase < 30)
            {
                var p = camera!.WorldToScreenPoint(new Vector3(MathF.Sin(phase * 0.3f) * 2f, -3f + 0.05f * phase, 0f));
                pointer!.Move(new Vector2(p.X, p.Y));
                if (TouchInputSystem.CurrentSelection(Engine) is not null) Drags++;
            }
            else if (phase == 30) pointer!.Release(pointer.Position);
            ui!.Layout(); // the window lays out again right before drawing
        }
    }

    /// <summary>Starts a short tween on one of its children every frame; each recycles a pooled record when it ends.</summary>
    public sealed class TweenChurn : Component
    {
        public static long Finished { get; private set; }

        private readonly Transform[] targets = new Transform[16];
        private readonly Action done = () => Finished++;
        private int frame;

        protected internal override void OnCreate()
        {
            for (int i = 0; i < targets.Length; i++) targets[i] = SceneObject.CreateChild($"T{i}").Transform;
        }

        protected internal override void OnUpdate()
        {
            var t = targets[frame++ % targets.Length];
            t.MoveTo(new Vector3(frame % 7, 0f, 0f), 0.2f).SetEase(Ease.OutBounce).OnComplete(done);
            if (frame % 5 == 0) t.ScaleTo(1.2f, 0.1f).SetDelay(0.05f).SetUnscaled();
            if (frame % 9 == 0) t.CancelTweens();
        }
    }
}
