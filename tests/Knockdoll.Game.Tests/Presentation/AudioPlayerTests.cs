using Knockdoll.Game.Presentation;
using Knockdoll.Platform;
using Knockdoll.Platform.Audio;
using Knockdoll.Platform.Storage;

namespace Knockdoll.Game.Tests.Presentation;

public sealed class AudioPlayerTests
{
    private sealed class RecordingBackend : IAudioBackend
    {
        public List<(AudioClip Clip, float Volume)> Shots { get; } = new();
        public List<Voice> Streams { get; } = new();

        public bool IsAvailable => true;

        public void PlayOneShot(AudioClip clip, float volume, float pitch) => Shots.Add((clip, volume));

        public IAudioVoice StartStream(AudioClip clip, bool loop, float volume)
        {
            var v = new Voice { Volume = volume };
            Streams.Add(v);
            return v;
        }

        public sealed class Voice : IAudioVoice
        {
            public float Volume { get; set; }
            public bool IsPlaying { get; private set; } = true;
            public void Stop() => IsPlaying = false;
        }
    }

    private static readonly AudioClip clip = new("hit", new float[441], 44100);

    private static (Engine Engine, HeadlessHost Host, AudioPlayer Player, RecordingBackend Backend, SettingsStore Prefs) Make(Action<SettingsStore>? prefs = null, AudioClip? unpin = null)
    {
        var engine = new Engine { RethrowComponentErrors = true };
        var store = SettingsStore.InMemory();
        prefs?.Invoke(store);
        engine.SetService<ISettingsStore>(store);
        var backend = new RecordingBackend();
        engine.SetService(new AudioOutput(backend));
        AudioPlayer? player = null;
        engine.Scene.Batch(() =>
        {
            var o = engine.Scene.CreateObject(AudioPlayer.AUDIO_PLAYER_OBJECT_NAME);
            o.AddComponent<AudioSource>();
            var music = o.CreateChild("Music").AddComponent<AudioSource>();
            music.Clip = new AudioClip("music", new float[44100], 44100);
            music.Loop = true;
            player = o.AddComponent<AudioPlayer>();
            player.musicSource = music;
            player.attackUnpin = unpin ?? clip;
        });
        return (engine, new HeadlessHost(engine), player!, backend, store);
    }

    [Fact]
    public void AFirstLaunchHasSoundOnAndMusicSilent()
    {
        var (_, _, player, _, _) = Make();
        Assert.Equal(1f, player.AudioVolume);
        Assert.Equal(0f, player.MusicVolume);
        Assert.Same(clip, AudioPlayer.AttackUnpin);
    }

    // Engines run one per thread (the balance runner's): one starting its scene must not change another's sounds.
    [Fact]
    public void EachThreadsEngineHearsItsOwnScenesClips()
    {
        var other = new AudioClip("other hit", new float[441], 44100);
        AudioClip? heardFirst = null, heardSecond = null;
        using var firstMade = new ManualResetEventSlim();
        using var secondMade = new ManualResetEventSlim();
        var first = new Thread(() =>
        {
            Make();
            firstMade.Set();
            secondMade.Wait();
            heardFirst = AudioPlayer.AttackUnpin;
        });
        var second = new Thread(() =>
        {
            firstMade.Wait();
            Make(unpin: other);
            heardSecond = AudioPlayer.AttackUnpin;
            secondMade.Set();
        });
        first.Start();
        second.Start();
        first.Join();
        second.Join();
        Assert.Same(clip, heardFirst);
        Assert.Same(other, heardSecond);
    }

    [Theory]
    [InlineData(5f, 20f, 0.75f)]
    [InlineData(25f, 20f, -1f)]
    [InlineData(0f, 0f, -1f)]
    public void DistanceDropOffScalesTheVolume(float distance, float maxDistance, float expected)
    {
        var (_, _, _, backend, _) = Make();
        AudioPlayer.Play(clip, 1f, 0f, true, distance, maxDistance);
        if (expected < 0f) Assert.Empty(backend.Shots);
        else Assert.Equal(expected, Assert.Single(backend.Shots).Volume, 4);
    }

    [Fact]
    public void WithTheSoundSwitchedOffNothingIsHeardAndSwitchingTurnsItBackOn()
    {
        var (_, _, player, backend, prefs) = Make(p => p.SetFloat(AudioPlayer.AUDIO_VOLUME_PREF_KEY, 0f));
        AudioPlayer.Play(clip, 1f, 0f, false, 0f, 20f);
        Assert.Empty(backend.Shots);
        player.SwitchSound();
        Assert.Equal(1f, prefs.GetFloat(AudioPlayer.AUDIO_VOLUME_PREF_KEY));
        AudioPlayer.Play(clip, 1f, 0f, false, 0f, 20f);
        Assert.Equal(1f, Assert.Single(backend.Shots).Volume);
    }

    [Fact]
    public void ADelayedSoundWaitsGameTimeAndUsesTheVolumeAtPlayTime()
    {
        var (engine, host, player, backend, _) = Make();
        engine.Time.TimeScale = 0.5f;
        AudioPlayer.Play(clip, 0.8f, 0.5f, false, 0f, 20f);
        player.SetAudioVolume(0.5f);
        host.RunSeconds(0.9f);
        Assert.Empty(backend.Shots);
        host.RunSeconds(0.2f);
        Assert.Equal(0.4f, Assert.Single(backend.Shots).Volume, 4);
    }

    [Fact]
    public void MusicTurnedOffFadesOverASecondOfGameTimeThenStopsWithItsVolumeRestored()
    {
        var (_, host, player, _, _) = Make();
        player.SetMusicVolume(0.6f);
        AudioPlayer.TurnMusic(true);
        Assert.True(player.musicSource!.IsPlaying);
        AudioPlayer.TurnMusic(false);
        host.RunSeconds(0.5f);
        Assert.True(player.musicSource.IsPlaying);
        Assert.InRange(player.musicSource.Volume, 0.2f, 0.4f);
        host.RunSeconds(0.6f);
        Assert.False(player.musicSource.IsPlaying);
        Assert.Equal(0.6f, player.musicSource.Volume);
    }

    [Fact]
    public void AnEmptyClipArrayPlaysNothing()
    {
        var (_, _, player, backend, _) = Make();
        player.PlayButtonSound();
        AudioPlayer.PlayRandom(null, 1f, 0f, false, 0f, 20f);
        Assert.Empty(backend.Shots);
    }
}
