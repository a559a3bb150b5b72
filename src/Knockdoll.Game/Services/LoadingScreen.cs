using Knockdoll.Platform.Scene;
using Knockdoll.Platform.UI;

namespace Knockdoll.Game.Services;

/// <summary>
/// The loading screen over the start-up: its bar shows the loading manager's real progress, and it stays over the
/// game scene until that scene has run its first frame (so the half-built scene is never seen), then goes.
/// </summary>
public sealed class LoadingScreen : Component
{
    public InitLoadingManager? loadingManager;
    public Slider? progressBar;

    /// <summary>Frames the loading screen was drawn over (its own frames included).</summary>
    public int FramesShown { get; private set; }

    protected override void OnCreate() => Scene.KeepAcrossLoads(SceneObject);

    protected override void OnFirstActive() => Refresh();

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        var manager = loadingManager.OrNone();
        if (progressBar is not null) progressBar.Value = manager?.Progress ?? 1f;
        if (manager is null || manager.MainSceneStarted)
        {
            Scene.Destroy(SceneObject);
            return;
        }
        FramesShown++;
    }
}
