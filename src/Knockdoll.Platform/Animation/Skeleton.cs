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

    /// <summary>The object the bones hang under (root motion moves it).</summary>
    public Transform? RigRoot { get; set; }

    public Transform this[HumanBone bone] =>
        bones[(int)bone] ?? throw new InvalidOperationException($"Skeleton on '{Name}' has no {bone} bone.");

    public Transform? TryGet(HumanBone bone) => bones[(int)bone];

    public void SetBone(HumanBone bone, Transform transform) => bones[(int)bone] = transform;

    public bool IsComplete => Array.TrueForAll(bones, b => b is not null);
}
