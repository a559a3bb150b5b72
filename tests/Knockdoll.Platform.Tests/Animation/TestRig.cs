/*
 * Gives the animation tests a small humanoid built in code, clips that hold a single pose, and a
 * component that logs events. The TestRig constructor creates the body and its skeleton first,
 * then adds bones from the hips outwards, since each bone needs its parent's transform. Tests read
 * bones through the indexer and drive the animator themselves. EventLog keeps each received event
 * with the frame on which it arrived.
 */
using System.Numerics;
using Knockdoll.Platform.Animation;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.Tests.Animation;

/// <summary>A humanoid of the default build in the reference pose (identity bones, arms hanging, facing +z, soles at y = 0) with an animator.</summary>
internal sealed class TestRig
{
    /// <summary>
    /// Limb lengths and hip height in the reference pose, from which the bone offsets below are
    /// made.
    /// </summary>
    public const float UPPER_ARM = 0.30f;
    public const float FOREARM = 0.26f;
    public const float UPPER_LEG = 0.42f;
    public const float LOWER_LEG = 0.42f;
    public const float HIPS_HEIGHT = 1.015f;

    public TestRig(Engine engine, bool withAnimator = true)
    {
        Engine = engine;
        var scene = engine.Scene;
        Root = scene.CreateObject("Fighter");
        Body = Root.CreateChild("Body");
        // Skeleton must be set before the first Bone call, which registers the new transform with
        // it.
        engine.Scene.Batch(() =>
        {
            Skeleton = Body.AddComponent<Skeleton>();
            if (withAnimator) Animator = Body.AddComponent<Animator>();
        });
        var hips = Bone(HumanBone.Hips, Body.Transform, new Vector3(0f, HIPS_HEIGHT, 0f));
        foreach (var (side, sign) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            // Offsets are local to the parent, so the hip joint's height of 0.92 becomes 0.92 -
            // 1.015 = -0.095 below the hips bone. Left is negative x.
            var upperLeg = Bone(Enum.Parse<HumanBone>(side + "UpperLeg"), hips, new Vector3(0.1f * sign, 0.92f - HIPS_HEIGHT, 0f));
            var lowerLeg = Bone(Enum.Parse<HumanBone>(side + "LowerLeg"), upperLeg, new Vector3(0f, -UPPER_LEG, 0f));
            Bone(Enum.Parse<HumanBone>(side + "Foot"), lowerLeg, new Vector3(0f, -LOWER_LEG, 0f));
        }
        var chest = Bone(HumanBone.Chest, hips, new Vector3(0f, 1.11f - HIPS_HEIGHT, 0f));
        foreach (var (side, sign) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            // The shoulder lies at 1.11 + 0.37 = 1.48, which puts the hanging hand at 1.48 - 0.30
            // - 0.26 = 0.92.
            var upperArm = Bone(Enum.Parse<HumanBone>(side + "UpperArm"), chest, new Vector3(0.22f * sign, 0.37f, 0f));
            var forearm = Bone(Enum.Parse<HumanBone>(side + "Forearm"), upperArm, new Vector3(0f, -UPPER_ARM, 0f));
            Bone(Enum.Parse<HumanBone>(side + "Hand"), forearm, new Vector3(0f, -FOREARM, 0f));
        }
        Bone(HumanBone.Head, chest, new Vector3(0f, 0.43f, 0f));
        Skeleton.RigRoot = Body.Transform;
    }

    public Engine Engine { get; }
    public SceneObject Root { get; }
    public SceneObject Body { get; }
    public Skeleton Skeleton { get; private set; } = null!;
    /// <summary>
    /// Stays null when the rig is built without an animator, although the type does not say so.
    /// </summary>
    public Animator Animator { get; private set; } = null!;

    public Transform this[HumanBone bone] => Skeleton[bone];

    /// <summary>
    /// Returns the new transform so that the caller can hang the next bone of the limb on it.
    /// </summary>
    private Transform Bone(HumanBone bone, Transform parent, Vector3 local)
    {
        var o = Engine.Scene.CreateObject(bone.ToString(), parent);
        o.Transform.LocalPosition = local;
        Skeleton.SetBone(bone, o.Transform);
        return o.Transform;
    }

    /// <summary>A clip holding one bone at one rotation (Euler degrees) for its whole length.</summary>
    public static AnimationClip Pose(string name, float length, bool loop, HumanBone bone, Vector3 eulerDegrees)
    {
        var clip = new AnimationClip(name, length, loop);
        // One key at time 0 is the whole track, so there is nothing to interpolate towards.
        clip.SetTrack(bone, new RotationKey(0f, Knockdoll.Platform.Math.Euler.ToQuaternion(eulerDegrees)));
        return clip;
    }
}

/// <summary>Collects the animation events delivered to its object.</summary>
internal sealed class EventLog : Component
{
    public readonly List<(string Function, AnimationEvent Record, int Frame)> received = new();

    /// <summary>
    /// The frame number lets a test check when an event came as well as whether it came.
    /// </summary>
    private void Note(string function, AnimationEvent e) => received.Add((function, e, Time.FrameCount));

    /// <summary>
    /// The logged name comes from nameof, so it follows the method if that is renamed; strings
    /// passed to Count have to match it.
    /// </summary>
    public void Hit(AnimationEvent e) => Note(nameof(Hit), e);
    public void End(AnimationEvent e) => Note(nameof(End), e);
    public void Loop(AnimationEvent e) => Note(nameof(Loop), e);

    public int Count(string function) => received.Count(r => r.Function == function);
}
