using System.Numerics;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.Tweening;
using Knockdoll.Platform.UI;

namespace Knockdoll.Game.Meta;

/// <summary>
/// The shop's podium: shows one display model at a time and keeps it turning, half a turn a second, endlessly.
/// A model drawn as pictures from several view angles (<see cref="turnFrames"/>) turns by showing the picture for the
/// current angle; any other model turns its own object about the world's up axis.
/// </summary>
public sealed class ShowPodiumModel : Component
{
    public const float HALF_TURN_TIME = 1f;

    public SceneObject? itemsHolder;
    public List<SceneObject> items = new();

    /// <summary>Per item, its pictures over one full turn (evenly spaced angles); empty for a model that turns itself.</summary>
    public List<IReadOnlyList<string>> turnFrames = new();

    public int VisibleIndex { get; private set; } = -1;

    /// <summary>Degrees turned so far in the current half turn plus the half turns done.</summary>
    public float Angle { get; private set; }

    private float halfTurnsDone;

    protected override void OnFirstActive() => Turn();

    private void Turn()
    {
        if (IsDestroyed || SceneObject.IsDestroyed) return;
        if (turnFrames.Count == 0)
        {
            Transform.RotateBy(Vector3.UnitY, 180f, HALF_TURN_TIME).OnComplete(Turn);
            return;
        }
        Tweens.Value(SceneObject, 0f, 180f, HALF_TURN_TIME, v =>
        {
            Angle = halfTurnsDone * 180f + v;
            ShowFrame();
        }).OnComplete(() =>
        {
            halfTurnsDone = (halfTurnsDone + 1f) % 2f;
            Turn();
        });
    }

    /// <summary>Shows display model <paramref name="index"/> and hides the others.</summary>
    public void SetVisible(int index)
    {
        VisibleIndex = index;
        for (int i = 0; i < items.Count; i++) items[i].SetActive(i == index);
        ShowFrame();
    }

    private void ShowFrame()
    {
        int i = VisibleIndex;
        if (i < 0 || i >= items.Count || i >= turnFrames.Count) return;
        var frames = turnFrames[i];
        if (frames.Count == 0) return;
        int f = (int)MathF.Floor(Angle / 360f * frames.Count) % frames.Count;
        var image = items[i].GetComponent<Image>();
        if (image is not null) image.Sprite = frames[f];
    }
}
