namespace Knockdoll.Platform;

/// <summary>Runs the engine without a window on a fixed clock: tests, benchmarks and automation.</summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Engine engine, float frameSeconds = 1f / 60f)
    {
        Engine = engine;
        FrameSeconds = frameSeconds;
    }

    public Engine Engine { get; }
    public float FrameSeconds { get; set; }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Engine.RunFrame(FrameSeconds);
    }

    /// <summary>Runs until <paramref name="done"/> holds or <paramref name="maxFrames"/> pass; answers whether it held.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Engine.RunFrame(FrameSeconds);
        }
        return done();
    }

    public void RunSeconds(float realSeconds) => RunFrames((int)MathF.Ceiling(realSeconds / FrameSeconds));
}
