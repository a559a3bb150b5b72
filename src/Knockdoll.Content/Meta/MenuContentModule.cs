/*
 * Loads the menus' data during content registration and sets two engine services from it: the data
 * itself and the fighter pictures. The counts it checks against come from the GameData service, so
 * that has to be set before Register runs; without it, Register returns early and sets neither.
 */
using Knockdoll.Content.Characters;
using Knockdoll.Content.Levels;
using Knockdoll.Content.Rig;
using Knockdoll.Platform;
using Knockdoll.Platform.Animation;

namespace Knockdoll.Content.Meta;

/// <summary>
/// The menu screens' data (data/meta/menus.json), read after the game data so its per-character and per-move lists
/// are checked against the controller's lists.
/// </summary>
public sealed class MenuContentModule : IContentModule
{
    public int Order => 105;

    public void Register(Engine engine, ContentContext context)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(context);
        var data = engine.GetService<GameData>();
        if (data is null) return;
        var gcData = data.GameControllerData;
        var clips = engine.GetService<AnimationLibrary>();
        var menus = MenuData.Load(context.DataRoot, engine.Templates, clips, gcData.Characters.Count, gcData.fatalities.Count);
        engine.SetService(menus);
        // Both are taken from the services when present and otherwise read from the data root, in
        // which case the loaded copy is not set as a service here.
        var rig = engine.GetService<RigData>() ?? RigData.Load(context.DataRoot);
        var characters = engine.GetService<CharacterData>() ?? CharacterData.Load(context.DataRoot, engine.Templates);
        var f = menus.fatalityShop;
        engine.SetService(new MenuPictures(rig, characters, clips, new FighterLook(f.previewEnemyBody, f.previewEnemyLimbs, f.previewEnemyHead, f.previewEnemyFists)));
    }
}
