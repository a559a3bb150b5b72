/*
 * Carries a limb handle through its life: wiring to touch events and the IK effector at start-up,
 * entry into a fight or tutorial, a per-frame update, and timed moves. Touch selection swaps the
 * rings and tells the player; SetHandleSelectable is the switch that allows or forbids dragging.
 * The limb is pulled by the effector's position weight towards the follower body, so the entry
 * methods place the follower on the handle before raising that weight to 1. OnAfterAnimation moves
 * the handle by riding the limb, closing on the follower or drifting home, and stands aside while
 * a forced move or recoil owns the position. Glides, fades, cooldowns and forced moves run as
 * routines, which need an active object.
 */
using System.Globalization;
using System.Numerics;
using Knockdoll.Game.Flow;
using Knockdoll.Platform.Cameras;
using Knockdoll.Platform.Diagnostics;
using Knockdoll.Platform.IK;
using Knockdoll.Platform.Input;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Physics;
using Knockdoll.Platform.Rendering;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.Timing;

namespace Knockdoll.Game.Players;

/// <summary>
/// A limb handle: the on-screen grip by which the user moves one limb. The touch layer selects it and drags it along its
/// drag plane; its follower body chases it; the limb's IK effector targets the follower. Besides being dragged it can be
/// shown or hidden, made undraggable, sent home, stripped of its IK influence, pushed along a forced path and put on
/// attack cooldown.
/// </summary>
public sealed class IKTargetInterface : Component
{
    public Transform? targetOf;
    public FullBodyIK? bipedIK;
    public EffectorKind bipedEffector = EffectorKind.RightHand;
    public IKEffector? iK;
    public SceneObject? handlePressed;
    public SceneObject? handleUnpressed;
    public TrailRenderer? trail;
    public float trailStartWidthMultiplier = 1f;
    public Player? player;
    /// <summary>
    /// While true, an unheld handle whose weight is exactly 0 is put on targetOf each frame.
    /// StartFighting clears it, so a later fade to 0 leaves the handle where it is.
    /// </summary>
    public bool followTargetLimbWhenUnweighted = true;
    public IKRbFollower? rbFollower;
    public bool movingTowatdsEffector;
    /// <summary>
    /// Set while dragging is forbidden. OnLeanDeselected then does nothing, because
    /// SetHandleSelectable has already reported the release to the player.
    /// </summary>
    public bool forceDeselected;
    /// <summary>
    /// The home that drifts and glides lead to, in world space. It is recorded when a fight or
    /// weapon tutorial starts, and HandleSpacing shifts it together with the handle.
    /// </summary>
    public Vector3 initialPosePosition;
    /// <summary>
    /// Marks the home as recorded by the weapon tutorial: StartFighting then keeps it, and
    /// HandleSpacing does not move this handle.
    /// </summary>
    public bool tutorialCallPerformed;
    public bool isReturningToInitialPose;
    public Player.PoseMode poseMode = Player.PoseMode.Static;
    public Curve? returnToInitialPoseCurve;
    public Curve? returnToInitialPoseXZCurve;
    public Curve? returnToInitialPoseYCurve;
    public float returnToInitialPoseBaseSpeed = 1f;
    public float returnToInitialPoseYBaseSpeed = 1f;
    public float returnToInitialPoseXZBaseSpeed = 1f;
    /// <summary>
    /// Scales the distance before it is looked up in a drift curve, not the resulting speed: with
    /// 2, a handle 0.3 from home reads the curve at 0.6.
    /// </summary>
    public float returnToInitialPoseDistanceMlp = 1f;
    public Curve? returnToInitialPoseForFatalityCurve;
    public bool isForcedMoving;
    public bool isRecoiling;
    public bool isLimbOnCooldown;

    /// <summary>The effector's position weight before the fight, set on the template (0: the handle rides its limb).</summary>
    public float initialPositionWeight;

    private Selectable? selectable;
    private Collider? touchCollider;
    private DragMover? dragMover;
    private Camera? mainCamera;

    public Selectable? Selectable => selectable;

    public DragMover? DragMover => dragMover;

    /// <summary>The effector's position weight (0 when the solver has no such effector yet).</summary>
    public float PositionWeight => Effector()?.PositionWeight ?? 0f;

    protected override void OnCreate()
    {
        selectable = GetComponent<Selectable>();
        touchCollider = GetComponent<Collider>();
        dragMover = GetComponent<DragMover>();
        if (selectable is not null)
        {
            selectable.Selected += OnLeanSelected;
            selectable.Deselected += OnLeanDeselected;
        }
    }

    protected override void OnFirstActive()
    {
        iK = bipedIK?.GetEffector(bipedEffector);
        if (iK is not null)
        {
            // The effector aims at the follower rather than at the handle, which is what makes the
            // limb trail the finger.
            if (rbFollower is not null) iK.Target = rbFollower.Transform;
            iK.PositionWeight = initialPositionWeight;
        }
        if (trail is not null) trail.WidthMultiplier *= trailStartWidthMultiplier;
        HideHandles();
    }

    protected override void OnDestroyed()
    {
        if (selectable is null) return;
        selectable.Selected -= OnLeanSelected;
        selectable.Deselected -= OnLeanDeselected;
    }

    /// <summary>
    /// Takes over the shared drift and follower settings. With no properties the current values
    /// stay, but the pose mode is set either way.
    /// </summary>
    public void Setup(PlayerGeneralPropertiesAndOverrides? playerGeneral, Player.PoseMode pose)
    {
        if (playerGeneral is not null)
        {
            returnToInitialPoseBaseSpeed = playerGeneral.returnToInitialPoseUniformBaseSpeed;
            returnToInitialPoseYBaseSpeed = playerGeneral.returnToInitialPoseYBaseSpeed;
            returnToInitialPoseXZBaseSpeed = playerGeneral.returnToInitialPoseXZBaseSpeed;
            returnToInitialPoseCurve = playerGeneral.returnToInitialPoseUniformCurve;
            returnToInitialPoseYCurve = playerGeneral.returnToInitialPoseYCurve;
            returnToInitialPoseXZCurve = playerGeneral.returnToInitialPoseXZCurve;
            returnToInitialPoseDistanceMlp = playerGeneral.returnToInitialPoseDistanceMlp;
            if (rbFollower is not null) rbFollower.baseSpeed = playerGeneral.targetRBSpeed;
        }
        poseMode = pose;
    }

    // --- showing and selectability ---------------------------------------------------

    public void HideHandles()
    {
        handlePressed?.SetActive(false);
        handleUnpressed?.SetActive(false);
    }

    public void ManageHandles(bool selected)
    {
        handlePressed?.SetActive(selected);
        handleUnpressed?.SetActive(!selected);
        // The trail marks the drag only, not the drift home afterwards.
        if (trail is not null) trail.Emitting = selected;
    }

    public void ShowAndRotateHandles()
    {
        FaceCamera();
        ManageHandles(false);
    }

    /// <summary>
    /// The invisible flag counts only when dragging is turned off: (false, true) hides the handle,
    /// (false, false) leaves the idle ring on view but dead to touch, and a selectable handle shows
    /// its idle ring whatever the flag.
    /// </summary>
    public void SetHandleSelectable(bool selectable, bool invisible)
    {
        forceDeselected = !selectable;
        if (!selectable && IsSelected)
        {
            // A held handle is released here by hand, since the flag set above makes the normal
            // deselect path return early.
            player?.OnLeanDeselected(this);
            trail?.Clear();
            if (trail is not null) trail.Emitting = false;
        }
        handlePressed?.SetActive(false);
        handleUnpressed?.SetActive(selectable || !invisible);
        if (this.selectable is not null) this.selectable.Enabled = selectable;
        if (touchCollider is not null) touchCollider.Enabled = selectable;
        if (dragMover is not null) dragMover.Enabled = selectable;
    }

    /// <summary>The finger holds this handle.</summary>
    public bool IsSelected => selectable is { IsSelected: true };

    public void OnLeanSelected()
    {
        ManageHandles(true);
        player?.OnLeanSelected(this);
    }

    public void OnLeanDeselected()
    {
        if (forceDeselected) return;
        ManageHandles(false);
        player?.OnLeanDeselected(this);
        trail?.Clear();
    }

    // --- entering the fight ------------------------------------------------------------

    public void StartFighting()
    {
        ShowAndRotateHandles();
        SetHandleSelectable(true, true);
        // Must come before the weight is raised: with the follower left elsewhere, the limb would
        // be pulled there first.
        rbFollower?.SetPosition(Transform.Position);
        if (!tutorialCallPerformed) initialPosePosition = Transform.Position;
        SetPositionWeight(1f);
        followTargetLimbWhenUnweighted = false;
    }

    /// <summary>
    /// Unlike StartFighting, keeps the recorded home, because the handle may be away from it when
    /// the fight resumes.
    /// </summary>
    public void ResumeFighting()
    {
        ShowAndRotateHandles();
        SetHandleSelectable(true, true);
        rbFollower?.SetPosition(Transform.Position);
        SetPositionWeight(1f);
    }

    /// <summary>
    /// A limb that may not be dragged still gets full weight, so IK holds it at its handle's place
    /// while its ring stays hidden.
    /// </summary>
    public void StartWeaponTutorial(bool isDraggableLimb)
    {
        if (isDraggableLimb) ShowAndRotateHandles();
        SetHandleSelectable(isDraggableLimb, true);
        rbFollower?.SetPosition(Transform.Position);
        initialPosePosition = Transform.Position;
        SetPositionWeight(1f);
        tutorialCallPerformed = true;
    }

    public void SetPositionWeight(float weight)
    {
        var e = Effector();
        if (e is not null) e.PositionWeight = weight;
    }

    /// <summary>
    /// Repeats the lookup until the solver has the effector, then keeps it; callers must cope with
    /// null until then.
    /// </summary>
    private IKEffector? Effector() => iK ??= bipedIK?.GetEffector(bipedEffector);

    // --- each frame ---------------------------------------------------------------------

    protected override void OnAfterAnimation()
    {
        // Both flags mean a routine is writing the position; following, drifting or closing in as
        // well would fight it.
        if (isForcedMoving || isRecoiling) return;
        if (followTargetLimbWhenUnweighted && !IsSelected && Effector() is { PositionWeight: 0f } && targetOf is not null)
        {
            Transform.Position = targetOf.Position;
        }
        FaceCamera();
        float dt = Time.DeltaTime;
        // The follower's velocity points at the handle, so subtracting it brings the handle to
        // meet the body: at 2 units a second and a 0.02 s frame, the handle comes 0.04 closer.
        if (movingTowatdsEffector && rbFollower?.rb is { } body) Transform.Position -= body.Velocity * dt;
        if (isReturningToInitialPose) DriftHome(dt);
    }

    /// <summary>
    /// Takes one frame's step home at a speed read from the remaining distance, so the curves alone
    /// shape how it slows on arrival. Uniform example: base speed 2, curve value 0.5 and a 0.02 s
    /// frame give a step of 0.02.
    /// </summary>
    private void DriftHome(float dt)
    {
        var position = Transform.Position;
        var v = initialPosePosition - position;
        switch (poseMode)
        {
            case Player.PoseMode.ReturnToInitialUniform:
            {
                float m = v.Length();
                var u = m > 0f ? v / m : v;
                position += u * (returnToInitialPoseBaseSpeed * Player.Evaluate(returnToInitialPoseCurve, m * returnToInitialPoseDistanceMlp) * dt);
                break;
            }
            case Player.PoseMode.ReturnToInitialAxisDependent:
            {
                // Signed: negative when the handle is above home. The step below always runs along
                // up, so the curve must return a negative value for a negative input to bring the
                // handle down.
                float h = initialPosePosition.Y - position.Y;
                var g = VectorMath.ProjectOnPlane(v, VectorMath.Up);
                float mg = g.Length();
                var ug = mg > 0f ? g / mg : g;
                float ySpeed = returnToInitialPoseYBaseSpeed * Player.Evaluate(returnToInitialPoseYCurve, h * returnToInitialPoseDistanceMlp);
                float xzSpeed = returnToInitialPoseXZBaseSpeed * Player.Evaluate(returnToInitialPoseXZCurve, mg * returnToInitialPoseDistanceMlp);
                position += (VectorMath.Up * ySpeed + ug * xzSpeed) * dt;
                break;
            }
            // Any other mode, Static included, leaves the handle where it was released.
            default:
                return;
        }
        Transform.Position = position;
    }

    private void FaceCamera()
    {
        // Kept between frames: finding the camera walks the whole scene.
        if (!mainCamera.Exists() || !mainCamera!.IsActiveAndEnabled) mainCamera = Camera.FindMain(Scene);
        // Copies the camera's rotation instead of aiming at its position, so the rings lie
        // parallel to the view plane. With no camera the last rotation stays.
        if (mainCamera is not null) Transform.Rotation = mainCamera.Rotation;
    }

    // --- timed operations ------------------------------------------------------------------

    /// <summary>Glides the handle home over <paramref name="duration"/> scaled seconds along the glide curve.</summary>
    public void ReturnToInitialPosition(float duration)
    {
        if (SceneObject.ActiveInHierarchy) StartRoutine(ReturnToInitialPositionCoroutine(duration));
        else if (duration > 0f) Transform.Position = initialPosePosition; // a switched-off handle cannot glide; it is put home
    }

    private IEnumerator<Wait> ReturnToInitialPositionCoroutine(float duration)
    {
        // Written as a negation so that NaN is turned away along with zero and negative durations,
        // which would spoil the division below.
        if (!(duration > 0f)) yield break;
        var start = Transform.Position;
        float t = 0f;
        while (true)
        {
            yield return Wait.NextFrame;
            t = MathF.Min(t + Time.DeltaTime, duration);
            float k = VectorMath.Clamp01(returnToInitialPoseForFatalityCurve?.Evaluate(t / duration) ?? t / duration);
            // Home is read anew each frame while the start stays fixed, so a home shifted during
            // the glide is still the end point. For 0.5 s in 0.2 s frames, the fractions fed to
            // the curve are 0.4, 0.8 and 1.
            Transform.Position = start + (initialPosePosition - start) * k;
            if (t >= duration) yield break;
        }
    }

    /// <summary>Fades the effector's position weight from 1 to exactly 0 over <paramref name="duration"/> scaled seconds.</summary>
    public void FadeOutWeight(float duration)
    {
        if (SceneObject.ActiveInHierarchy) StartRoutine(FadeWeightOutRoutine(duration));
        else if (duration > 0f) SetPositionWeight(0f); // a switched-off handle cannot fade; it ends faded
    }

    /// <summary>
    /// The rings vanish at once while the limb is let go gradually.
    /// </summary>
    public void RemoveInfluenceSmoothly(float duration)
    {
        HideHandles();
        FadeOutWeight(duration);
    }

    private IEnumerator<Wait> FadeWeightOutRoutine(float duration)
    {
        if (!(duration > 0f)) yield break;
        float t = 0f;
        while (true)
        {
            yield return Wait.NextFrame;
            t = MathF.Min(t + Time.DeltaTime, duration);
            // The last step writes a literal 0, as OnAfterAnimation tests for exactly that weight.
            // For 0.5 s in 0.2 s frames the weights are 0.6, 0.2 and 0.
            SetPositionWeight(t >= duration ? 0f : 1f - t / duration);
            if (t >= duration) yield break;
        }
    }

    /// <summary>Puts the limb on attack cooldown for <paramref name="cooldown"/> real seconds.</summary>
    public void SetOnCooldown(float cooldown)
    {
        // A switched-off handle is not put on cooldown, as the routine that clears the flag could
        // not be started.
        if (SceneObject.ActiveInHierarchy) StartRoutine(SetOnCooldownCoroutine(cooldown));
    }

    private IEnumerator<Wait> SetOnCooldownCoroutine(float cooldown)
    {
        isLimbOnCooldown = true;
        yield return Wait.ForRealSeconds(cooldown);
        isLimbOnCooldown = false;
    }

    /// <summary>Knocks the handle back along <paramref name="direction"/> (real time, undraggable meanwhile).</summary>
    public void Recoil(Vector3 direction)
    {
        var aux = GameController.Instance?.playerControlsAux ?? new PlayerControlsAux();
        isRecoiling = true;
        var start = Transform.Position;
        // The distance is the direction's length times the magnitude, so a unit vector gives the
        // plain magnitude. The end action clears the recoil flag, even when the handle is switched
        // off and no move starts.
        MoveForcedUnscaled(start, start + direction * aux.IKRecoilMagnitude, aux.IKRecoilTime, aux.IKRecoilCurve, () => isRecoiling = false);
    }

    /// <summary>
    /// On a switched-off handle nothing moves, but the end action still runs at once, so callers
    /// can rely on it to undo their own state.
    /// </summary>
    public void MoveForcedUnscaled(Vector3 startPosition, Vector3 endPosition, float time, Curve? curve, Action? endAction)
    {
        if (SceneObject.ActiveInHierarchy) StartRoutine(MoveForcedUnscaledRoutine(startPosition, endPosition, time, curve, endAction));
        else endAction?.Invoke();
    }

    private IEnumerator<Wait> MoveForcedUnscaledRoutine(Vector3 startPosition, Vector3 endPosition, float time, Curve? curve, Action? endAction)
    {
        // Takes the handle from the finger, reporting the release if it was held, yet keeps the
        // idle ring visible along the path.
        SetHandleSelectable(false, false);
        isForcedMoving = true;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"MoveForcedUnscaled start {startPosition} {endPosition}"));
        float t = 0f;
        // With a time of zero or less the loop is skipped: the handle stays put, but dragging is
        // restored and the end action still runs.
        while (time > 0f && t < time)
        {
            yield return Wait.NextFrame;
            t = MathF.Min(t + Time.UnscaledDeltaTime, time);
            float c = curve?.Evaluate(t / time) ?? t / time;
            // The clamp keeps a curve that overshoots from carrying the handle past either end of
            // the path.
            Transform.Position = startPosition + (endPosition - startPosition) * VectorMath.Clamp01(c);
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"MoveForcedUnscaled timer {t} {c} {Transform.Position}"));
        }
        SetHandleSelectable(true, true);
        isForcedMoving = false;
        // Runs last, so the action finds the handle draggable and no longer marked as force-moved,
        // and may start another move.
        endAction?.Invoke();
    }
}
