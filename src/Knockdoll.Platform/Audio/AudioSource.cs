using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.Audio;

/// <summary>
/// A sound source on a scene object. As an effects source it fires one-shot clips; as a music source it plays
/// <see cref="Clip"/> as a stream (<see cref="Play"/>, <see cref="Stop"/>, <see cref="Volume"/>, <see cref="Loop"/>).
/// Every volume is multiplied by the output's master volume. No spatial audio: callers scale volume by distance themselves.
/// Play state is kept here, not read from the device, so game logic behaves the same with no sound device.
/// </summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;
    private AudioOutput.Voice? voice;
    private double startedAt;
    private bool playing;

    /// <summary>The clip <see cref="Play"/> streams.</summary>
    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>Start <see cref="Clip"/> whenever the source becomes enabled.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>0..1, applied at once to a playing stream; one-shots are scaled by it too.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsFinite(value) ? System.Math.Clamp(value, 0f, 1f) : 0f;
            if (voice is not null) voice.Volume = volume;
        }
    }

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>, or until a non-looping clip has run out (in real time).</summary>
    public bool IsPlaying
    {
        get
        {
            if (!playing) return false;
            if (Loop || Clip is null || !Created) return true;
            if (Time.UnscaledTime - startedAt < Clip.Length) return true;
            playing = false;
            return false;
        }
    }

    private AudioOutput Output => AudioOutput.Of(Engine);

    /// <summary>Plays <paramref name="clip"/> once over whatever is playing; overlapping shots are fine.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f) => PlayOneShot(clip, volumeScale, 1f);

    public void PlayOneShot(AudioClip? clip, float volumeScale, float pitch)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        Output.PlayOneShot(clip, volumeScale * volume, pitch);
    }

    /// <summary>(Re)starts <see cref="Clip"/> from its beginning. Nothing without a clip or while disabled.</summary>
    public void Play()
    {
        if (Clip is null || !IsActiveAndEnabled) return;
        StopVoice();
        voice = Output.StartStream(Clip, Loop, volume);
        startedAt = Time.UnscaledTime;
        playing = true;
    }

    public void Stop()
    {
        StopVoice();
        playing = false;
    }

    private void StopVoice()
    {
        voice?.Stop();
        voice = null;
    }

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed() => Stop();
}
