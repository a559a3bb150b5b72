using System.Numerics;
using Knockdoll.Game.Enemies;
using Knockdoll.Game.Flow;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.Timing;

namespace Knockdoll.Game.Presentation;

/// <summary>
/// Swings the fight camera round the player while the second enemy runs in, and once it has arrived turns the
/// player's drag planes to face it as they faced the first enemy, then gives the player the handles back.
/// </summary>
public class SecondEnemyCameraController : Component
{
    public Transform? cameraRotationPodium;
    public Curve? rotationCurve;
    public Transform? leanPlanesRootTransform;
    public LeanPlanesRoot? leanPlanesRoot;
    public Vector3 leanPlanesOffsetFromEnemy;
    public Quaternion leanPlanesAngleToEnemy = Quaternion.Identity;
    public Transform? camera;
    public Enemy? firstEnemy;
    public Enemy? secondEnemy;

    /// <summary>The player root passed to the last <see cref="Setup"/> (none at level setup).</summary>
    public Transform? playerRoot;

    /// <summary>Whether the camera is swinging now.</summary>
    public bool IsSwinging { get; private set; }

    protected override void OnCreate()
    {
        if (cameraRotationPodium is null)
        {
            var podium = SceneObject.Scene.CreateObject("CameraRotationPodium");
            podium.Transform.SetParent(Transform, false);
            cameraRotationPodium = podium.Transform;
        }
    }

    public virtual void Setup(Transform? newPlayerRoot)
    {
        playerRoot = newPlayerRoot;
        leanPlanesRootTransform = null;
        leanPlanesRoot = null;
        foreach (var o in SceneObject.Scene.FindAllWithTag(LeanPlanesRoot.LEAN_PLANES_OBJECT_TAG))
        {
            if (o.IsDestroyed || o.DestroyRequested) continue;
            var planes = o.GetComponent<LeanPlanesRoot>();
            if (planes is null || !planes.IsOwnerAlive) continue;
            if (newPlayerRoot is not null && o.Transform.Root != newPlayerRoot.Root && planes.Owner?.Transform != newPlayerRoot.Root) continue;
            leanPlanesRootTransform = o.Transform;
            leanPlanesRoot = planes;
        }
        var gc = GameController.Instance;
        firstEnemy = gc?.enemy;
        secondEnemy = gc?.secondEnemy;
        // Measured against the Enemy's own transform: the body it sits on, not the template's root.
        var anchor = firstEnemy.OrNone()?.Transform;
        if (leanPlanesRootTransform is null || anchor is null) return;
        // The planes stay under their fighter; only their pose relative to the first enemy is kept.
        var inverse = Quaternion.Inverse(anchor.Rotation);
        leanPlanesOffsetFromEnemy = Vector3.Transform(leanPlanesRootTransform.Position - anchor.Position, inverse);
        leanPlanesAngleToEnemy = Quaternion.Normalize(inverse * leanPlanesRootTransform.Rotation);
    }

    /// <summary>Turns the camera by <paramref name="angle"/> degrees about the player over the second enemy's run.</summary>
    public virtual void RotateCamera(float angle)
    {
        var gc = GameController.Instance;
        var cam = gc?.mainCamera.OrNone()?.Transform;
        var pivot = cameraRotationPodium;
        if (gc is null || cam is null || pivot is null) return;
        var rootCollider = gc.playerRoot?.rootColliderTransform;
        var centre = rootCollider?.Position ?? gc.playerRoot?.Transform.Position ?? Vector3.Zero;
        pivot.Position = new Vector3(centre.X, 0f, centre.Z);
        camera = cam;
        var p = cam.Position;
        var r = cam.Rotation;
        var l = gc.currentLevelSettings?.playerPosition ?? Vector3.Zero;
        cam.SetParent(pivot, true);
        var markers = FatalityMarkersRoot(gc);
        if (markers is not null) markers.SetParent(pivot, true);
        var podiumStart = pivot.Rotation;
        var podiumEnd = Quaternion.Normalize(podiumStart * Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f));
        float duration = gc.currentLevelSettings?.secondEnemyIntroSequence?.runDuration ?? 0f;
        StopAllRoutines();
        StartRoutine(MoveAndRotate(cam, podiumStart, podiumEnd, cam.LocalPosition, p - l, cam.LocalRotation, r, duration, RotationComplete));
    }

    private IEnumerator<Wait> MoveAndRotate(Transform cam, Quaternion podiumStart, Quaternion podiumEnd, Vector3 startPosition, Vector3 endPosition, Quaternion startRotation, Quaternion endRotation, float duration, Action endAction)
    {
        IsSwinging = true;
        float timer = 0f;
        while (duration > 0f && timer < duration)
        {
            yield return Wait.NextFrame;
            timer = MathF.Min(timer + Time.DeltaTime, duration);
            float t = timer / duration;
            float eased = rotationCurve?.Evaluate(t) ?? t;
            if (cameraRotationPodium is not null) cameraRotationPodium.Rotation = Quaternion.Normalize(Quaternion.Lerp(podiumStart, podiumEnd, eased));
            if (!cam.SceneObject.Exists()) break;
            cam.LocalPosition = Vector3.Lerp(startPosition, endPosition, VectorMath.Clamp01(t));
            cam.LocalRotation = Quaternion.Normalize(Quaternion.Lerp(startRotation, endRotation, t));
        }
        if (duration <= 0f && cameraRotationPodium is not null)
        {
            cameraRotationPodium.Rotation = podiumEnd;
            if (cam.SceneObject.Exists()) cam.SetLocalPose(endPosition, endRotation);
        }
        IsSwinging = false;
        endAction();
    }

    private void RotationComplete()
    {
        if (camera is not null && camera.SceneObject.Exists()) camera.SetParent(null, true);
        var gc = GameController.Instance;
        var markers = gc is null ? null : FatalityMarkersRoot(gc);
        if (markers is not null && markers.Parent == cameraRotationPodium) markers.SetParent(null, true);
    }

    private static Transform? FatalityMarkersRoot(GameController gc)
    {
        if (gc.currentLevelSettings is not { canFatalityHappen: true }) return null;
        var root = gc.fatalityTargetPlacementsRoot;
        return root is not null && root.SceneObject.Exists() ? root : null;
    }

    /// <summary>The second enemy has arrived: the drag planes face it as they faced the first one, the handles come back.</summary>
    public virtual void EnemyReachedPlayer()
    {
        var gc = GameController.Instance;
        var anchor = (secondEnemy.OrNone() ?? gc?.secondEnemy.OrNone())?.Transform;
        if (leanPlanesRootTransform is not null && leanPlanesRootTransform.SceneObject.Exists() && anchor is not null)
        {
            leanPlanesRootTransform.SetPositionAndRotation(
                anchor.Position + Vector3.Transform(leanPlanesOffsetFromEnemy, anchor.Rotation),
                Quaternion.Normalize(anchor.Rotation * leanPlanesAngleToEnemy));
            leanPlanesRoot?.SetRotationsAndPositions();
        }
        gc?.player.OrNone()?.SecondEnemyReachedPlayer();
    }
}
