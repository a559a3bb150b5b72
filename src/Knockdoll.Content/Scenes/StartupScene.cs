using Knockdoll.Game.Flow;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Content.Scenes;

/// <summary>The start-up scene: it loads the game scene on its first frame (the start-up services join it later).</summary>
public static class StartupScene
{
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.CreateObject("InitLoadingManager").AddComponent<LoadMainSceneOnStart>();
    }

    private sealed class LoadMainSceneOnStart : Component
    {
        protected override void OnFirstActive() => Engine.LoadScene(GameController.MAIN_SCENE_NAME);
    }
}
