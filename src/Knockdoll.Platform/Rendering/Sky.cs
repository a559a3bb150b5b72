using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.Rendering;

/// <summary>Puts its sky material into the scene's render settings when it becomes active (a background carries its sky).</summary>
public sealed class Sky : Component
{
    private SkyMaterial material = RenderSettings.DefaultSky;

    public SkyMaterial Material
    {
        get => material;
        set
        {
            material = value ?? RenderSettings.DefaultSky;
            if (IsActiveAndEnabled) Apply();
        }
    }

    protected internal override void OnEnabled() => Apply();

    private void Apply() => RenderSettings.Of(Engine).Sky = material;
}
