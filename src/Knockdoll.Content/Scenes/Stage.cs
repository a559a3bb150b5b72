/*
 * Supplies the common scenery of the tool scenes as independent helpers: each creates a scene
 * object, attaches its platform components and fills in their values. The helpers keep no state
 * and use no result of one another, so a scene calls just the ones it wants. Angles are given in
 * degrees and colours as hex strings, both converted here.
 */
using System.Numerics;
using Knockdoll.Platform.Cameras;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Physics;
using Knockdoll.Platform.Rendering;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Content.Scenes;

/// <summary>The camera, sun, gradient sky and floor that the tool scenes (demo, playground, preview) stand on.</summary>
internal static class Stage
{
    public static SceneObject AddCamera(Scene scene, Vector3 position, Vector3 eulerDegrees, float fieldOfView)
    {
        var cameraObject = scene.CreateObject("Main Camera", position, Euler.ToQuaternion(eulerDegrees));
        cameraObject.Tag = Camera.MAIN_CAMERA_TAG;
        cameraObject.AddComponent<Camera>().FieldOfView = fieldOfView;
        return cameraObject;
    }

    public static Sun AddSun(Scene scene, Vector3 eulerDegrees, float intensity)
    {
        var sun = scene.CreateObject("Sun", Vector3.Zero, Euler.ToQuaternion(eulerDegrees)).AddComponent<Sun>();
        sun.Intensity = intensity;
        return sun;
    }

    public static void AddGradientSky(Scene scene, string name, string top, string horizon, string bottom) =>
        scene.CreateObject("Sky").AddComponent<Sky>().Material = new SkyMaterial
        {
            Name = name,
            TopColor = Color.FromHex(top),
            HorizonColor = Color.FromHex(horizon),
            BottomColor = Color.FromHex(bottom),
        };

    /// <summary>A flat slab whose top is at y = 0; with <paramref name="solid"/> it is also a "Floor" collider.</summary>
    public static SceneObject AddFloor(Scene scene, Vector3 size, string color, bool solid)
    {
        // The box is centred on its object, so it is lowered by half its thickness: a size.Y of
        // 0.5 gives y = -0.25, and the slab spans -0.5 to 0.
        var floorObject = scene.CreateObject("Floor", new Vector3(0f, -size.Y * 0.5f, 0f), Quaternion.Identity);
        if (solid)
        {
            // Tag and collider come together; a floor that is not solid is only drawn and has
            // neither.
            floorObject.Tag = "Floor";
            floorObject.AddComponent<BoxCollider>().Size = size;
        }
        var mesh = floorObject.AddComponent<MeshRenderer>();
        mesh.SetBox(size).Color = Color.FromHex(color);
        mesh.CastShadows = false;
        return floorObject;
    }
}
