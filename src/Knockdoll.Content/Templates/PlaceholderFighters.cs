using System.Numerics;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Rendering;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Content.Templates;

/// <summary>
/// What is left of the placeholder fighters: the mesh-part helper the placeholder props and backgrounds are drawn with.
/// The fighters themselves are real (Content/Characters, Content/Enemies).
/// </summary>
public static class PlaceholderFighters
{
    internal static MeshRenderer Part(SceneObject parent, string name, Vector3 position, Color color, Vector3? euler = null)
    {
        var o = parent.CreateChild(name, position);
        if (euler is Vector3 e) o.Transform.LocalRotation = Euler.ToQuaternion(e);
        var mesh = o.AddComponent<MeshRenderer>();
        mesh.Color = color;
        return mesh;
    }
}
