using Knockdoll.Platform.Cameras;
using Knockdoll.Platform.Rendering;

namespace Knockdoll.Game.Flow;

/// <summary>The controller's reach into the rendering and camera parts of the scene.</summary>
public sealed partial class GameController
{
    /// <summary>The fight-start effect.</summary>
    public ParticleEffect? fightPS;

    /// <summary>Plays the fight-start effect and answers its main duration in seconds (0 without one).</summary>
    private float PlayFightEffect()
    {
        if (fightPS is null || fightPS.IsDestroyed) return 0f;
        fightPS.SceneObject.SetActive(true);
        fightPS.Play();
        return fightPS.Duration;
    }

    private void DisableCameraBrain()
    {
        var brain = mainCamera?.SceneObject.GetComponent<CameraBrain>();
        if (brain is not null) brain.Enabled = false;
    }

    private void ApplySky(SkyMaterial sky) => RenderSettings.Of(Engine).Sky = sky;
}
