using System.Numerics;
using Knockdoll.Game.Flow;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Physics;
using Knockdoll.Platform.Rendering;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Content.Templates;

/// <summary>
/// Placeholder enemies: a static capsule figure with the object names, tags and components the match expects
/// ("Behaviours", the ragdoll object with its root collider first, the animated body with four limb handles).
/// They stand still; the real rigged fighters replace these templates.
/// </summary>
public static class PlaceholderFighters
{
    public const string RAGDOLL_OBJECT_NAME = "Ragdoll";
    public const string ROOT_COLLIDER_NAME = "RootCollider";
    public const string BEHAVIOURS_OBJECT_NAME = "Behaviours";
    public const string BODY_OBJECT_NAME = "Body";

    private const float HIPS_HEIGHT = 0.95f;

    /// <summary>Hand and foot points in the fighter's own frame (facing +z).</summary>
    private static readonly (string Name, Vector3 Position)[] handles =
    [
        ("HandleHandRight", new Vector3(0.28f, 1.35f, 0.32f)),
        ("HandleHandLeft", new Vector3(-0.28f, 1.35f, 0.32f)),
        ("HandleFootRight", new Vector3(0.14f, 0.08f, 0.12f)),
        ("HandleFootLeft", new Vector3(-0.14f, 0.08f, -0.05f)),
    ];

    public static SceneObject BuildEnemy(Scene scene, string name, Color color, float scale = 0.9f)
    {
        var root = scene.CreateObject(name);
        root.AddComponent<EnemyRootInterface>().enemyGeneral = new EnemyGeneralPropertiesAndOverrides();
        BuildRagdollObject(root);
        var behaviour = root.CreateChild(BEHAVIOURS_OBJECT_NAME).AddComponent<PuppetBehaviourEnemy>();

        var body = root.CreateChild(BODY_OBJECT_NAME);
        body.Transform.LocalScale = new Vector3(scale);
        BuildFigure(body, color, enemySkin);
        var enemy = body.AddComponent<Enemy>();
        enemy.behaviourEnemy = behaviour;
        behaviour.rightHandPropMuscle = PropMuscle(body, "PropMuscleRight", handles[0].Position);
        behaviour.leftHandPropMuscle = PropMuscle(body, "PropMuscleLeft", handles[1].Position);
        return root;
    }

    /// <summary>Puts a prop built by <paramref name="build"/> in a hand of an enemy built above, held and acting.</summary>
    public static void Arm(SceneObject enemyRoot, bool rightHand, Func<Scene, SceneObject> build)
    {
        var behaviour = enemyRoot.GetComponentInChildren<PuppetBehaviourEnemy>()!;
        var muscle = rightHand ? behaviour.rightHandPropMuscle! : behaviour.leftHandPropMuscle!;
        var prop = build(enemyRoot.Scene);
        prop.Transform.SetParentZeroed(muscle);
        var body = prop.GetComponent<RigidBody>();
        if (body is not null) body.Mode = RigidBodyMode.Kinematic;
        var propInterface = prop.GetComponent<PropInterface>()!;
        propInterface.isHeld = true;
        var firearm = propInterface.isFirearm ? prop.GetComponent<Firearm>() : null;
        if (rightHand)
        {
            behaviour.rightHandProp = propInterface;
            behaviour.rightHandFirearm = firearm;
        }
        else
        {
            behaviour.leftHandProp = propInterface;
            behaviour.leftHandFirearm = firearm;
        }
    }

    // A held prop's long axis (local +z) points up and a little forward out of the fist.
    private static Transform PropMuscle(SceneObject body, string name, Vector3 position)
    {
        var muscle = body.CreateChild(name, position);
        muscle.Transform.LocalRotation = Euler.ToQuaternion(new Vector3(-70f, 0f, 0f));
        return muscle.Transform;
    }

    private static Transform BuildRagdollObject(SceneObject root)
    {
        var ragdoll = root.CreateChild(RAGDOLL_OBJECT_NAME);
        return ragdoll.CreateChild(ROOT_COLLIDER_NAME, new Vector3(0f, HIPS_HEIGHT, 0f)).Transform;
    }

    private static readonly Color playerSkin = new(0.93f, 0.78f, 0.64f);
    private static readonly Color enemySkin = new(0.78f, 0.6f, 0.48f);

    private static void BuildFigure(SceneObject body, Color color, Color skin)
    {
        var dark = new Color(color.R * 0.55f, color.G * 0.55f, color.B * 0.55f);
        Part(body, "Torso", new Vector3(0f, 1.28f, 0f), color).SetCapsule(0.2f, 0.72f);
        Part(body, "Head", new Vector3(0f, 1.78f, 0f), skin).SetSphere(0.15f);
        Part(body, "Pelvis", new Vector3(0f, HIPS_HEIGHT, 0f), dark).SetCapsule(0.17f, 0.36f);
        Part(body, "LegRight", new Vector3(0.12f, 0.47f, 0.03f), dark, new Vector3(-6f, 0f, 0f)).SetCapsule(0.085f, 0.9f);
        Part(body, "LegLeft", new Vector3(-0.12f, 0.47f, -0.03f), dark, new Vector3(6f, 0f, 0f)).SetCapsule(0.085f, 0.9f);
        Part(body, "ArmRight", new Vector3(0.26f, 1.36f, 0.16f), color, new Vector3(80f, 0f, 0f)).SetCapsule(0.065f, 0.4f);
        Part(body, "ArmLeft", new Vector3(-0.26f, 1.36f, 0.16f), color, new Vector3(80f, 0f, 0f)).SetCapsule(0.065f, 0.4f);
        Part(body, "FistRight", new Vector3(0.28f, 1.35f, 0.34f), skin).SetSphere(0.07f);
        Part(body, "FistLeft", new Vector3(-0.28f, 1.35f, 0.34f), skin).SetSphere(0.07f);
    }

    internal static MeshRenderer Part(SceneObject parent, string name, Vector3 position, Color color, Vector3? euler = null)
    {
        var o = parent.CreateChild(name, position);
        if (euler is Vector3 e) o.Transform.LocalRotation = Euler.ToQuaternion(e);
        var mesh = o.AddComponent<MeshRenderer>();
        mesh.Color = color;
        return mesh;
    }
}
