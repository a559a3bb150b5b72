using Knockdoll.Game.Flow;
using Knockdoll.Platform.Ragdoll;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Game.Enemies;

/// <summary>
/// On the enemy template's root: the way in to the enemy's attack driver, its hit response and its root collider
/// (the aim point of guns and cameras).
/// </summary>
public sealed class EnemyRootInterface : Component
{
    public const string BEHAVIOURS_OBJECT_NAME = "Behaviours";

    public EnemyGeneralPropertiesAndOverrides? enemyGeneral;
    public Enemy? enemy;
    public PuppetBehaviourEnemy? behaviourEnemy;
    public Transform? rootColliderTransform;

    protected override void OnCreate()
    {
        enemy = GetComponentInChildren<Enemy>(includeInactive: true);
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.Name == RagdollController.OBJECT_NAME)
            {
                if (child.ChildCount > 0) rootColliderTransform = child.GetChild(0);
            }
            else if (child.SceneObject.Name == BEHAVIOURS_OBJECT_NAME)
            {
                behaviourEnemy = child.SceneObject.GetComponentInChildren<PuppetBehaviourEnemy>(includeInactive: true);
            }
        }
    }
}
