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
        catalog.Register(TemplateNames.ENEMY_BARE, s => PlaceholderFighters.BuildEnemy(s, TemplateNames.ENEMY_BARE, new Color(0.75f, 0.2f, 0.2f)));
        catalog.Register(TemplateNames.ENEMY_ARMED, s =>
        {
            var e = PlaceholderFighters.BuildEnemy(s, TemplateNames.ENEMY_ARMED, new Color(0.55f, 0.35f, 0.2f));
            PlaceholderFighters.Arm(e, rightHand: true, PlaceholderProps.Club);
            PlaceholderFighters.Arm(e, rightHand: false, PlaceholderProps.Blade);
            return e;
        });
        catalog.Register(TemplateNames.ENEMY_GUNNER, s =>
        {
            var e = PlaceholderFighters.BuildEnemy(s, TemplateNames.ENEMY_GUNNER, new Color(0.3f, 0.32f, 0.3f));
            PlaceholderFighters.Arm(e, rightHand: true, PlaceholderProps.Pistol);
            return e;
        });
        catalog.Register(TemplateNames.ENEMY_BOSS, s => PlaceholderFighters.BuildEnemy(s, TemplateNames.ENEMY_BOSS, new Color(0.45f, 0.1f, 0.5f), scale: 1.12f));
        catalog.Register(TemplateNames.ENEMY_SECOND, s => PlaceholderFighters.BuildEnemy(s, TemplateNames.ENEMY_SECOND, new Color(0.9f, 0.45f, 0.1f)));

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
