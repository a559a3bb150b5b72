using System.Numerics;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Physics;
using Knockdoll.Platform.Rendering;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Content.Templates;

/// <summary>Placeholder arenas: a floor tagged "Floor" with a solid collider, and a few shapes behind the fight for depth.</summary>
public static class PlaceholderBackgrounds
{
    public const string FLOOR_TAG = "Floor";

    public static SceneObject Arena(Scene scene)
    {
        // Dusk beach ring: a sand disc with a terracotta rim on a mint shore, palms and pale columns behind.
        var root = Floor(scene, "Arena", Color.FromHex("#8FD6C8"));
        Flat(root, "Rim", new Vector3(0f, 0.01f, 0f), Color.FromHex("#E99A6B")).SetCylinder(3.35f, 0.02f);
        var top = Flat(root, "Ring", new Vector3(0f, 0.02f, 0f), Color.FromHex("#F6CFA8")).SetCylinder(3.1f, 0.03f);
        top.Material.Shininess = 0.1f;
        Tree(root, new Vector3(-3.2f, 0f, 4.6f), 1.2f, "#7CC79A");
        Tree(root, new Vector3(3.6f, 0f, 6.5f), 1.45f, "#6DBB8E");
        Tree(root, new Vector3(-5.2f, 0f, 11f), 1.7f, "#86CFA3");
        Tree(root, new Vector3(6f, 0f, 13f), 2f, "#7CC79A");
        Column(root, new Vector3(-1.6f, 0f, 7.5f), 2.8f, "#F6E7D7", "#EBD3BC");
        Column(root, new Vector3(1.8f, 0f, 9f), 3.4f, "#F6E7D7", "#EBD3BC");
        return root;
    }

    public static SceneObject Dojo(Scene scene)
    {
        // Warm dojo: honey floorboards, a green mat with a red border, paper walls between dark posts, lanterns.
        var root = Floor(scene, "Dojo", Color.FromHex("#C98F5A"));
        Flat(root, "MatBorder", new Vector3(0f, 0.006f, 0f), Color.FromHex("#B8453A")).SetBox(new Vector3(6.4f, 0.012f, 4.4f));
        Flat(root, "Mat", new Vector3(0f, 0.012f, 0f), Color.FromHex("#7FB58E")).SetBox(new Vector3(6f, 0.012f, 4f));
        Flat(root, "BackWall", new Vector3(0f, 2.5f, 6f), Color.FromHex("#F4EBD9")).SetBox(new Vector3(18f, 5f, 0.2f));
        Flat(root, "Skirting", new Vector3(0f, 0.3f, 5.85f), Color.FromHex("#6B4329")).SetBox(new Vector3(18f, 0.6f, 0.1f));
        Flat(root, "Lintel", new Vector3(0f, 4.2f, 5.85f), Color.FromHex("#6B4329")).SetBox(new Vector3(18f, 0.3f, 0.12f));
        for (int i = 0; i < 5; i++)
        {
            PlaceholderFighters.Part(root, $"Beam{i}", new Vector3(-6f + i * 3f, 2.5f, 5.75f), Color.FromHex("#5A3722")).SetBox(new Vector3(0.32f, 5f, 0.3f));
        }
        foreach (float x in stackalloc[] { -3f, 3f })
        {
            var lantern = PlaceholderFighters.Part(root, "Lantern", new Vector3(x, 3.3f, 5.5f), Color.FromHex("#FF8A5C")).SetCapsule(0.28f, 0.8f);
            lantern.Material.Emission = new Color(0.9f, 0.35f, 0.15f);
        }
        return root;
    }

    public static SceneObject Rooftop(Scene scene)
    {
        // Rooftop at night: slate deck with a painted ring, a low ledge, and a skyline of towers with lit windows.
        var root = Floor(scene, "Rooftop", Color.FromHex("#4A5068"));
        Flat(root, "Ring", new Vector3(0f, 0.005f, 0f), Color.FromHex("#F2C14E")).SetCylinder(2.9f, 0.01f);
        Flat(root, "RingInner", new Vector3(0f, 0.008f, 0f), Color.FromHex("#565C78")).SetCylinder(2.7f, 0.01f);
        Flat(root, "Ledge", new Vector3(0f, 0.4f, 4.5f), Color.FromHex("#6C7390")).SetBox(new Vector3(16f, 0.8f, 0.4f));
        string[] towerColors = { "#2E3552", "#3A3F63", "#283049" };
        for (int i = 0; i < 7; i++)
        {
            float h = 5f + (i * 37 % 5) * 1.8f;
            float z = 24f + (i % 2) * 5f;
            float x = -15f + i * 5f;
            PlaceholderFighters.Part(root, $"Tower{i}", new Vector3(x, h * 0.5f, z), Color.FromHex(towerColors[i % 3])).SetBox(new Vector3(3.4f, h, 3.4f));
            // One emissive band of windows per tower: a single box, so the skyline stays cheap.
            var windows = PlaceholderFighters.Part(root, $"Windows{i}", new Vector3(x, h * 0.6f, z - 1.72f), Color.FromHex("#FFD98A")).SetBox(new Vector3(0.5f, h * 0.6f, 0.04f));
            windows.Material.Emission = new Color(0.8f, 0.62f, 0.3f);
            windows.CastShadows = false;
        }
        return root;
    }

    private static MeshRenderer Flat(SceneObject root, string name, Vector3 at, Color color)
    {
        var mesh = PlaceholderFighters.Part(root, name, at, color);
        mesh.CastShadows = false;
        return mesh;
    }

    private static void Tree(SceneObject root, Vector3 ground, float size, string leaves)
    {
        PlaceholderFighters.Part(root, "Trunk", ground + new Vector3(0f, 0.5f * size, 0f), Color.FromHex("#B07D5B")).SetCylinder(0.09f * size, size);
        PlaceholderFighters.Part(root, "Crown", ground + new Vector3(0f, 1.35f * size, 0f), Color.FromHex(leaves)).SetSphere(0.62f * size);
    }

    private static void Column(SceneObject root, Vector3 ground, float height, string body, string trim)
    {
        PlaceholderFighters.Part(root, "Column", ground + new Vector3(0f, height * 0.5f, 0f), Color.FromHex(body)).SetCylinder(0.28f, height);
        PlaceholderFighters.Part(root, "ColumnCap", ground + new Vector3(0f, height + 0.08f, 0f), Color.FromHex(trim)).SetBox(new Vector3(0.75f, 0.16f, 0.75f));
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
