/*
 * Static calls go through Found, which looks up and caches the scene's player for the current
 * engine, then forwards to the instance methods; with no player they do nothing or return null or
 * an empty array. OnCreate loads both volumes from the settings store before filling that cache,
 * and the setters write changes back. Effects are one-shots on audioSource, scaled by audioVolume
 * when they start. Music runs on the separate musicSource, where musicFade holds the running fade
 * so that a later SetMusic call can cancel it.
 */
using Knockdoll.Platform;
using Knockdoll.Platform.Audio;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.Storage;
using Knockdoll.Platform.Timing;
using Knockdoll.Platform.UI;

namespace Knockdoll.Game.Presentation;

/// <summary>
/// The game's sounds: the clip table, the effects source and the music source, one-shots (optionally delayed or
/// faded with distance), the music fade-out, and the sound and music volumes kept in the settings store.
/// </summary>
public sealed class AudioPlayer : Component
{
    public const string AUDIO_PLAYER_OBJECT_NAME = "AudioPlayer";
    public const string AUDIO_VOLUME_PREF_KEY = "AudioVolume";
    public const string MUSIC_VOLUME_PREF_KEY = "MusicVolume";

    [ThreadStatic] private static AudioPlayer? audioPlayer; // one per engine, and engines are per thread

    public AudioSource? musicSource;
    public AudioClip[] buttonClicks = [];
    public AudioClip? win;
    public AudioClip? lose;
    public AudioClip? toggleClick;
    public AudioClip? coinsSound;
    public AudioClip? failedAction;
    public AudioClip? attackBlock;
    public AudioClip? attackUnpin;
    public AudioClip? attackFatal;
    public AudioSource? audioSource;
    public float audioVolume = 1f;
    public float musicVolume;
    public Image? soundOnIcon;
    public Image? soundOffIcon;

    /// <summary>
    /// Non-null only while a fade-out is running; SetMusic uses it to stop that fade before doing
    /// anything else.
    /// </summary>
    private Routine? musicFade;

    // The clip table of this thread's engine: a table shared by the process let one engine's scene load change (or
    // empty) the sounds of engines on other threads.
    public static AudioSource? MusicSource => Found()?.musicSource;
    public static AudioClip[] ButtonClicks => Found()?.buttonClicks ?? [];
    public static AudioClip? Win => Found()?.win;
    public static AudioClip? Lose => Found()?.lose;
    public static AudioClip? ToggleClick => Found()?.toggleClick;
    public static AudioClip? CoinsSound => Found()?.coinsSound;
    public static AudioClip? FailedAction => Found()?.failedAction;
    public static AudioClip? AttackBlock => Found()?.attackBlock;
    public static AudioClip? AttackUnpin => Found()?.attackUnpin;
    public static AudioClip? AttackFatal => Found()?.attackFatal;

    /// <summary>The audio player of the loaded scene, if any.</summary>
    public static AudioPlayer? Instance => Found();

    public float AudioVolume => audioVolume;

    public float MusicVolume => musicVolume;

    private ISettingsStore? Prefs => Engine.GetService<ISettingsStore>();

    protected override void OnCreate()
    {
        var prefs = Prefs;
        // Without a settings store, sound starts at full volume and music at 0, the same defaults
        // that are passed for a missing key.
        audioVolume = prefs?.GetFloat(AUDIO_VOLUME_PREF_KEY, 1f) ?? 1f;
        musicVolume = prefs?.GetFloat(MUSIC_VOLUME_PREF_KEY, 0f) ?? 0f;
        UpdateIcons();
        audioSource = GetComponent<AudioSource>();
        if (musicSource is not null) musicSource.Volume = musicVolume;
        InitializeAudio();
    }

    protected override void OnDestroyed()
    {
        // Clears the cache only if it points here, so destroying one player does not drop another
        // that has already been cached.
        if (audioPlayer == this) audioPlayer = null;
    }

    /// <summary>Finds the scene's audio player by name (the static clip table reads its clips).</summary>
    public static void InitializeAudio() =>
        audioPlayer = Engine.CurrentOrNull?.Scene.Find(AUDIO_PLAYER_OBJECT_NAME)?.GetComponent<AudioPlayer>().OrNone();

    private static AudioPlayer? Found()
    {
        var engine = Engine.CurrentOrNull;
        // Looks the player up again when the cached one is gone or belongs to another engine. With
        // no current engine, a cached player that still exists is kept.
        if (!audioPlayer.Exists() || (engine is not null && audioPlayer!.Engine != engine)) InitializeAudio();
        return audioPlayer.OrNone();
    }

    public static void Play(AudioClip? audioClip, float volume, float delayInSeconds, bool distanceDropoff, float distance, float maxDistance) =>
        Found()?.PlayClip(audioClip, volume, delayInSeconds, distanceDropoff, distance, maxDistance);

    public static void PlayRandom(AudioClip[]? audioClips, float volume, float delayInSeconds, bool distanceDropoff, float distance, float maxDistance) =>
        Found()?.PlayRandomClip(audioClips, volume, delayInSeconds, distanceDropoff, distance, maxDistance);

    public static void TurnMusic(bool on) => Found()?.SetMusic(on);

    public void PlayClip(AudioClip? audioClip, float volume, float delayInSeconds, bool distanceDropoff, float distance, float maxDistance)
    {
        if (audioClip is null) return;
        if (distanceDropoff)
        {
            // Guards the division below: a zero range plays nothing.
            if (maxDistance == 0f) return;
            // Linear fall-off: at distance 5 of 20, a volume of 1 becomes 15 / 20 = 0.75. Past
            // maxDistance it is 0, so the clip still starts, but silently.
            volume = distance > maxDistance ? 0f : (maxDistance - distance) / maxDistance * volume;
        }
        if (delayInSeconds != 0f)
        {
            // The fall-off is already in volume here, so it reflects the distance at request time;
            // audioVolume is left for DelayedPlay to apply.
            StartRoutine(DelayedPlay(audioClip, volume, delayInSeconds));
            return;
        }
        audioSource?.PlayOneShot(audioClip, volume * audioVolume);
    }

    private IEnumerator<Wait> DelayedPlay(AudioClip clip, float volume, float delay)
    {
        yield return Wait.ForSeconds(delay);
        // The sound volume at play time, not at request time.
        if (audioSource.Exists()) audioSource!.PlayOneShot(clip, audioVolume * volume);
    }

    public void PlayRandomClip(AudioClip[]? audioClips, float volume, float delayInSeconds, bool distanceDropoff, float distance, float maxDistance)
    {
        if (audioClips is null || audioClips.Length == 0) return;
        var clip = audioClips[Engine.Random.Range(0, audioClips.Length)];
        PlayClip(clip, volume, delayInSeconds, distanceDropoff, distance, maxDistance);
    }

    public void SetMusic(bool on)
    {
        if (musicSource is null) return;
        // A fade still running would keep lowering the volume and then stop the source, even after
        // Play. It is cancelled first and the volume it had lowered is restored; a repeated "off"
        // therefore fades again from full musicVolume.
        if (musicFade is not null)
        {
            StopRoutine(musicFade);
            musicFade = null;
            musicSource.Volume = musicVolume;
        }
        if (on) musicSource.Play();
        else musicFade = StartRoutine(FadeOutMusic());
    }

    private IEnumerator<Wait> FadeOutMusic()
    {
        float timer = 1f;
        while (timer > 0f)
        {
            // The timer runs from 1 to 0 over one second of Time.DeltaTime and doubles as the
            // volume factor: with musicVolume 0.8 and 0.5 s left, the source is at 0.4.
            musicSource!.Volume = timer * musicVolume;
            timer -= Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        musicSource!.Stop();
        // Restored once the source has stopped, so the next Play is not left at the faded level.
        musicSource.Volume = musicVolume;
        musicFade = null;
    }

    public void SwitchSound()
    {
        // Mirrors the volume around one half: 1 and 0 swap, while 0.3 becomes 0.7 rather than
        // muting.
        audioVolume = 1f - audioVolume;
        Prefs?.SetFloat(AUDIO_VOLUME_PREF_KEY, audioVolume);
        UpdateIcons();
    }

    public void SetAudioVolume(float value)
    {
        audioVolume = value;
        Prefs?.SetFloat(AUDIO_VOLUME_PREF_KEY, value);
    }

    public void SetMusicVolume(float value)
    {
        musicVolume = value;
        Prefs?.SetFloat(MUSIC_VOLUME_PREF_KEY, value);
        if (musicSource is not null) musicSource.Volume = value;
    }

    public void PlayCoinsSound() => audioSource?.PlayOneShot(coinsSound, audioVolume);

    public void PlayButtonSound() => PlayRandomClip(buttonClicks, 1f, 0f, false, 0f, 20f);

    public void PlayToggleSound() => audioSource?.PlayOneShot(toggleClick, audioVolume);

    private void UpdateIcons()
    {
        // Both comparisons are exact, so at a volume such as 0.5 neither icon is shown.
        soundOnIcon?.SceneObject.SetActive(audioVolume == 1f);
        soundOffIcon?.SceneObject.SetActive(audioVolume == 0f);
    }
}
