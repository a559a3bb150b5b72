/*
 * Tests how audio sources turn their settings into calls on the audio device. Make wires an
 * engine, an output and one source to a recording backend, which keeps each one-shot and stream so
 * that tests can inspect what arrived. The cases cover volume mixing, live changes to playing
 * music, the end of a clip in real time, and disabled sources. One test skips Make and runs with
 * no output registered, to check the silent fallback.
 */
using Knockdoll.Platform.Audio;

namespace Knockdoll.Platform.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>Records what reaches the device.</summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public List<(AudioClip Clip, float Volume, float Pitch)> Shots { get; } = new();
        /// <summary>
        /// Stopped voices stay in the list, so its count is the number of streams ever started.
        /// </summary>
        public List<Voice> Streams { get; } = new();

        public bool IsAvailable => true;

        public void PlayOneShot(AudioClip clip, float volume, float pitch) => Shots.Add((clip, volume, pitch));

        public IAudioVoice StartStream(AudioClip clip, bool loop, float volume)
        {
            // The test and the audio source share this one voice object, which is how later volume
            // changes and stops become visible to the test.
            var v = new Voice { Volume = volume, Loop = loop };
            Streams.Add(v);
            return v;
        }

        public sealed class Voice : IAudioVoice
        {
            public float Volume { get; set; }
            public bool Loop { get; init; }
            /// <summary>
            /// Only Stop clears this. The fake voice never ends by itself, so a source whose clip
            /// runs out must work that out from time.
            /// </summary>
            public bool IsPlaying { get; private set; } = true;
            public void Stop() => IsPlaying = false;
        }
    }

    /// <summary>
    /// At 1000 samples per second, 0.1 s is 100 samples. The samples are all zero, as only the
    /// length matters here.
    /// </summary>
    private static AudioClip Tone(float seconds) => new("tone", new float[(int)(seconds * 1000)], 1000);

    /// <summary>
    /// The output is registered before the source is created, so the source's sound reaches the
    /// recording backend and not the silent one.
    /// </summary>
    private static (Engine Engine, AudioOutput Output, RecordingBackend Backend, AudioSource Source) Make()
    {
        var engine = new Engine { RethrowComponentErrors = true };
        var backend = new RecordingBackend();
        var output = new AudioOutput(backend);
        engine.SetService(output);
        var source = engine.Scene.CreateObject("AudioPlayer").AddComponent<AudioSource>();
        return (engine, output, backend, source);
    }

    /// <summary>
    /// The second case multiplies out as 0.5 * 0.5 * 0.8 = 0.2. The third would be 2 but is limited
    /// to 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.8f, 0.2f)]
    [InlineData(2f, 1f, 1f, 1f)] // final volume never exceeds full scale
    [InlineData(1f, 1f, 0f, 0f)]
    public void One_shot_volume_is_shot_times_source_times_master(float shot, float source, float master, float expected)
    {
        var (_, output, backend, src) = Make();
        output.MasterVolume = master;
        src.Volume = source;
        src.PlayOneShot(Tone(0.1f), shot);
        if (expected == 0f)
        {
            Assert.Empty(backend.Shots); // a silent shot is not sent at all
            return;
        }
        Assert.Equal(expected, Assert.Single(backend.Shots).Volume, 5);
    }

    [Fact]
    public void Music_plays_stops_and_follows_source_and_master_volume_live()
    {
        var (engine, output, backend, src) = Make();
        src.Clip = Tone(2f);
        src.Loop = true;
        src.Volume = 0.5f;
        src.Play();
        var voice = Assert.Single(backend.Streams);
        Assert.True(voice.Loop);
        Assert.Equal(0.5f, voice.Volume, 5);
        Assert.True(src.IsPlaying);

        // No frame runs between these changes and the checks, so the voice must follow at once:
        // 0.8 * 0.5 = 0.4. Muting gives 0 but leaves the master volume alone, so unmuting returns
        // to 0.4.
        src.Volume = 0.8f;
        output.MasterVolume = 0.5f;
        Assert.Equal(0.4f, voice.Volume, 5);
        output.Muted = true;
        Assert.Equal(0f, voice.Volume);
        output.Muted = false;
        Assert.Equal(0.4f, voice.Volume, 5);

        // Three seconds is longer than the 2 s clip, so only looping can keep the source playing.
        new HeadlessHost(engine).RunSeconds(3f);
        Assert.True(src.IsPlaying); // looping

        src.Play(); // restart replaces the stream
        Assert.False(voice.IsPlaying);
        Assert.Equal(2, backend.Streams.Count);

        src.SceneObject.SetActive(false); // disabling stops the music
        Assert.False(src.IsPlaying);
        Assert.False(backend.Streams[1].IsPlaying);
    }

    [Fact]
    public void A_clip_that_does_not_loop_stops_playing_after_its_length_in_real_time()
    {
        var (engine, _, _, src) = Make();
        var host = new HeadlessHost(engine);
        engine.Time.TimeScale = 0f; // sound runs in real time
        src.Clip = Tone(0.5f);
        src.Play();
        // The clip lasts 0.5 s: the first check comes at 0.3 s, before its end, and the second at
        // 0.6 s, after it.
        host.RunSeconds(0.3f);
        Assert.True(src.IsPlaying);
        host.RunSeconds(0.3f);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Without_a_device_everything_is_silent_and_nothing_faults()
    {
        var engine = new Engine { RethrowComponentErrors = true };
        var src = engine.Scene.CreateObject("AudioPlayer").AddComponent<AudioSource>();
        src.PlayOneShot(Tone(0.1f), 1f);
        // A null clip is accepted and ignored.
        src.PlayOneShot(null, 1f);
        src.Clip = Tone(1f);
        src.Play();
        Assert.True(src.IsPlaying); // logical state is kept without a device
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.False(AudioOutput.Of(engine).IsAvailable);
        // With no output registered, Of still returns one, backed by the shared silent backend.
        Assert.Same(SilentAudioBackend.Instance, AudioOutput.Of(engine).Backend);
    }

    [Fact]
    public void A_disabled_source_plays_nothing()
    {
        var (_, _, backend, src) = Make();
        src.Clip = Tone(1f);
        src.Enabled = false;
        src.PlayOneShot(Tone(0.1f));
        // Play on a disabled source is dropped altogether: it starts no stream and does not set
        // the playing state either.
        src.Play();
        Assert.Empty(backend.Shots);
        Assert.Empty(backend.Streams);
        Assert.False(src.IsPlaying);
    }
}
