using Knockdoll.Platform.Diagnostics;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.UI;

namespace Knockdoll.Platform.Video;

/// <summary>
/// Plays a clip into an image, on real time (a menu preview keeps its pace whatever the game's time scale):
/// prepare (make the clip's frames, at most <see cref="FramesMadePerUpdate"/> each game frame), is prepared, play,
/// is playing, stop, and an event raised once when a preparation completes. Playing an unprepared clip prepares it
/// first and starts once it is ready.
/// </summary>
public sealed class VideoPlayer : Component
{
    private bool preparing;
    private bool playWhenPrepared;
    private double time;

    public IVideoClip? Clip { get; set; }

    /// <summary>Where the frames are shown.</summary>
    public Image? Target { get; set; }

    public bool IsLooping { get; set; } = true;

    /// <summary>Speed multiplier (1 = the clip's own frame rate).</summary>
    public float PlaybackSpeed { get; set; } = 1f;

    public int FramesMadePerUpdate { get; set; } = 2;

    public bool IsPrepared { get; private set; }

    public bool IsPreparing => preparing;

    public bool IsPlaying { get; private set; }

    public int CurrentFrame { get; private set; }

    /// <summary>Raised when a preparation completes (also when the clip was already made).</summary>
    public event Action<VideoPlayer>? PrepareCompleted;

    public void Prepare()
    {
        if (IsPrepared || preparing) return;
        if (Clip is null)
        {
            Log.Warning($"VideoPlayer '{Name}': no clip to prepare.");
            return;
        }
        preparing = true;
    }

    public void Play()
    {
        if (!IsPrepared)
        {
            playWhenPrepared = true;
            Prepare();
            return;
        }
        if (IsPlaying) return;
        IsPlaying = true;
        ShowFrame();
    }

    /// <summary>Stops and rewinds to the first frame.</summary>
    public void Stop()
    {
        IsPlaying = false;
        playWhenPrepared = false;
        time = 0d;
        CurrentFrame = 0;
    }

    protected internal override void OnUpdate()
    {
        if (preparing) PrepareSome();
        if (!IsPlaying || Clip is null) return;
        time += Time.UnscaledDeltaTime * PlaybackSpeed;
        int frame = (int)(time * Clip.FrameRate);
        if (frame >= Clip.FrameCount)
        {
            if (IsLooping)
            {
                frame %= Clip.FrameCount;
            }
            else
            {
                frame = Clip.FrameCount - 1;
                IsPlaying = false;
            }
        }
        CurrentFrame = frame;
        ShowFrame();
    }

    private void PrepareSome()
    {
        var clip = Clip;
        if (clip is null)
        {
            preparing = false;
            return;
        }
        bool done = clip.IsMade;
        for (int i = 0; i < FramesMadePerUpdate && !done; i++) done = clip.MakeNextFrame();
        if (!done) return;
        preparing = false;
        IsPrepared = true;
        PrepareCompleted?.Invoke(this);
        if (playWhenPrepared)
        {
            playWhenPrepared = false;
            Play();
        }
    }

    private void ShowFrame()
    {
        if (Target is null || Clip is null || Target.IsDestroyed) return;
        Target.Sprite = Clip.Frame(CurrentFrame);
    }
}
