/*
 * Loads the finishing move's scene data at registration, checks its two effect names against the
 * effects data, and publishes a FatalitySceneParts service built from it.
 */
using Knockdoll.Content.Levels;
using Knockdoll.Platform;

namespace Knockdoll.Content.Fatalities;

/// <summary>Reads <c>game/fatality-scene.json</c> and offers the finishing move's scene parts to the game scene.</summary>
public sealed class FatalityContentModule : IContentModule
{
    public int Order => 45;

    public void Register(Engine engine, ContentContext context)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(context);
        var data = FatalitySceneData.Load(context.DataRoot, engine.Templates);
        var effects = engine.GetService<Effects.EffectsFileData>();
        foreach (var name in new[] { data.lastBlowEffect, data.successEffect })
        {
            // Without effects data the names go unchecked; FatalitySceneParts.BuildEffect then
            // adds no effect objects. With it, an unknown name stops registration here.
            if (effects is not null && !effects.effects.ContainsKey(name)) throw new ContentDataException($"{FatalitySceneData.FILE}: no effect named '{name}' in {Effects.EffectsFileData.FILE}");
        }
        engine.SetService(new FatalitySceneParts(data));
    }
}
