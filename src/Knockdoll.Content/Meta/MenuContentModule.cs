using Knockdoll.Content.Levels;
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
        engine.SetService(MenuData.Load(context.DataRoot, engine.Templates, engine.GetService<AnimationLibrary>(), gcData.Characters.Count, gcData.fatalities.Count));
    }
}
