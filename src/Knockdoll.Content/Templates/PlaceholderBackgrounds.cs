using System.Numerics;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Physics;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Content.Templates;

/// <summary>Placeholder arenas: a floor tagged "Floor" with a solid collider, and a few shapes behind the fight for depth.</summary>
public static class PlaceholderBackgrounds
{
    public const string FLOOR_TAG = "Floor";

    public static SceneObject Arena(Scene scene)
    {
        var root = Floor(scene, "Arena", new Color(0.55f, 0.6f, 0.5f));
        PlaceholderFighters.Part(root, "Ring", new Vector3(0f, 0.005f, 0f), new Color(0.85f, 0.8f, 0.62f)).SetCylinder(2.6f, 0.01f);
        for (int i = 0; i < 6; i++)
        {
            float x = -5f + i * 2f;
            PlaceholderFighters.Part(root, $"Pillar{i}", new Vector3(x, 1.5f, 7f), new Color(0.7f, 0.68f, 0.64f)).SetCylinder(0.35f, 3f);
        }
        return root;
    }

    public static SceneObject Dojo(Scene scene)
    {
        var root = Floor(scene, "Dojo", new Color(0.62f, 0.46f, 0.3f));
        PlaceholderFighters.Part(root, "BackWall", new Vector3(0f, 2.5f, 6f), new Color(0.9f, 0.86f, 0.76f)).SetBox(new Vector3(16f, 5f, 0.2f));
        for (int i = 0; i < 5; i++)
        {
            PlaceholderFighters.Part(root, $"Beam{i}", new Vector3(-6f + i * 3f, 2.5f, 5.8f), new Color(0.35f, 0.22f, 0.14f)).SetBox(new Vector3(0.3f, 5f, 0.3f));
        }
        PlaceholderFighters.Part(root, "Mat", new Vector3(0f, 0.01f, 0f), new Color(0.3f, 0.45f, 0.35f)).SetBox(new Vector3(5f, 0.02f, 3f));
        return root;
    }

    public static SceneObject Rooftop(Scene scene)
    {
        var root = Floor(scene, "Rooftop", new Color(0.42f, 0.43f, 0.46f));
        PlaceholderFighters.Part(root, "Ledge", new Vector3(0f, 0.4f, 4.5f), new Color(0.5f, 0.5f, 0.52f)).SetBox(new Vector3(16f, 0.8f, 0.4f));
        for (int i = 0; i < 7; i++)
        {
            float h = 4f + (i * 37 % 5) * 1.5f;
            PlaceholderFighters.Part(root, $"Tower{i}", new Vector3(-9f + i * 3f, h * 0.5f, 14f + (i % 2) * 3f), new Color(0.32f, 0.36f, 0.45f)).SetBox(new Vector3(2.2f, h, 2.2f));
        }
        return root;
    }

    private static SceneObject Floor(Scene scene, string name, Color color)
    {
        var root = scene.CreateObject(name);
        var floor = root.CreateChild("Floor", new Vector3(0f, -0.25f, 0f));
        floor.Tag = FLOOR_TAG;
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 0.5f, 40f);
        PlaceholderFighters.Part(root, "FloorMesh", Vector3.Zero, color).SetPlane(40f, 40f);
        return root;
    }
}
