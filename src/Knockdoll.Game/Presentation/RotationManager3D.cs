using System.Numerics;
using Knockdoll.Platform.Cameras;
using Knockdoll.Platform.Diagnostics;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Rendering;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Game.Presentation;

/// <summary>
/// The camera of a 3D level. After each limb drag it glides the camera back to its offset from the fighter (real time);
/// while the user holds the rotation control, the camera and the drag planes hang on <see cref="rotationPivot"/> and
/// turn with it.
/// </summary>
public sealed class RotationManager3D : Component
{
    public Transform? rotationPivot;
    public Transform? rotationSpriteUnpressedTransform;
    public Transform? rotationSpritePressedTransform;
    public Transform? leanPlanesRoot;
    public Transform? mainCameraTransform;
    public Transform? rootBoneTransform;
    public float cameraMoveTime = 1f;
    public float cameraMoveTimer;
    public Curve? cameraMoveCurve;
    public Vector3 offset;
    public bool movingCamera;
    public Vector3 cameraMoveTargetPosition;
    public Vector3 cameraMoveStartPosition;
    public float spriteHeightFromGround = 0.1f;

    public void InitializeRotator(Transform? rootTarget, Vector3 cameraPosition)
    {
        rootBoneTransform = rootTarget;
        if (rootTarget is not null) Transform.Position = Ground(rootTarget.Position);
        var planes = FindLeanPlanes(rootTarget);
        if (planes is not null && planes != leanPlanesRoot)
        {
            // A character swap leaves the old fighter's planes here; they go with it.
            if (leanPlanesRoot is not null && !leanPlanesRoot.SceneObject.IsDestroyed && leanPlanesRoot.SceneObject.GetComponent<LeanPlanesRoot>() is { IsOwnerAlive: false })
            {
                leanPlanesRoot.SceneObject.Destroy();
            }
            leanPlanesRoot = planes;
        }
        leanPlanesRoot?.SetParent(Transform);
        mainCameraTransform = Camera.FindMain(Scene)?.Transform;
        offset = cameraPosition - Transform.Position;
        rotationSpriteUnpressedTransform?.SetParent(null);
        movingCamera = false;
    }

    /// <summary>The live "LeanPlanes" object, preferring the one of <paramref name="rootTarget"/>'s fighter.</summary>
    private Transform? FindLeanPlanes(Transform? rootTarget)
    {
        Transform? any = null;
        foreach (var o in Scene.FindAllWithTag(LeanPlanesRoot.LEAN_PLANES_OBJECT_TAG))
        {
            if (o.DestroyRequested) continue;
            var root = o.GetComponent<LeanPlanesRoot>();
            if (root is { IsOwnerAlive: false }) continue;
            if (rootTarget is not null && root?.Owner is { } owner && rootTarget.IsChildOf(owner.Transform)) return o.Transform;
            any ??= o.Transform;
        }
        return any;
    }

    public void OnLeanSelected(bool limbHandle)
    {
        Log.Info("OnLeanSelected " + (limbHandle ? "True" : "False"));
        movingCamera = false;
        if (limbHandle) return;
        if (rotationPivot is null) return;
        mainCameraTransform?.SetParent(rotationPivot);
        leanPlanesRoot?.SetParent(rotationPivot);
        ShowPressed(true);
    }

    public void OnLeanDeselected(bool limbHandle)
    {
        Log.Info("OnLeanDeselected " + (limbHandle ? "True" : "False"));
        if (limbHandle)
        {
            if (rotationSpriteUnpressedTransform is not null) Transform.Position = Ground(rotationSpriteUnpressedTransform.Position);
            InitializeCameraMovement();
            return;
        }
        mainCameraTransform?.SetParent(null);
        leanPlanesRoot?.SetParent(null);
        if (mainCameraTransform is not null) offset = mainCameraTransform.Position - Transform.Position;
        ShowPressed(false);
    }

    public void InitializeCameraMovement()
    {
        cameraMoveTimer = 0f;
        movingCamera = true;
        cameraMoveTargetPosition = Transform.Position + offset;
        cameraMoveStartPosition = mainCameraTransform?.Position ?? cameraMoveTargetPosition;
    }

    protected override void OnAfterAnimation()
    {
        if (movingCamera)
        {
            cameraMoveTimer += Time.UnscaledDeltaTime;
            if (cameraMoveTimer >= cameraMoveTime)
            {
                cameraMoveTimer = cameraMoveTime;
                movingCamera = false;
            }
            // A zero glide time ends at once at the curve's end rather than dividing by zero.
            float progress = cameraMoveTime > 0f ? cameraMoveTimer / cameraMoveTime : 1f;
            float k = VectorMath.Clamp01(cameraMoveCurve?.Evaluate(progress) ?? progress);
            if (mainCameraTransform is not null) mainCameraTransform.Position = cameraMoveStartPosition + (cameraMoveTargetPosition - cameraMoveStartPosition) * k;
        }
        if (rootBoneTransform is not null && !rootBoneTransform.SceneObject.IsDestroyed)
        {
            var p = Ground(rootBoneTransform.Position) + VectorMath.Up * spriteHeightFromGround;
            if (rotationSpriteUnpressedTransform is not null) rotationSpriteUnpressedTransform.Position = p;
            if (rotationSpritePressedTransform is not null) rotationSpritePressedTransform.Position = p;
        }
    }

    private void ShowPressed(bool pressed)
    {
        if (rotationSpritePressedTransform is null || rotationSpriteUnpressedTransform is null) return;
        foreach (var b in rotationSpritePressedTransform.SceneObject.GetComponents<Billboard>()) b.Visible = pressed;
        foreach (var b in rotationSpriteUnpressedTransform.SceneObject.GetComponents<Billboard>()) b.Visible = !pressed;
    }

    private static Vector3 Ground(Vector3 p) => new(p.X, 0f, p.Z);
}
