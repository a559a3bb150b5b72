namespace Knockdoll.Content.Templates;

/// <summary>The template names the data files use.</summary>
public static class TemplateNames
{
    public const string ENEMY_BARE = "Enemy_A_Barehanded";
    public const string ENEMY_ARMED = "Enemy_B_Armed";
    public const string ENEMY_GUNNER = "Enemy_C_Gunner";
    public const string ENEMY_BOSS = "Enemy_D_Boss";
    public const string ENEMY_SECOND = "Enemy_E_Second";
    public const string PROP_CLUB = "Prop_Club";
    public const string PROP_BLADE = "Prop_Blade";
    public const string PROP_PISTOL = "Prop_Pistol";
    public const string PROP_CRATE = "Prop_Crate";
    public const string PROP_BARREL = "Prop_Barrel";
    public const string BACKGROUND_ARENA = "Background_Arena";
    public const string BACKGROUND_DOJO = "Background_Dojo";
    public const string BACKGROUND_ROOFTOP = "Background_Rooftop";

    public static string Character(int index) => $"Character_{index}";
}
