using System.Numerics;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.Cameras;

/// <summary>
/// Several transforms framed as one: the group's position is the weighted centre of its members and its radius
/// bounds them all. The camera rig moves this object to the centre each frame, so a camera can follow or look at it
/// like any other transform. Destroyed members are dropped.
/// </summary>
public sealed class TargetGroup : Component
{
    private readonly List<Member> members = new();

    public readonly record struct Member(Transform Target, float Weight, float Radius);

    public IReadOnlyList<Member> Members
    {
        get
        {
            Prune();
            return members;
        }
    }

    /// <summary>Adds a member, or updates the weight and radius of one already in the group.</summary>
    public void AddMember(Transform target, float weight, float radius)
    {
        ArgumentNullException.ThrowIfNull(target);
        var m = new Member(target, Sanitize(weight), Sanitize(radius));
        int i = IndexOf(target);
        if (i >= 0) members[i] = m;
        else members.Add(m);
    }

    public bool RemoveMember(Transform target)
    {
        int i = IndexOf(target);
        if (i < 0) return false;
        members.RemoveAt(i);
        return true;
    }

    public void Clear() => members.Clear();

    /// <summary>Weighted centre of the live members with weight; this object's own position when there are none.</summary>
    public Vector3 Centre
    {
        get
        {
            Prune();
            var sum = Vector3.Zero;
            float total = 0f;
            foreach (var m in members)
            {
                if (m.Weight <= 0f) continue;
                sum += m.Target.Position * m.Weight;
                total += m.Weight;
            }
            return total > 0f ? sum / total : Transform.Position;
        }
    }

    /// <summary>Radius of a sphere about <see cref="Centre"/> holding every weighted member with its own radius.</summary>
    public float Radius
    {
        get
        {
            var c = Centre;
            float r = 0f;
            foreach (var m in members)
            {
                if (m.Weight <= 0f) continue;
                r = MathF.Max(r, Vector3.Distance(m.Target.Position, c) + m.Radius);
            }
            return r;
        }
    }

    /// <summary>Point a camera aims at for <paramref name="target"/>: the group centre when it is a group.</summary>
    public static Vector3 AimPoint(Transform target)
    {
        var group = target.SceneObject.GetComponent<TargetGroup>();
        return group is not null && group.IsActiveAndEnabled ? group.Centre : target.Position;
    }

    internal void Refresh()
    {
        var c = Centre;
        if (Transform.Position != c) Transform.Position = c;
    }

    protected internal override void OnEnabled() => CameraRig.Of(Engine).Register(this);

    protected internal override void OnDisabled() => CameraRig.Of(Engine).Unregister(this);

    private int IndexOf(Transform target)
    {
        for (int i = 0; i < members.Count; i++)
        {
            if (members[i].Target == target) return i;
        }
        return -1;
    }

    private void Prune() => members.RemoveAll(static m => m.Target.SceneObject.IsDestroyed);

    private static float Sanitize(float v) => float.IsFinite(v) && v > 0f ? v : 0f;
}
