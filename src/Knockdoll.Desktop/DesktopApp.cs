using System.Diagnostics;
using Knockdoll.Content.Scenes;
using Knockdoll.Desktop.Rendering;
using Knockdoll.Platform;
using Knockdoll.Platform.Cameras;
using Knockdoll.Platform.Diagnostics;
using Knockdoll.Platform.Rendering;
using Raylib_cs;

namespace Knockdoll.Desktop;

/// <summary>
/// The window and its loop: one frame of the engine, then the scene, then whatever layers draw on top.
/// Window close, minimise and focus changes reach the game as quit, pause and focus events.
/// </summary>
internal sealed class DesktopApp : IDisposable
{
    private const float FIXED_FRAME_SECONDS = 1f / 60f;

    private readonly LaunchOptions options;
    private readonly List<IDesktopLayer> layers = new();
    private SceneRenderer? renderer;
    private bool windowOpen;

    public DesktopApp(LaunchOptions options) => this.options = options;

    /// <summary>Frames drawn so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Milliseconds per frame over the run (engine + drawing, not the wait for the next frame).</summary>
    public FrameTimes Times { get; } = new();

    /// <summary>Milliseconds the 3D scene took to submit, per frame (the GPU may still be working after).</summary>
    public FrameTimes SceneDrawTimes { get; } = new();

    /// <summary>Managed bytes the scene drawing allocated, per frame.</summary>
    public FrameTimes DrawAllocations { get; } = new();

    /// <summary>Opens the window; false (with a message logged) when there is no display to open it on.</summary>
    public bool OpenWindow()
    {
        using var probe = DisplayCheck.Probe(out string? problem);
        if (problem is not null)
        {
            Log.Error($"Cannot open a window ({problem}). Run on a desktop, or headless under xvfb-run.");
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling is fixed when the window is made, before GL can say what renders: auto guesses from the
        // display, then the renderer's own name settles the rest (the shadow map).
        bool guessSoftware = options.Quality == RenderQualityChoice.Auto && probe.LooksSoftwareOnly();
        var opening = guessSoftware ? RenderQuality.Low : RenderQuality.Resolve(options.Quality, rendererName: null);
        if (!InitWindow(opening.Multisample)) return false;
        string? rendererName = GlInfo.RendererName();
        var settled = guessSoftware ? RenderQuality.Low : RenderQuality.Resolve(options.Quality, rendererName);
        Quality = settled with { Multisample = opening.Multisample };
        Log.Info($"Renderer {rendererName ?? "(unknown)"}: quality {Quality.Name} (multisampling {(Quality.Multisample ? "on" : "off")}, shadow map {Quality.ShadowMapSize} px)");
        WindowIcon.Apply();
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        renderer = new SceneRenderer(Quality.ShadowMapSize);
        return true;
    }

    /// <summary>The picture quality the window was opened with.</summary>
    public RenderQuality Quality { get; private set; } = RenderQuality.High;

    private bool InitWindow(bool multisample)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (multisample) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, "Knockdoll");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("Could not open a window (no display, or no OpenGL 3.3). Run on a desktop, or headless under xvfb-run.");
            return false;
        }
        windowOpen = true;
        return true;
    }

    /// <summary>The window size as an engine service; content builds its first scene knowing the aspect.</summary>
    public static Viewport InstallViewport(Engine engine)
    {
        var viewport = engine.GetService<Viewport>();
        if (viewport is null)
        {
            viewport = new Viewport();
            engine.SetService(viewport);
        }
        viewport.Set(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        return viewport;
    }

    /// <summary>Adds a front-end layer and installs it into the engine (before content registers).</summary>
    public void AddLayer(IDesktopLayer layer, Engine engine)
    {
        layers.Add(layer);
        layer.Install(engine);
    }

    /// <summary>Runs until the window closes or the frame budget is spent. Answers whether the screenshot (if asked) was written.</summary>
    public bool Run(Engine engine)
    {
        if (renderer is null) throw new InvalidOperationException("Open the window first.");
        var viewport = InstallViewport(engine);
        bool focused = Raylib.IsWindowFocused();
        bool minimised = Raylib.IsWindowMinimized();
        int? shotFrame = options.ScreenshotPath is null ? null : options.ScreenshotFrame ?? options.Frames;
        bool shotWritten = false;
        bool resumed = false;
        var watch = new Stopwatch();

        while (true)
        {
            if (Raylib.WindowShouldClose())
            {
                // Closed by the user: the screenshot, if one was asked for without a frame, is of this last picture.
                if (options.ScreenshotPath is not null && !shotWritten) shotWritten = DrawAndCapture(engine, capture: true);
                break;
            }

            bool nowMinimised = Raylib.IsWindowMinimized();
            if (nowMinimised != minimised)
            {
                minimised = nowMinimised;
                engine.NotifyPause(minimised);
            }
            bool nowFocused = Raylib.IsWindowFocused();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                engine.NotifyFocus(focused);
            }
            if (minimised)
            {
                // A phone stops the game while it is in the background; so do we (no fight goes on unseen).
                Raylib.PollInputEvents();
                Raylib.WaitTime(0.05);
                resumed = true;
                continue;
            }

            watch.Restart();
            // Input and gameplay this frame see the window as it is now (rays, aspect fitting).
            viewport.Set(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Camera.FindMain(engine.Scene)?.SetPixelSize(viewport.Width, viewport.Height);
            foreach (var layer in layers) layer.BeforeFrame(engine);
            ApplyFullscreen(engine);
            // The game sets its frame rate (the start-up asks for 60); the window was opened without vertical sync.
            if (engine.Time.TargetFrameRate != appliedFrameRate)
            {
                appliedFrameRate = engine.Time.TargetFrameRate;
                Raylib.SetTargetFPS(appliedFrameRate);
            }
            float dt = options.FixedStep ? FIXED_FRAME_SECONDS : resumed ? 0f : Raylib.GetFrameTime();
            resumed = false;
            float? run = dt;
            foreach (var layer in layers) run = layer.FilterFrame(engine, dt, run);
            if (run is float d) engine.RunFrame(d);
            bool capture = shotFrame == FrameCount + 1;
            bool wrote = DrawAndCapture(engine, capture, watch);
            if (!gameFrameLogged) gameFrameLogged = LogFirstGameFrame(engine);
            shotWritten |= wrote;
            if (options.Frames is int limit && FrameCount >= limit) break;
        }
        engine.NotifyQuit();
        return options.ScreenshotPath is null || shotWritten;
    }

    private bool gameFrameLogged;
    private int appliedFrameRate = 60;
    private double? firstFrameMs;

    /// <summary>
    /// Once the game scene is drawn without the loading screen over it: how long the start took and how much of it the
    /// loading screen was up (from the first drawn frame), for the notes.
    /// </summary>
    private bool LogFirstGameFrame(Engine engine)
    {
        double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        firstFrameMs ??= ms;
        if (engine.Scene.Name != MainSceneBuilder.SCENE_NAME || engine.Scene.Find(StartupScene.LOADING_CANVAS_NAME) is not null) return false;
        double loading = ms - firstFrameMs.Value;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"First game-scene frame (frame {FrameCount}) drawn {ms:F0} ms after the process started; first frame at {firstFrameMs:F0} ms, loading screen up {loading:F0} ms ({loading / ms:P0})"));
        return true;
    }

    // The settings' fullscreen switch: a borderless window over the whole monitor, back to the old size when off.
    private static void ApplyFullscreen(Engine engine)
    {
        if (engine.GetService<Knockdoll.Platform.Rendering.DisplayOptions>() is not { } display) return;
        if (display.Fullscreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
    }

    private bool DrawAndCapture(Engine engine, bool capture, Stopwatch? watch = null)
    {
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        foreach (var layer in layers) layer.BeforeDraw(engine);
        renderer!.Draw(engine, width, height);
        SceneDrawTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        DrawAllocations.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        foreach (var layer in layers) layer.AfterScene(engine, width, height);
        renderer.DrawOverUi(engine);
        for (int i = layers.Count - 1; i >= 0; i--) layers[i].AfterDraw(engine);
        FrameCount++;
        bool wrote = capture && SaveScreenshot(options.ScreenshotPath!);
        Rlgl.DrawRenderBatchActive();
        if (watch is not null) Times.Add(watch.Elapsed.TotalMilliseconds);
        Raylib.EndDrawing();
        return wrote;
    }

    private bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            bool ok = Raylib.ExportImage(image, full);
            if (ok) Log.Info($"Screenshot of frame {FrameCount} saved to {full}");
            else Log.Error($"Could not write the screenshot to {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write the screenshot to {path}: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        for (int i = layers.Count - 1; i >= 0; i--) layers[i].Dispose();
        layers.Clear();
        renderer?.Dispose();
        renderer = null;
        if (windowOpen) Raylib.CloseWindow();
        windowOpen = false;
    }
}

/// <summary>Per-frame samples (milliseconds or bytes), for the log line at exit.</summary>
internal sealed class FrameTimes
{
    private readonly List<double> samples = new(4096);

    public int Count => samples.Count;

    public void Add(double value)
    {
        if (samples.Count < 100_000) samples.Add(value);
    }

    /// <summary>Median and 99th percentile, skipping the first frames (shader and texture warm-up).</summary>
    public (double Median, double P99) Summary(int skip = 10)
    {
        var s = samples.Skip(System.Math.Min(skip, System.Math.Max(0, samples.Count - 1))).Order().ToArray();
        if (s.Length == 0) return (0, 0);
        return (s[s.Length / 2], s[System.Math.Min(s.Length - 1, (int)(s.Length * 0.99))]);
    }
}
