using Knockdoll.Platform;

namespace Knockdoll.Content.Props;

/// <summary>Registers the prop templates of <c>props/props.json</c> and the bullet, before the enemies that hold them.</summary>
public sealed class PropContentModule : IContentModule
{
    public int Order => 45;

    public void Register(Engine engine, ContentContext context)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(context);
        var data = PropsFileData.Load(context.DataRoot, engine.Templates);
        var catalog = engine.Templates;
        foreach (var prop in data.props)
        {
            if (!catalog.Contains(prop.name)) catalog.Register(prop.name, scene => PropTemplates.Build(scene, prop));
        }
        if (!catalog.Contains(PropTemplates.BULLET_TEMPLATE)) catalog.Register(PropTemplates.BULLET_TEMPLATE, scene => PropTemplates.Bullet(scene, data.bullet));
        engine.SetService(data);
    }
}
