using System.Numerics;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.Animation;

/// <summary>
/// The animated bone transforms of one fighter, indexed by <see cref="HumanBone"/>.
/// Animators write the bones' local rotations, IK bends them after animation,
/// and the ragdoll reads their world poses as its targets.
/// </summary>
public sealed class Skeleton : Component
{
    private readonly Transform?[] bones = new Transform?[HumanBones.COUNT];
    private readonly Vector3[] referencePositions = new Vector3[HumanBones.COUNT];
    private readonly Quaternion[] referenceRotations = [.. Enumerable.Repeat(Quaternion.Identity, HumanBones.COUNT)];

    /// <summary>The object the bones hang under (root motion moves it).</summary>
    public Transform? RigRoot { get; set; }

    public Transform this[HumanBone bone] =>
        bones[(int)bone] ?? throw new InvalidOperationException($"Skeleton on '{Name}' has no {bone} bone.");

    public Transform? TryGet(HumanBone bone) => bones[(int)bone];

    /// <summary>Registers a bone; its local pose at this moment becomes its reference pose.</summary>
    public void SetBone(HumanBone bone, Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        bones[(int)bone] = transform;
        referencePositions[(int)bone] = transform.LocalPosition;
        referenceRotations[(int)bone] = transform.LocalRotation;
    }

    public bool IsComplete => Array.TrueForAll(bones, b => b is not null);

    /// <summary>
    /// Local position of the bone in the reference pose (standing straight, arms hanging). Clips rotate bones from here
    /// and offset the hips from here; a bone no clip animates is held here.
    /// </summary>
    public Vector3 ReferencePosition(HumanBone bone) => referencePositions[(int)bone];

    public Quaternion ReferenceRotation(HumanBone bone) => referenceRotations[(int)bone];

    public void SetReferencePose(HumanBone bone, Vector3 localPosition, Quaternion localRotation)
    {
        referencePositions[(int)bone] = localPosition;
        referenceRotations[(int)bone] = Quaternion.Normalize(localRotation);
    }
}
