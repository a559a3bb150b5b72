using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Knockdoll.Platform.Physics;

/// <summary>
/// Broad-phase pair filter: parts of one fighter (one collision group) never touch,
/// and picking colliders never touch anything.
/// </summary>
internal sealed class CollisionFilter : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        if (a.RigidBody.Tag is not BodyTag ta || b.RigidBody.Tag is not BodyTag tb) return true;
        if (ta.PickingOnly || tb.PickingOnly) return false;
        return ta.Group == 0 || ta.Group != tb.Group;
    }
}
