using Knockdoll.Game.Flow;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Content.Templates;

/// <summary>Registers the placeholder enemies, props and backgrounds under the names the data uses.</summary>
public static class PlaceholderTemplates
{
    public static void Register(TemplateCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        // The enemies are real fighters: Content/Enemies registers them from data/enemies.

        catalog.Register(TemplateNames.PROP_CLUB, PlaceholderProps.Club);
        catalog.Register(TemplateNames.PROP_BLADE, PlaceholderProps.Blade);
        catalog.Register(TemplateNames.PROP_PISTOL, PlaceholderProps.Pistol);
        catalog.Register(TemplateNames.PROP_CRATE, PlaceholderProps.Crate);
        catalog.Register(TemplateNames.PROP_BARREL, PlaceholderProps.Barrel);

        catalog.Register(TemplateNames.BACKGROUND_ARENA, PlaceholderBackgrounds.Arena);
        catalog.Register(TemplateNames.BACKGROUND_DOJO, PlaceholderBackgrounds.Dojo);
        catalog.Register(TemplateNames.BACKGROUND_ROOFTOP, PlaceholderBackgrounds.Rooftop);
    }
}
