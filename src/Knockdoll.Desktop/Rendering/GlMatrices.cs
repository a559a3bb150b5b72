using System.Numerics;

namespace Knockdoll.Desktop.Rendering;

internal static class GlMatrices
{
    /// <summary>raylib stores matrices the other way round from System.Numerics.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);
}
