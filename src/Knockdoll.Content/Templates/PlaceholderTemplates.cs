using Knockdoll.Game.Flow;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Content.Templates;

/// <summary>Registers the placeholder backgrounds under the names the data uses.</summary>
public static class PlaceholderTemplates
{
    public static void Register(TemplateCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        // The enemies are real fighters: Content/Enemies registers them from data/enemies.

        // The props are built from data: Content/Props registers them from data/props.

        catalog.Register(TemplateNames.BACKGROUND_ARENA, PlaceholderBackgrounds.Arena);
        catalog.Register(TemplateNames.BACKGROUND_DOJO, PlaceholderBackgrounds.Dojo);
        catalog.Register(TemplateNames.BACKGROUND_ROOFTOP, PlaceholderBackgrounds.Rooftop);
    }
}
