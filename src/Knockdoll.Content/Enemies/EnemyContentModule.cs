/*
 * Loads the enemy files and registers a builder per template, which runs when the template is
 * built into a scene. LoadAll throws on any problem it finds, so a bad file leaves no enemy
 * registered.
 */
using Knockdoll.Content.Rig;
using Knockdoll.Platform;
using Knockdoll.Platform.Animation;

namespace Knockdoll.Content.Enemies;

/// <summary>Registers the enemy templates of <c>data/enemies</c>, before the levels that name them are read.</summary>
public sealed class EnemyContentModule : IContentModule
{
    public int Order => 50;

    public void Register(Engine engine, ContentContext context)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(context);
        var rig = engine.GetService<RigData>() ?? RigData.Load(context.DataRoot);
        var animation = engine.GetService<AnimationLibrary>();
        var catalog = engine.Templates;
        foreach (var data in EnemyTemplateLoader.LoadAll(context.DataRoot, catalog, rig, animation))
        {
            // A name already in the catalog keeps its existing template, and the file's enemy is
            // passed over.
            if (catalog.Contains(data.name)) continue;
            catalog.Register(data.name, scene => EnemyTemplates.Build(scene, data, rig, catalog, animation));
        }
    }
}
