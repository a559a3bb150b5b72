using System.Numerics;
using Knockdoll.Platform.Rendering;
using Raylib_cs;

namespace Knockdoll.Desktop.Rendering;

/// <summary>
/// GPU meshes of the primitive shapes, made once. Boxes, spheres, cylinders and planes are unit shapes scaled by
/// the model matrix; a capsule's caps must stay round, so capsules are cached per height-to-radius ratio at unit radius.
/// </summary>
internal sealed unsafe class PrimitiveMeshes : IDisposable
{
    private const int SEGMENTS = 48;
    private const int RINGS = 20;

    private readonly Dictionary<int, Mesh> capsules = new();

    public PrimitiveMeshes()
    {
        Box = Raylib.GenMeshCube(1f, 1f, 1f);
        Sphere = Build(SphereGeometry());
        Cylinder = Build(CylinderGeometry());
        Plane = Raylib.GenMeshPlane(1f, 1f, 4, 4);
    }

    public Mesh Box { get; }

    /// <summary>Radius 1.</summary>
    public Mesh Sphere { get; }

    /// <summary>Radius 1, height 1, centred.</summary>
    public Mesh Cylinder { get; }

    /// <summary>1 x 1 facing +y.</summary>
    public Mesh Plane { get; }

    /// <summary>The mesh for <paramref name="r"/> and the scale (before the transform's) that sizes it.</summary>
    public Mesh For(MeshRenderer r, out Vector3 scale)
    {
        switch (r.Shape)
        {
            case PrimitiveShape.Box:
                scale = r.Size;
                return Box;
            case PrimitiveShape.Sphere:
                scale = new Vector3(r.Radius);
                return Sphere;
            case PrimitiveShape.Cylinder:
                scale = new Vector3(r.Radius, r.Height, r.Radius);
                return Cylinder;
            case PrimitiveShape.Plane:
                scale = new Vector3(r.Size.X, 1f, r.Size.Z);
                return Plane;
            default:
                scale = new Vector3(r.Radius);
                return Capsule(r.Radius > 1e-5f ? r.Height / r.Radius : 2f);
        }
    }

    /// <summary>Capsule of radius 1 whose whole length is <paramref name="ratio"/> (at least 2).</summary>
    private Mesh Capsule(float ratio)
    {
        // Longer than 40 radii is a rod; the cap shape no longer shows, so one mesh serves.
        int key = (int)MathF.Round(System.Math.Clamp(ratio, 2f, 40f) * 50f);
        if (!capsules.TryGetValue(key, out var mesh))
        {
            mesh = Build(CapsuleGeometry(key / 50f));
            capsules[key] = mesh;
        }
        return mesh;
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(Box);
        Raylib.UnloadMesh(Sphere);
        Raylib.UnloadMesh(Cylinder);
        Raylib.UnloadMesh(Plane);
        foreach (var m in capsules.Values) Raylib.UnloadMesh(m);
        capsules.Clear();
    }

    // --- geometry ---------------------------------------------------------------------------------

    private sealed class Geometry
    {
        public List<Vector3> Positions { get; } = new();
        public List<Vector3> Normals { get; } = new();
        public List<Vector2> Uvs { get; } = new();
        public List<ushort> Indices { get; } = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            Positions.Add(p);
            Normals.Add(n);
            Uvs.Add(uv);
            return Positions.Count - 1;
        }

        /// <summary>Counter-clockwise seen from outside (raylib's front face).</summary>
        public void Triangle(int a, int b, int c)
        {
            Indices.Add((ushort)a);
            Indices.Add((ushort)b);
            Indices.Add((ushort)c);
        }
    }

    /// <summary>A lathe around y: rings of (radius, y, normal) from bottom to top.</summary>
    private static void Lathe(Geometry g, IReadOnlyList<(float Radius, float Y, Vector2 Normal)> profile)
    {
        int start = g.Positions.Count;
        for (int i = 0; i < profile.Count; i++)
        {
            var (radius, y, n) = profile[i];
            for (int s = 0; s <= SEGMENTS; s++)
            {
                float a = s / (float)SEGMENTS * MathF.Tau;
                float cx = MathF.Cos(a), sz = MathF.Sin(a);
                g.Add(new Vector3(cx * radius, y, sz * radius), Vector3.Normalize(new Vector3(cx * n.X, n.Y, sz * n.X) + new Vector3(0, 1e-9f, 0)),
                    new Vector2(s / (float)SEGMENTS, i / (float)(profile.Count - 1)));
            }
        }
        int row = SEGMENTS + 1;
        for (int i = 0; i < profile.Count - 1; i++)
        {
            for (int s = 0; s < SEGMENTS; s++)
            {
                int a = start + i * row + s;
                int b = a + 1;
                int c = a + row;
                int d = c + 1;
                // Angle grows from +x toward +z; seen from outside, that is clockwise, so wind the other way.
                g.Triangle(a, c, b);
                g.Triangle(b, c, d);
            }
        }
    }

    private static void Cap(Geometry g, float y, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = g.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = g.Positions.Count;
        for (int s = 0; s <= SEGMENTS; s++)
        {
            float a = s / (float)SEGMENTS * MathF.Tau;
            g.Add(new Vector3(MathF.Cos(a), y, MathF.Sin(a)), n, new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
        }
        for (int s = 0; s < SEGMENTS; s++)
        {
            if (up) g.Triangle(centre, first + s + 1, first + s);
            else g.Triangle(centre, first + s, first + s + 1);
        }
    }

    private static Geometry SphereGeometry() => CapsuleGeometry(2f);

    private static Geometry CylinderGeometry()
    {
        var g = new Geometry();
        Lathe(g, [(1f, -0.5f, new Vector2(1, 0)), (1f, 0.5f, new Vector2(1, 0))]);
        Cap(g, -0.5f, up: false);
        Cap(g, 0.5f, up: true);
        return g;
    }

    /// <summary>Radius 1, total length <paramref name="length"/> along y, centred; length 2 is a sphere.</summary>
    private static Geometry CapsuleGeometry(float length)
    {
        float half = MathF.Max(0f, length * 0.5f - 1f);
        var profile = new List<(float, float, Vector2)>();
        for (int i = 0; i <= RINGS / 2; i++)
        {
            float phi = -MathF.PI / 2f + i / (float)(RINGS / 2) * (MathF.PI / 2f);
            profile.Add((MathF.Cos(phi), MathF.Sin(phi) - half, new Vector2(MathF.Cos(phi), MathF.Sin(phi))));
        }
        for (int i = 0; i <= RINGS / 2; i++)
        {
            float phi = i / (float)(RINGS / 2) * (MathF.PI / 2f);
            profile.Add((MathF.Cos(phi), MathF.Sin(phi) + half, new Vector2(MathF.Cos(phi), MathF.Sin(phi))));
        }
        var g = new Geometry();
        Lathe(g, profile);
        return g;
    }

    private static Mesh Build(Geometry g)
    {
        var mesh = new Mesh(g.Positions.Count, g.Indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var t = mesh.TexCoordsAs<Vector2>();
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < g.Positions.Count; i++)
        {
            v[i] = g.Positions[i];
            n[i] = g.Normals[i];
            t[i] = g.Uvs[i];
        }
        for (int i = 0; i < g.Indices.Count; i++) idx[i] = g.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
