using System.Numerics;
using Knockdoll.Platform.Animation;
using Knockdoll.Platform.Physics;

namespace Knockdoll.Platform.Ragdoll;

/// <summary>Makes a ragdoll's bodies, joints and drives in the reference pose of a build.</summary>
internal static class RagdollBuilder
{
    public static void Build(RagdollController owner, PhysicsWorld world, HumanoidRigLayout layout, Vector3 framePosition, Quaternion frameRotation,
        List<Muscle> muscles, List<PropMuscle> propMuscles)
    {
        var tuning = owner.Tuning;
        Vector3 ToWorld(Vector3 p) => framePosition + Vector3.Transform(p, frameRotation);
        Vector3 Dir(Vector3 d) => Vector3.Normalize(Vector3.Transform(d, frameRotation));

        // Bodies, every one aligned with the rig root (the reference pose), hips first.
        for (int i = 0; i < HumanBones.COUNT; i++)
        {
            var bone = (HumanBone)i;
            var part = layout.Part(bone);
            var o = owner.Scene.CreateObject(bone.ToString(), owner.Transform);
            o.Transform.SetPositionAndRotation(ToWorld(layout.PartCentre(bone)), frameRotation);
            var rb = o.AddComponent<RigidBody>();
            rb.Mass = part.Mass;
            rb.Drag = tuning.Drag;
            rb.AngularDrag = tuning.AngularDrag;
            rb.CanSleep = false;
            rb.CollisionGroup = owner.CollisionGroup;
            rb.ContinuousCollision = Array.IndexOf(tuning.ContinuousCollisionBones, bone) >= 0;
            Collider collider = part.Shape switch
            {
                RigShapeKind.Box => AddBox(o, part.Size),
                RigShapeKind.Capsule => AddCapsule(o, part.Radius, part.Height),
                _ => AddSphere(o, part.Radius),
            };
            collider.Friction = tuning.Friction;
            var muscle = o.AddComponent<Muscle>();
            muscle.Index = i;
            muscle.Bone = bone;
            muscle.Controller = owner;
            muscle.Body = rb;
            muscle.Collider = collider;
            int parent = HumanBones.Parents[i];
            muscle.Parent = parent < 0 ? null : muscles[parent];
            muscles.Add(muscle);
        }

        // Joints and drives, made while everything is in the reference pose.
        foreach (var m in muscles)
        {
            m.Pin = PositionDrive.Create(world, m.Body);
            var jt = tuning.JointFor(m.Bone);
            if (m.Parent is null || jt is null) continue;
            bool left = RagdollTuning.IsLeft(m.Bone);
            // Directions mirror by x; a hinge axis is a rotation axis, which mirrors the other way.
            Vector3 Side(Vector3 v) => left ? new Vector3(-v.X, v.Y, v.Z) : v;
            Vector3 SideAxis(Vector3 v) => left ? new Vector3(v.X, -v.Y, -v.Z) : v;
            var anchor = ToWorld(layout.BonePosition(m.Bone));
            m.Joint = jt.Kind == RagdollJointKind.Hinge
                ? HingeJointLimited.Create(world, m.Parent.Body, m.Body, anchor, Dir(SideAxis(jt.Axis)), jt.Min, jt.Max)
                : SwingTwistJoint.Create(world, m.Parent.Body, m.Body, anchor, Dir(Side(jt.Axis)), Dir(Side(jt.ChildAxis)), jt.Cone, jt.Min, jt.Max);
            m.Drive = OrientationDrive.Create(world, m.Parent.Body, m.Body);
            m.MaxTorque = jt.MaxTorque;
        }

        // Prop muscles: grips hanging on the hands.
        foreach (var hand in tuning.PropMuscleHands ?? [])
        {
            var handMuscle = muscles[(int)hand];
            var o = owner.Scene.CreateObject(hand + "Prop", handMuscle.Transform);
            var handBone = layout.BonePosition(hand);
            var grip = handBone + tuning.PropGripOffset;
            o.Transform.SetPositionAndRotation(ToWorld(grip), frameRotation * Math.Euler.ToQuaternion(tuning.PropGripEuler));
            var pm = o.AddComponent<PropMuscle>();
            pm.Index = RagdollController.BODY_MUSCLE_COUNT + propMuscles.Count;
            pm.Controller = owner;
            pm.Hand = handMuscle;
            propMuscles.Add(pm);
        }
    }

    private static Collider AddBox(Scene.SceneObject o, Vector3 size)
    {
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    private static Collider AddCapsule(Scene.SceneObject o, float radius, float height)
    {
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        return c;
    }

    private static Collider AddSphere(Scene.SceneObject o, float radius)
    {
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        return c;
    }
}
