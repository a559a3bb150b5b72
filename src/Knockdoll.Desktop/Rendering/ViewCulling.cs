using System.Numerics;
using Knockdoll.Platform.Cameras;
using Knockdoll.Platform.Rendering;

namespace Knockdoll.Desktop.Rendering;

/// <summary>Bounding-sphere tests that skip meshes the camera (or the sun's shadow square) cannot see.</summary>
internal struct ViewCulling
{
    private Vector3 eye;
    private Quaternion toLocal;
    private float near, far;
    private Vector2 sideX, sideY; // (cos, sin) of the half-angles

    public void SetCamera(Camera camera)
    {
        eye = camera.Position;
        toLocal = Quaternion.Inverse(camera.Rotation);
        near = camera.NearClipPlane;
        far = camera.FarClipPlane;
        float tanY = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        float tanX = tanY * camera.Aspect;
        sideX = Normalised(tanX);
        sideY = Normalised(tanY);
    }

    private static Vector2 Normalised(float tan)
    {
        float inv = 1f / MathF.Sqrt(1f + tan * tan);
        return new Vector2(inv, tan * inv);
    }

    /// <summary>World centre and radius of a sphere around the mesh.</summary>
    public static (Vector3 Centre, float Radius) Bounds(MeshRenderer m)
    {
        var s = m.Transform.LossyScale;
        var half = m.LocalHalfExtents * new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
        return (m.WorldCenter, half.Length());
    }

    public readonly bool Visible(MeshRenderer m)
    {
        var (c, r) = Bounds(m);
        var p = Vector3.Transform(c - eye, toLocal);
        if (p.Z < near - r || p.Z > far + r) return false;
        // Side planes through the eye: inside when the distance to each is within the radius.
        if (sideX.X * MathF.Abs(p.X) - sideX.Y * p.Z > r) return false;
        if (sideY.X * MathF.Abs(p.Y) - sideY.Y * p.Z > r) return false;
        return true;
    }
}
