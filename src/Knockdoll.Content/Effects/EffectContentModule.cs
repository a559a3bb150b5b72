/*
 * Reads and checks the effects file, then registers one deferred builder per effect and publishes
 * the data and the scene services built on it. A bad file throws before any effect is registered.
 */
using Knockdoll.Platform;

namespace Knockdoll.Content.Effects;

/// <summary>Registers the effect templates of <c>effects/effects.json</c> (named "Effect_" + the effect's name).</summary>
public sealed class EffectContentModule : IContentModule
{
    public const string TEMPLATE_PREFIX = "Effect_";

    public int Order => 40;

    public void Register(Engine engine, ContentContext context)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(context);
        var data = EffectsFileData.Load(context.DataRoot, engine.Templates);
        foreach (var (name, effect) in data.effects)
        {
            string template = TEMPLATE_PREFIX + name;
            if (!engine.Templates.Contains(template)) engine.Templates.Register(template, s => effect.Build(s, template));
        }
        engine.SetService(data);
        engine.SetService(new FightSceneServices(data, context.DataRoot));
        // Returns at once; a later FightSounds.Load waits on its lock or takes the finished set.
        FightSounds.Prepare(context.DataRoot);
    }
}
