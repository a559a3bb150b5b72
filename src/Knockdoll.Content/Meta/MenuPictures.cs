using System.Globalization;
using Knockdoll.Content.Characters;
using Knockdoll.Content.Rig;
using Knockdoll.Game.Fatalities;
using Knockdoll.Platform.Animation;
using Knockdoll.Platform.Video;

namespace Knockdoll.Content.Meta;

/// <summary>
/// The menus' pictures of fighters, drawn from the rig: each character in its own stance (and from every side, for
/// the shop's turning podium), each pose of the pose choice, and the finishing-move previews as clips whose frames are
/// drawn from the move's animation when the preview is first prepared.
/// </summary>
public sealed class MenuPictures
{
    public const int TURN_FRAMES = 16;
    public const int PREVIEW_WIDTH = 320;
    public const string DEFAULT_STANCE = "Fight Stance";

    private readonly FigureSprites figures;
    private readonly CharacterData characters;
    private readonly AnimationLibrary? clips;
    private readonly FighterLook previewEnemy;

    public MenuPictures(RigData rig, CharacterData characters, AnimationLibrary? clips, FighterLook previewEnemy)
    {
        ArgumentNullException.ThrowIfNull(rig);
        this.characters = characters ?? throw new ArgumentNullException(nameof(characters));
        figures = new FigureSprites(rig);
        this.clips = clips;
        this.previewEnemy = previewEnemy;
    }

    public int CharacterCount => characters.characters.Count;

    private CharacterEntry Entry(int i) => characters.characters[Math.Clamp(i, 0, characters.characters.Count - 1)];

    private static FighterLook Look(CharacterEntry e) => new(e.body, e.limbs, e.head, e.fists);

    private AnimationClip? Stance(CharacterEntry e) => clips?.FindClip(e.fightPose ?? DEFAULT_STANCE) ?? clips?.FindClip(DEFAULT_STANCE);

    /// <summary>Character <paramref name="i"/> in its stance, turned a little towards the viewer.</summary>
    public string Character(int i)
    {
        var e = Entry(i);
        return figures.Register("menu_character_" + Number(i), e.build, Look(e), Stance(e), 0f, 25f);
    }

    /// <summary>Character <paramref name="i"/> from <see cref="TURN_FRAMES"/> evenly spaced sides, for the podium.</summary>
    public IReadOnlyList<string> TurnFrames(int i)
    {
        var e = Entry(i);
        var frames = new string[TURN_FRAMES];
        for (int f = 0; f < TURN_FRAMES; f++)
        {
            frames[f] = figures.Register($"menu_character_{Number(i)}_turn_{Number(f)}", e.build, Look(e), Stance(e), 0f, f * 360f / TURN_FRAMES);
        }
        return frames;
    }

    /// <summary>Pose <paramref name="index"/> of the pose choice, worn by the character it belongs to (folded into the list).</summary>
    public string Pose(int index, AnimationClip? pose)
    {
        var e = Entry(index % Math.Max(1, CharacterCount));
        return figures.Register("menu_pose_" + Number(index), e.build, Look(e), pose, 0f, 35f);
    }

    /// <summary>
    /// The preview of finishing move <paramref name="index"/>: the first character plays the move on a standing enemy.
    /// The frames are drawn as the clip is prepared, a few per game frame.
    /// </summary>
    public IVideoClip FatalityPreview(int index, Fatality move, int frameCount, float frameRate)
    {
        ArgumentNullException.ThrowIfNull(move);
        return new FigureClip(this, "menu_fatality_" + Number(index), move.fatalityAnimation, frameCount, frameRate);
    }

    /// <summary>The move's still: the frame where its blow lands (the middle of its strike window).</summary>
    public string FatalityThumbnail(int index, Fatality move)
    {
        ArgumentNullException.ThrowIfNull(move);
        float length = move.fatalityAnimation?.Length ?? 0f;
        float at = length * (move.normalizedIntervalStart + move.normalizedIntervalEnd) * 0.5f;
        return DuelFrame("menu_fatality_" + Number(index) + "_still", move.fatalityAnimation, at);
    }

    private string DuelFrame(string name, AnimationClip? clip, float time)
    {
        var player = Entry(0);
        var enemyStance = clips?.FindClip(DEFAULT_STANCE);
        return figures.Register(name, PREVIEW_WIDTH,
        [
            new FigureSprites.Figure(player.build, Look(player), clip, time, 90f, -0.5f),
            new FigureSprites.Figure("standard", previewEnemy, enemyStance, 0f, -90f, 0.5f),
        ]);
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A finishing move's preview: frame f samples the move's animation at f / frames of its length.</summary>
    private sealed class FigureClip(MenuPictures pictures, string name, AnimationClip? clip, int frameCount, float frameRate) : IVideoClip
    {
        private readonly string[] frames = new string[Math.Max(2, frameCount)];
        private int made;

        public string Name => name;
        public int FrameCount => frames.Length;
        public float FrameRate => frameRate;
        public bool IsMade => made == frames.Length;

        public bool MakeNextFrame()
        {
            if (IsMade) return true;
            float length = clip?.Length ?? 0f;
            float time = length * made / frames.Length;
            frames[made] = pictures.DuelFrame(name + "_" + Number(made), clip, time);
            made++;
            return IsMade;
        }

        public string Frame(int index) => frames[Math.Clamp(index, 0, Math.Max(0, made - 1))];
    }
}
