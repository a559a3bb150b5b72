using Knockdoll.Content.Levels;
using Knockdoll.Content.Rig;
using Knockdoll.Game.Flow;
using Knockdoll.Game.Players;
using Knockdoll.Platform;
using Knockdoll.Platform.Animation;

namespace Knockdoll.Content.Characters;

/// <summary>
/// Registers the player characters (data/characters/characters.json) under their names, all sharing one handle
/// tuning record (data/tuning/player-general.json), which it also installs as a service. Runs after the rig and
/// the animation library are loaded and before the game data that names the characters.
/// </summary>
public sealed class CharacterContentModule : IContentModule
{
    public int Order => 50;

    public void Register(Engine engine, ContentContext context)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(context);
        var rig = engine.GetService<RigData>() ?? RigData.Load(context.DataRoot);
        var animations = engine.GetService<AnimationLibrary>() ?? throw new InvalidOperationException("The animation library must be loaded before the characters.");
        var data = CharacterData.Load(context.DataRoot, engine.Templates);
        var general = new GameDataLoader(context.DataRoot, engine.Templates).LoadPlayerGeneral();
        var problems = new List<string>();
        string? tuning = PlayerTuningCheck.Problem(general, data.handles.limbs.Count);
        if (tuning is not null) problems.Add($"{GameData.PLAYER_GENERAL_FILE}: {tuning}");
        foreach (var c in data.characters)
        {
            if (c.fightPose is not null && animations.FindClip(c.fightPose) is null) problems.Add($"{CharacterData.FILE}: character '{c.name}': no clip named '{c.fightPose}'");
            if (!rig.BuildNames.Contains(c.build)) problems.Add($"{CharacterData.FILE}: character '{c.name}': no build named '{c.build}'");
        }
        if (problems.Count > 0) throw new ContentDataException(problems);

        engine.SetService(general);
        engine.SetService(data);
        var builder = new CharacterBuilder(rig, animations, data.handles, general);
        foreach (var c in data.characters)
        {
            var entry = c;
            engine.Templates.Register(entry.name, scene => builder.Build(scene, entry));
        }
    }
}
