using System.Numerics;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Rendering;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.Cameras;

/// <summary>
/// A perspective camera looking along its transform's forward (+z), +x to the right, +y up.
/// Screen points are in pixels with the origin at the top-left corner of the window and y growing downwards,
/// as the window reports the pointer. The renderer feeds the window size every frame; headless runs keep the
/// default portrait size or set it themselves.
/// </summary>
public sealed class Camera : Component
{
    public const string MAIN_CAMERA_TAG = "MainCamera";
    public const int DEFAULT_PIXEL_WIDTH = 540;
    public const int DEFAULT_PIXEL_HEIGHT = 960;

    private float fieldOfView = 50f;
    private float aspect = DEFAULT_PIXEL_WIDTH / (float)DEFAULT_PIXEL_HEIGHT;

    /// <summary>Vertical field of view in degrees, kept within (1, 179).</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = float.IsFinite(value) ? System.Math.Clamp(value, 1f, 179f) : fieldOfView;
    }

    public float NearClipPlane { get; set; } = 0.1f;
    public float FarClipPlane { get; set; } = 300f;

    /// <summary>Width divided by height. Follows the pixel size; may be set on its own for headless runs.</summary>
    public float Aspect
    {
        get => aspect;
        set
        {
            if (float.IsFinite(value) && value > 0f) aspect = value;
        }
    }

    public int PixelWidth { get; private set; } = DEFAULT_PIXEL_WIDTH;
    public int PixelHeight { get; private set; } = DEFAULT_PIXEL_HEIGHT;

    /// <summary>The first active camera tagged "MainCamera" in the current engine's scene.</summary>
    public static Camera? Main
    {
        get
        {
            var engine = Engine.CurrentOrNull;
            return engine is null ? null : FindMain(engine.Scene);
        }
    }

    public static Camera? FindMain(Scene.Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var objects = scene.Objects;
        // Indexed: the renderer asks every frame, and an interface enumerator would allocate.
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy || o.Tag != MAIN_CAMERA_TAG) continue;
            var c = o.GetComponent<Camera>();
            if (c is not null && c.Enabled) return c;
        }
        return null;
    }

    /// <summary>Takes the window's size when the front end has installed a <see cref="Viewport"/>.</summary>
    protected internal override void OnCreate()
    {
        var viewport = Engine.GetService<Viewport>();
        if (viewport is not null) SetPixelSize(viewport.Width, viewport.Height);
    }

    /// <summary>
    /// Added to the view's position (a camera shake): it moves the picture and the screen maths, never the camera's
    /// own transform, so whatever places the camera keeps its own numbers.
    /// </summary>
    public Vector3 ShakeOffset { get; set; }

    public Vector3 Position => Transform.Position + ShakeOffset;
    public Quaternion Rotation => Transform.Rotation;
    public Vector3 Forward => Transform.Forward;

    /// <summary>The window's size in pixels; the aspect follows it. Zero or negative sizes (a minimised window) are ignored.</summary>
    public void SetPixelSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        PixelWidth = width;
        PixelHeight = height;
        aspect = width / (float)height;
    }

    private float TanHalfFov => MathF.Tan(fieldOfView * 0.5f * Euler.DEG_TO_RAD);

    /// <summary>The ray from the near plane through <paramref name="pixel"/> (top-left origin, y down).</summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        var local = LocalDirectionThrough(pixel);
        var rot = Transform.Rotation;
        var dir = Vector3.Transform(local, rot);
        var origin = Position + dir * NearClipPlane;
        return new Ray(origin, dir);
    }

    /// <summary>
    /// Pixel position of <paramref name="world"/> (x right, y down from the top-left) and, in z, its depth in world
    /// units along the camera's forward. A point behind the camera has a negative z.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Position, Quaternion.Inverse(Transform.Rotation));
        float depth = local.Z;
        float d = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
        float tan = TanHalfFov;
        float ndcX = local.X / (d * tan * aspect);
        float ndcY = local.Y / (d * tan);
        return new Vector3((ndcX + 1f) * 0.5f * PixelWidth, (1f - ndcY) * 0.5f * PixelHeight, depth);
    }

    /// <summary>World point at pixel (x, y) and depth z along the forward: the inverse of <see cref="WorldToScreenPoint"/>.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var local = LocalDirectionThrough(new Vector2(screen.X, screen.Y)) * screen.Z;
        return Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>Camera-local direction (z = 1) through a pixel.</summary>
    private Vector3 LocalDirectionThrough(Vector2 pixel)
    {
        float ndcX = 2f * pixel.X / PixelWidth - 1f;
        float ndcY = 1f - 2f * pixel.Y / PixelHeight;
        float tan = TanHalfFov;
        return new Vector3(ndcX * tan * aspect, ndcY * tan, 1f);
    }

    /// <summary>
    /// World to view: camera right, up and forward become the view's x, y and z (a left-handed view,
    /// in System.Numerics row-vector convention). Renderers for right-handed APIs flip z themselves.
    /// </summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var inv = Quaternion.Inverse(Transform.Rotation);
            return Matrix4x4.CreateTranslation(-Position) * Matrix4x4.CreateFromQuaternion(inv);
        }
    }
}
