using Knockdoll.Game.Flow;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Content.Templates;

/// <summary>Registers the placeholder characters, enemies, props and backgrounds under the names the data uses.</summary>
public static class PlaceholderTemplates
{
    private static readonly Color[] characterColors =
    [
        new(0.2f, 0.45f, 0.85f), new(0.85f, 0.3f, 0.25f), new(0.25f, 0.7f, 0.35f),
        new(0.9f, 0.7f, 0.15f), new(0.6f, 0.3f, 0.75f), new(0.15f, 0.15f, 0.18f),
    ];

    public static int CharacterCount => characterColors.Length;

    public static void Register(TemplateCatalog catalog, PlayerGeneralPropertiesAndOverrides playerGeneral)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        for (int i = 0; i < characterColors.Length; i++)
        {
            var color = characterColors[i];
            string name = TemplateNames.Character(i);
            catalog.Register(name, s => PlaceholderFighters.BuildCharacter(s, name, color, playerGeneral));
        }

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
        catalog.Register(TemplateNames.ENEMY_BOSS, s => PlaceholderFighters.BuildEnemy(s, TemplateNames.ENEMY_BOSS, new Color(0.45f, 0.1f, 0.5f), scale: 1.25f));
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
