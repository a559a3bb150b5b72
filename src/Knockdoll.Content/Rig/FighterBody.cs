using System.Numerics;
using Knockdoll.Platform.Animation;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Ragdoll;
using Knockdoll.Platform.Rendering;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Content.Rig;

/// <summary>Colours of a fighter's parts.</summary>
public readonly record struct FighterLook(Color Body, Color Limbs, Color Head, Color Fists);

/// <summary>The two halves of a fighter's body: the animated skeleton and the ragdoll that follows it.</summary>
public sealed record FighterBodyParts(SceneObject AnimatedBody, Skeleton Skeleton, SceneObject RagdollObject, RagdollController Ragdoll);

/// <summary>
/// Builds a fighter's body under its root: the ragdoll object (muscles as children, the hips first) and the animated body
/// (the rig in the stance). Every build of fighter goes through here.
/// </summary>
public static class FighterBody
{
    public const string ANIMATED_BODY_NAME = "Body";

    public static FighterLook PlayerLook { get; } = new(new Color(0.20f, 0.45f, 0.85f), new Color(0.93f, 0.76f, 0.62f), new Color(0.93f, 0.76f, 0.62f), new Color(0.85f, 0.15f, 0.12f));

    public static FighterLook EnemyLook { get; } = new(new Color(0.80f, 0.22f, 0.20f), new Color(0.78f, 0.60f, 0.46f), new Color(0.78f, 0.60f, 0.46f), new Color(0.15f, 0.15f, 0.18f));

    /// <summary>Adds the ragdoll object and the animated body as children of <paramref name="root"/> (in that order).</summary>
    public static FighterBodyParts Create(SceneObject root, RigData data, string build, FighterLook look)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(data);
        var layout = data.Layout(build);
        var ragdollObject = root.CreateChild(RagdollController.OBJECT_NAME);
        var body = root.CreateChild(ANIMATED_BODY_NAME);
        var skeleton = HumanoidRig.Build(body, layout);
        HumanoidRig.ApplyPose(skeleton, data.Stance);
        var ragdoll = ragdollObject.AddComponent<RagdollController>();
        ragdoll.Tuning = data.Ragdoll;
        ragdoll.Target = skeleton;
        if (ragdoll.IsBuilt) AddMeshes(ragdoll, layout, look);
        else ragdollObject.AddComponent<RagdollMeshes>().Set(layout, look);
        return new FighterBodyParts(body, skeleton, ragdollObject, ragdoll);
    }

    /// <summary>Gives every muscle a mesh of its solid's shape.</summary>
    public static void AddMeshes(RagdollController ragdoll, HumanoidRigLayout layout, FighterLook look)
    {
        foreach (var m in ragdoll.Muscles)
        {
            var part = layout.Part(m.Bone);
            var mesh = m.SceneObject.GetComponent<MeshRenderer>() ?? m.SceneObject.AddComponent<MeshRenderer>();
            _ = part.Shape switch
            {
                RigShapeKind.Box => mesh.SetBox(part.Size),
                RigShapeKind.Capsule => mesh.SetCapsule(part.Radius, part.Height),
                _ => mesh.SetSphere(part.Radius),
            };
            mesh.Color = m.Bone switch
            {
                HumanBone.Head => look.Head,
                HumanBone.LeftHand or HumanBone.RightHand => look.Fists,
                HumanBone.Hips or HumanBone.Chest or HumanBone.LeftUpperLeg or HumanBone.RightUpperLeg => look.Body,
                _ => look.Limbs,
            };
        }
    }
}

/// <summary>Adds the meshes once a ragdoll built later (its object was created inside a template) has its muscles.</summary>
internal sealed class RagdollMeshes : Component
{
    private HumanoidRigLayout? layout;
    private FighterLook look;
    private bool done;

    public void Set(HumanoidRigLayout rigLayout, FighterLook fighterLook)
    {
        layout = rigLayout;
        look = fighterLook;
    }

    protected override void OnCreate() => TryAdd();

    protected override void OnFirstActive() => TryAdd();

    private void TryAdd()
    {
        if (done || layout is null) return;
        var ragdoll = GetComponent<RagdollController>();
        if (ragdoll is null || !ragdoll.IsBuilt) return;
        FighterBody.AddMeshes(ragdoll, layout, look);
        done = true;
    }
}
