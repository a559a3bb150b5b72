using Knockdoll.Platform;
using Knockdoll.Platform.Diagnostics;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Game.Services;

/// <summary>
/// The start-up's rendezvous: the ad service and the remote configuration each report ready once; when both have,
/// the game scene is loaded, once. Neither is waited for longer than <see cref="waitLimit"/> real seconds: after
/// that the game scene loads with whatever has arrived (each service has its own, equal time-out; this is the net
/// under a service that never reports at all).
/// </summary>
public sealed class InitLoadingManager : Component, IAdManagerReadyListener
{
    public const string INIT_LOADING_MANAGER_OBJECT_TAG = "InitLoadingManager";
    public const string MAIN_SCENE_NAME = "MainScene";

    public bool adManagerReady;
    public bool gaRemoteConfigReady;
    public bool mainSceneLoaded;

    /// <summary>Longest wait for the two services, in unscaled seconds (editor-set).</summary>
    public float waitLimit = 7f;

    private float waited;
    private SceneLoadOperation? load;
    private int createdInFrame;
    private bool loadDeferred;

    /// <summary>The game scene has been built and has run its first frame (its first activations are done).</summary>
    public bool MainSceneStarted { get; private set; }

    /// <summary>Real progress of the start-up, 0 to 1: the two services, the game scene built, its first frame run.</summary>
    public float Progress =>
        ((adManagerReady ? 1f : 0f) + (gaRemoteConfigReady ? 1f : 0f) + (load is { IsDone: true } ? 1f : 0f) + (MainSceneStarted ? 1f : 0f)) / 4f;

    /// <summary>Unscaled seconds from creation to the game scene's load request.</summary>
    public float SecondsToLoad { get; private set; }

    /// <summary>The manager of the running app, by its tag.</summary>
    public static InitLoadingManager? Find(Scene scene) =>
        scene.FindWithTag(INIT_LOADING_MANAGER_OBJECT_TAG)?.GetComponent<InitLoadingManager>().OrNone();

    protected override void OnCreate()
    {
        if (ServiceSingleton.Claim(this, INIT_LOADING_MANAGER_OBJECT_TAG)) createdInFrame = Time.FrameCount;
    }

    /// <summary>Called once by the ad service when its start-up wait ends.</summary>
    public void AdManagerReady()
    {
        adManagerReady = true;
        LoadMainSceneWhenBothReady();
    }

    /// <summary>Called once by <see cref="GARemoteConfig"/>.</summary>
    public void GARemoteConfigReady()
    {
        gaRemoteConfigReady = true;
        LoadMainSceneWhenBothReady();
    }

    protected override void OnUpdate()
    {
        if (loadDeferred && Time.FrameCount > FirstFrame)
        {
            loadDeferred = false;
            load = Engine.LoadSceneInBackground(MAIN_SCENE_NAME);
            return;
        }
        if (load is { IsDone: true } && !MainSceneStarted)
        {
            // Updates run after the frame's first activations: the game scene has set itself up by now.
            MainSceneStarted = true;
            return;
        }
        if (mainSceneLoaded) return;
        waited += Time.UnscaledDeltaTime;
        if (waited < waitLimit) return;
        Log.Warning($"Start-up: {(adManagerReady ? "" : "the ad service ")}{(adManagerReady || gaRemoteConfigReady ? "" : "and ")}{(gaRemoteConfigReady ? "" : "the remote configuration ")}did not report ready within {waitLimit:0.#} s; loading the game without waiting longer.");
        LoadMainScene();
    }

    private void LoadMainSceneWhenBothReady()
    {
        if (adManagerReady && gaRemoteConfigReady && !mainSceneLoaded) LoadMainScene();
    }

    private void LoadMainScene()
    {
        mainSceneLoaded = true;
        SecondsToLoad = waited;
        if (!Engine.HasScene(MAIN_SCENE_NAME))
        {
            Log.Error($"Start-up: there is no scene \"{MAIN_SCENE_NAME}\" to load.");
            return;
        }
        // Building the game scene takes most of a second: when both services are ready in the start-up's first frame,
        // that frame is drawn first, so the loading screen shows instead of an empty window.
        if (Time.FrameCount <= FirstFrame)
        {
            loadDeferred = true;
            return;
        }
        load = Engine.LoadSceneInBackground(MAIN_SCENE_NAME);
    }

    // The frame the start-up scene first runs (it is created just before it).
    private int FirstFrame => createdInFrame + 1;
}
