using Knockdoll.Game.Props;
using System.Numerics;
using Knockdoll.Game.Flow;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Physics;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Content.Templates;

/// <summary>
/// Placeholder props: a physical body whose colliders sit on a direct child tagged "Prop" (the hit responses look the
/// prop up on the collider's parent). Weapons carry a <see cref="PropInterface"/>; movable props are obstacles only.
/// </summary>
public static class PlaceholderProps
{
    public const string PROP_TAG = "Prop";

    public static SceneObject Club(Scene scene) => Weapon(scene, "Club", new Vector3(0.07f, 0.07f, 0.75f), new Color(0.45f, 0.28f, 0.15f), 1.2f, firearm: false);

    public static SceneObject Blade(Scene scene) => Weapon(scene, "Blade", new Vector3(0.03f, 0.09f, 0.85f), new Color(0.78f, 0.8f, 0.85f), 0.9f, firearm: false);

    public static SceneObject Pistol(Scene scene) => Weapon(scene, "Pistol", new Vector3(0.06f, 0.12f, 0.26f), new Color(0.16f, 0.16f, 0.18f), 0.8f, firearm: true);

    public static SceneObject Crate(Scene scene) => Movable(scene, "Crate", new Vector3(0.5f, 0.5f, 0.5f), new Color(0.6f, 0.45f, 0.25f), 4f);

    public static SceneObject Barrel(Scene scene) => Movable(scene, "Barrel", new Vector3(0.45f, 0.65f, 0.45f), new Color(0.2f, 0.35f, 0.55f), 6f);

    private static SceneObject Weapon(Scene scene, string name, Vector3 size, Color color, float mass, bool firearm)
    {
        // The object's origin is the grip, near one end, so a hand holds the weapon by its handle.
        var root = Body(scene, name, size, color, mass, new Vector3(0f, 0f, firearm ? 0f : size.Z * 0.38f));
        var prop = root.AddComponent<PropInterface>();
        prop.isFirearm = firearm;
        if (firearm)
        {
            root.AddComponent<Firearm>();
            // The grip, below the barrel.
            PlaceholderFighters.Part(root, "Grip", new Vector3(0f, -0.1f, -0.07f), color, new Vector3(-15f, 0f, 0f)).SetBox(new Vector3(0.05f, 0.14f, 0.07f));
        }
        return root;
    }

    private static SceneObject Movable(Scene scene, string name, Vector3 size, Color color, float mass) => Body(scene, name, size, color, mass, Vector3.Zero);

    private static SceneObject Body(Scene scene, string name, Vector3 size, Color color, float mass, Vector3 center)
    {
        var root = scene.CreateObject(name);
        var body = root.AddComponent<RigidBody>();
        body.Mass = mass;
        var shape = root.CreateChild("Collider", center);
        shape.Tag = PROP_TAG;
        shape.AddComponent<BoxCollider>().Size = size;
        PlaceholderFighters.Part(root, "Mesh", center, color).SetBox(size);
        return root;
    }
}
