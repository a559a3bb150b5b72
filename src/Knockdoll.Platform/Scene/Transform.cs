using System.Numerics;
using Knockdoll.Platform.Math;

namespace Knockdoll.Platform.Scene;

/// <summary>
/// Pose of a scene object relative to its parent. World values are composed on demand and
/// cached until this transform or an ancestor changes.
/// </summary>
public sealed class Transform
{
    // Made on the first child: most objects of a scene are leaves, and a scene load builds hundreds of them.
    private List<Transform>? children;
    private static readonly List<Transform> noChildren = new(0);
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    private bool worldDirty = true;
    private Vector3 cachedWorldPosition;
    private Quaternion cachedWorldRotation = Quaternion.Identity;
    private Vector3 cachedWorldScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => ChildList;

    /// <summary>The children as a list, so engine walks enumerate without boxing (read only: a leaf shares an empty one).</summary>
    internal List<Transform> ChildList => children ?? noChildren;
    public int ChildCount => children?.Count ?? 0;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return cachedWorldPosition; }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return cachedWorldRotation; }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World scale as the product of local scales (no shear).</summary>
    public Vector3 LossyScale
    {
        get { Refresh(); return cachedWorldScale; }
    }

    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = VectorMath.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    public void SetLocalPose(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    /// <summary>
    /// Puts back a local pose read earlier from <see cref="LocalPosition"/> and <see cref="LocalRotation"/>, bit for bit
    /// (no normalising: that can move the last bit, and a view that only borrows a pose must leave no trace).
    /// </summary>
    public void RestoreLocalPose(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = rotation;
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return cachedWorldPosition + Vector3.Transform(local * cachedWorldScale, cachedWorldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        var p = Vector3.Transform(world - cachedWorldPosition, Quaternion.Inverse(cachedWorldRotation));
        return new Vector3(Div(p.X, cachedWorldScale.X), Div(p.Y, cachedWorldScale.Y), Div(p.Z, cachedWorldScale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Rotate so that forward points at <paramref name="worldPoint"/>.</summary>
    public void LookAt(Vector3 worldPoint) => Rotation = VectorMath.LookRotation(worldPoint - Position, Vector3.UnitY);

    /// <summary>
    /// Re-parent. With <paramref name="keepWorldPose"/> the object stays where it is in the world;
    /// without it, the local pose is kept as it was (callers zero it when they want the child at the parent).
    /// A null parent detaches to the scene root.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this) throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant.");
        }
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        Parent?.children?.Remove(this);
        Parent = parent;
        if (parent is not null) (parent.children ??= new List<Transform>()).Add(this);
        SceneObject.OnParentChanged();

        if (keepWorldPose)
        {
            if (parent is null)
            {
                localPosition = worldPos;
                localRotation = worldRot;
                localScale = worldScale;
            }
            else
            {
                var ps = parent.LossyScale;
                localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
                localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                localPosition = parent.InverseTransformPoint(worldPos);
            }
        }
        MarkDirty();
    }

    /// <summary>Parent and put at the parent's origin with no local rotation.</summary>
    public void SetParentZeroed(Transform parent)
    {
        SetParent(parent, keepWorldPose: false);
        SetLocalPose(Vector3.Zero, Quaternion.Identity);
    }

    public Transform GetChild(int index) => ChildList[index];

    /// <summary>Direct or deeper child by name, depth first.</summary>
    public Transform? Find(string name)
    {
        var list = ChildList;
        foreach (var c in list)
        {
            if (c.SceneObject.Name == name) return c;
        }
        foreach (var c in list)
        {
            var found = c.Find(name);
            if (found is not null) return found;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p.Parent)
        {
            if (p == other) return true;
        }
        return false;
    }

    internal void DetachChildForDestroy(Transform child) => children?.Remove(child);

    private void MarkDirty()
    {
        if (worldDirty) return;
        worldDirty = true;
        if (children is null) return;
        foreach (var c in children) c.MarkDirty();
    }

    private void Refresh()
    {
        if (!worldDirty) return;
        if (Parent is null)
        {
            cachedWorldPosition = localPosition;
            cachedWorldRotation = localRotation;
            cachedWorldScale = localScale;
        }
        else
        {
            Parent.Refresh();
            cachedWorldRotation = Quaternion.Normalize(Parent.cachedWorldRotation * localRotation);
            cachedWorldScale = Parent.cachedWorldScale * localScale;
            cachedWorldPosition = Parent.cachedWorldPosition + Vector3.Transform(localPosition * Parent.cachedWorldScale, Parent.cachedWorldRotation);
        }
        worldDirty = false;
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}
