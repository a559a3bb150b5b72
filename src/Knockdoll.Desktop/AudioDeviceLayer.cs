using Knockdoll.Platform;
using Knockdoll.Platform.Audio;

namespace Knockdoll.Desktop;

/// <summary>Opens the sound device at start-up (silent when there is none, or with --mute) and feeds music every frame.</summary>
internal sealed class AudioDeviceLayer(bool mute) : IDesktopLayer
{
    public void Install(Engine engine)
    {
        RaylibAudio.TryCreate(out var backend, enabled: !mute);
        engine.SetService(new AudioOutput(backend) { Muted = mute });
    }

    public void BeforeFrame(Engine engine) => RaylibAudio.Update();

    public void AfterScene(Engine engine, int width, int height)
    {
    }

    public void Dispose() => RaylibAudio.Shutdown();
}
