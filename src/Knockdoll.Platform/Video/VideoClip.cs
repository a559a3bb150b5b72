namespace Knockdoll.Platform.Video;

/// <summary>
/// A short looping clip as a run of pictures (sprite names). Its frames may be made on demand: preparing asks for one
/// frame at a time, so making a clip is spread over several frames of the game and never stalls one.
/// </summary>
public interface IVideoClip
{
    string Name { get; }

    int FrameCount { get; }

    /// <summary>Pictures a second at normal speed.</summary>
    float FrameRate { get; }

    /// <summary>Every frame exists.</summary>
    bool IsMade { get; }

    /// <summary>Makes the next missing frame; answers true once every frame exists.</summary>
    bool MakeNextFrame();

    /// <summary>The sprite of frame <paramref name="index"/> (0 to <see cref="FrameCount"/> - 1); only valid once made.</summary>
    string Frame(int index);
}

/// <summary>A clip whose pictures already exist (sprite names given up front).</summary>
public sealed class SpriteSequenceClip : IVideoClip
{
    private readonly string[] frames;

    public SpriteSequenceClip(string name, IEnumerable<string> frames, float frameRate)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(frames);
        Name = name;
        this.frames = frames.ToArray();
        if (this.frames.Length == 0) throw new ArgumentException("a clip needs at least one frame", nameof(frames));
        FrameRate = float.IsFinite(frameRate) && frameRate > 0f ? frameRate : 30f;
    }

    public string Name { get; }
    public int FrameCount => frames.Length;
    public float FrameRate { get; }
    public bool IsMade => true;

    public bool MakeNextFrame() => true;

    public string Frame(int index) => frames[index];
}
