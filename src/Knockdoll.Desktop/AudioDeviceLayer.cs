using Knockdoll.Platform;
using Knockdoll.Platform.Audio;

namespace Knockdoll.Desktop;

/// <summary>
/// Opens the sound device (silent when there is none, or with --mute) and feeds music every frame. The device opens
/// on a worker while the content registers: probing for one can take a fifth of a second, most of all on a machine
/// that has none. The first sound played waits for it.
/// </summary>
internal sealed class AudioDeviceLayer(bool mute) : IDesktopLayer
{
    private DeferredAudioBackend? backend;

    public void Install(Engine engine)
    {
        backend = new DeferredAudioBackend(mute);
        engine.SetService(new AudioOutput(backend) { Muted = mute });
    }

    public void BeforeFrame(Engine engine)
    {
        if (backend is { Ready: true }) RaylibAudio.Update();
    }

    public void AfterScene(Engine engine, int width, int height)
    {
    }

    public void Dispose()
    {
        backend?.Wait();
        RaylibAudio.Shutdown();
    }

    /// <summary>The device's backend once open; every call before that waits for the opening.</summary>
    private sealed class DeferredAudioBackend : IAudioBackend
    {
        private readonly Task<IAudioBackend> opening;

        public DeferredAudioBackend(bool mute) => opening = mute
            ? Task.FromResult<IAudioBackend>(SilentAudioBackend.Instance)
            : Task.Run(() =>
            {
                RaylibAudio.TryCreate(out var b, enabled: true);
                return b;
            });

        public bool Ready => opening.IsCompleted;

        public bool IsAvailable => Wait().IsAvailable;

        public IAudioBackend Wait() => opening.GetAwaiter().GetResult();

        public void PlayOneShot(AudioClip clip, float volume, float pitch) => Wait().PlayOneShot(clip, volume, pitch);

        public IAudioVoice StartStream(AudioClip clip, bool loop, float volume) => Wait().StartStream(clip, loop, volume);
    }
}
