using Knockdoll.Game.Flow;
using Knockdoll.Game.Presentation;
using Knockdoll.Platform.Ragdoll;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Game.Players;

/// <summary>The root of a player character template: hands other components the fighter's parts.</summary>
public sealed class PlayerRootInterface : Component
{
    public const string PLAYER_ROOT_TAG = "PlayerRoot";

    public Player? player;
    public PuppetBehaviourPlayer? behaviourPlayer;

    /// <summary>The ragdoll's root collider (the first child of the ragdoll object): the body's true position once it moves.</summary>
    public Transform? rootColliderTransform;

    public PlayerGeneralPropertiesAndOverrides? playerGeneral;

    protected override void OnCreate()
    {
        player = GetComponentInChildren<Player>(includeInactive: true);
        FindParts();
        if (playerGeneral is { overrideLeanPlanesXMaxClamp: true })
        {
            var lean = GetComponentInChildren<LeanPlanesRoot>(includeInactive: true);
            lean?.SetMaxXClamp(playerGeneral.leanPlanesXMaxClamp);
        }
    }

    // The ragdoll builds its bodies when it is created, which may come after the root inside one template.
    protected override void OnFirstActive()
    {
        if (rootColliderTransform is null || behaviourPlayer is null) FindParts();
    }

    private void FindParts()
    {
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.SceneObject.GetComponent<RagdollController>() is not null)
            {
                if (child.ChildCount > 0) rootColliderTransform = child.GetChild(0);
            }
            else if (child.SceneObject.Name == Player.BEHAVIOURS_OBJECT_NAME)
            {
                behaviourPlayer = child.SceneObject.GetComponentInChildren<PuppetBehaviourPlayer>(includeInactive: true);
            }
        }
    }
}
