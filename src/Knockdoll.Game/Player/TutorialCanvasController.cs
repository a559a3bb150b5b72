using System.Numerics;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.Tweening;
using Knockdoll.Platform.UI;

namespace Knockdoll.Game.Players;

/// <summary>Makes the tutorial button breathe between full and 0.8 of its width and height while it is shown.</summary>
public class TutorialCanvasController : Component
{
    public const float BOUNCE_SECONDS = 0.7f;

    public Button? tutorialButton;
    public Vector3 normalScale = Vector3.One;
    public Vector3 decreasedScale = new(0.8f, 0.8f, 1f);

    protected override void OnFirstActive()
    {
        normalScale = Vector3.One;
        decreasedScale = new Vector3(0.8f, 0.8f, 1f);
        EndlessScaleBounce(true);
    }

    /// <summary>One bounce, then the next the other way; a button found hidden stops the bouncing for good.</summary>
    public void EndlessScaleBounce(bool decrease)
    {
        var button = tutorialButton;
        if (button is null || button.IsDestroyed || !button.SceneObject.ActiveInHierarchy) return;
        button.Transform.ScaleTo(decrease ? decreasedScale : normalScale, BOUNCE_SECONDS)
            .SetEase(Ease.InOutQuad)
            .OnComplete(() => EndlessScaleBounce(!decrease));
    }
}
