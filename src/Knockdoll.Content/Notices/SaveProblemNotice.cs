using System.Numerics;
using Knockdoll.Platform;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.Storage;
using Knockdoll.Platform.UI;

namespace Knockdoll.Content.Notices;

/// <summary>
/// Tells the player, over every screen, that progress cannot be saved: shown when the settings store's first save
/// fails, for <see cref="SHOW_SECONDS"/> real seconds. The store says it once per run, so this shows once.
/// </summary>
public sealed class SaveProblemNotice : Component
{
    public const string OBJECT_NAME = "SaveProblemNotice";
    public const float SHOW_SECONDS = 10f;
    private const int SORT_ORDER = 1000;

    private Text? text;
    private float shownFor;

    /// <summary>The message on screen now, or null.</summary>
    public string? Showing => text is { } t && t.SceneObject.ActiveSelf ? t.Content : null;

    /// <summary>Puts the (hidden) notice in the scene, kept across loads, and hooks it to the store.</summary>
    public static SaveProblemNotice Install(Engine engine, SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(store);
        var canvas = UiFactory.Canvas(engine.Scene, OBJECT_NAME, SORT_ORDER);
        engine.Scene.KeepAcrossLoads(canvas.SceneObject);
        var notice = canvas.SceneObject.AddComponent<SaveProblemNotice>();
        var label = UiFactory.Label(canvas.Transform, "Message", Vector2.Zero, new Vector2(960f, 220f), "", 44f, new Color(1f, 0.86f, 0.3f));
        label.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -260f), new Vector2(960f, 220f));
        label.WordWrap = true;
        label.Outline = true;
        label.FontId = Text.BOLD_FONT;
        label.SceneObject.SetActive(false);
        notice.text = label;
        store.SaveFailed += notice.Show;
        notice.ReleaseWhenDestroyed(() => store.SaveFailed -= notice.Show);
        return notice;
    }

    public void Show(string message)
    {
        if (text is null || IsDestroyed) return;
        text.Content = message;
        text.SceneObject.SetActive(true);
        shownFor = 0f;
    }

    protected override void OnUpdate()
    {
        if (text is null || !text.SceneObject.ActiveSelf) return;
        shownFor += Time.UnscaledDeltaTime;
        if (shownFor >= SHOW_SECONDS) text.SceneObject.SetActive(false);
    }
}
