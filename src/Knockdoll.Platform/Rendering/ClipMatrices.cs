using System.Numerics;
using Knockdoll.Platform.Cameras;

namespace Knockdoll.Platform.Rendering;

/// <summary>
/// View and projection matrices in OpenGL's conventions (eye looks down -z, clip depth -1..1), written in
/// System.Numerics' row-vector order. The world is authored with x right, y up, z forward, so the view flips z;
/// that flip is a mirror, which turns triangle winding around (a renderer culls front faces to compensate).
/// Kept here, beside the camera, so the tests can check that what is drawn lands where the camera says.
/// </summary>
public static class ClipMatrices
{
    /// <summary>World to eye space for <paramref name="camera"/>: camera right stays +x on screen.</summary>
    public static Matrix4x4 View(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return camera.ViewMatrix * Matrix4x4.CreateScale(1f, 1f, -1f);
    }

    /// <summary>World to eye space for an eye at <paramref name="eye"/> whose local axes are <paramref name="rotation"/>.</summary>
    public static Matrix4x4 View(Vector3 eye, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-eye) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation)) * Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        var m = default(Matrix4x4);
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (near - far);
        m.M34 = -1f;
        m.M43 = 2f * far * near / (near - far);
        return m;
    }

    public static Matrix4x4 Perspective(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return Perspective(camera.FieldOfView, camera.Aspect, camera.NearClipPlane, camera.FarClipPlane);
    }

    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far)
    {
        var m = Matrix4x4.Identity;
        m.M11 = 2f / (right - left);
        m.M22 = 2f / (top - bottom);
        m.M33 = -2f / (far - near);
        m.M41 = -(right + left) / (right - left);
        m.M42 = -(top + bottom) / (top - bottom);
        m.M43 = -(far + near) / (far - near);
        return m;
    }
}
