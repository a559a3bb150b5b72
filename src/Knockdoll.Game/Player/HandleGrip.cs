using System.Numerics;
using Knockdoll.Platform.Animation;
using Knockdoll.Platform.Cameras;
using Knockdoll.Platform.Input;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Game.Players;

/// <summary>
/// Draws and picks a limb handle at the fist (or the foot) instead of at the wrist (or the ankle) it drives, so what
/// the finger points at is what the limb strikes with. The handle itself stays the IK goal of the joint; only its
/// sprites and pick shape are moved by the current offset from the joint to the middle of the hand or foot.
/// The pick spheres of all handles are slid along their view rays to the depth of the fighter, so that where two
/// overlap on screen the one whose centre is nearer the finger is hit first (not the one nearer the camera).
/// </summary>
public sealed class HandleGrip : Component
{
    public Skeleton? skeleton;
    public HumanBone bone = HumanBone.RightHand;

    private IKTargetInterface? handle;
    private Selectable? selectable;
    private Camera? mainCamera;

    protected override void OnFirstActive()
    {
        handle = GetComponent<IKTargetInterface>();
        selectable = GetComponent<Selectable>();
        Place();
    }

    protected override void OnAfterAnimation() => Place();

    private void Place()
    {
        if (skeleton is null || !skeleton.IsComplete || skeleton.GetComponent<HumanoidRigInfo>() is null) return;
        var joint = skeleton[bone].Position;
        var (part, _) = HumanoidRig.PartPose(skeleton, bone);
        var local = Transform.InverseTransformDirection(part - joint);
        if (handle?.handlePressed is { } pressed) pressed.Transform.LocalPosition = local;
        if (handle?.handleUnpressed is { } idle) idle.Transform.LocalPosition = local;
        // Picked where the ring is drawn (the handle plus the fist's lead): the bones may not have reached the handle yet.
        if (selectable is not null) selectable.PickCenter = Transform.InverseTransformPoint(AtFighterDepth(Transform.Position + (part - joint)));
    }

    private Vector3 AtFighterDepth(Vector3 point)
    {
        if (!mainCamera.Exists() || !mainCamera!.IsActiveAndEnabled) mainCamera = Camera.FindMain(Scene);
        if (mainCamera is null) return point;
        var eye = mainCamera.Position;
        var forward = mainCamera.Forward;
        float depth = Vector3.Dot(point - eye, forward);
        float fighterDepth = Vector3.Dot(Transform.Root.Position - eye, forward);
        if (!(depth > 0.1f) || !(fighterDepth > 0.1f)) return point;
        return eye + (point - eye) * (fighterDepth / depth);
    }
}
