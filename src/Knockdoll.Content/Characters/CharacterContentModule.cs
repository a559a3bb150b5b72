using Knockdoll.Content.Levels;
using Knockdoll.Content.Rig;
using Knockdoll.Platform;
using Knockdoll.Platform.Animation;

namespace Knockdoll.Content.Characters;

/// <summary>
/// Registers the player characters (data/characters/characters.json) under their names. Runs after the rig and the
/// animation library are loaded and before the game data that names the characters; the characters take the shared
/// handle tuning record from the game data when they are built.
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
        var problems = new List<string>();
        foreach (var c in data.characters)
        {
            if (c.fightPose is not null && animations.FindClip(c.fightPose) is null) problems.Add($"{CharacterData.FILE}: character '{c.name}': no clip named '{c.fightPose}'");
            if (!rig.BuildNames.Contains(c.build)) problems.Add($"{CharacterData.FILE}: character '{c.name}': no build named '{c.build}'");
        }
        if (problems.Count > 0) throw new ContentDataException(problems);

        engine.SetService(data);
        var builder = new CharacterBuilder(rig, animations, data.handles);
        foreach (var c in data.characters)
        {
            var entry = c;
            engine.Templates.Register(entry.name, scene => builder.Build(scene, entry));
        }
    }
}
