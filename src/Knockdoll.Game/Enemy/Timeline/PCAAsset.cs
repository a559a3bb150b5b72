using System.Numerics;
using Knockdoll.Game.Players;
using Knockdoll.Platform.Cameras;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.Timeline;

namespace Knockdoll.Game.Enemies;

/// <summary>What a timeline camera follows or looks at.</summary>
public enum CameraFocus
{
    None = 0,
    Player = 1,
    Enemy = 2,
    Group = 3,
}

/// <summary>
/// A staged level's timeline with everything it needs from the scene: its cameras (by index, as its camera clips name
/// them), a target group per camera, which cameras ride a dolly, and one entry per attack window (drag-plane pose and
/// handles for the player's windows, attacking limbs for the enemy's). Sits on the level's asset template; each
/// timeline level makes its own copy.
/// </summary>
public sealed class PCAAsset : Component
{
    public TimelineAsset? timelineAsset;
    public List<VirtualCamera> virtualCameras = new();
    public List<TargetGroup> vcTargetGroups = new();
    public List<bool> virtualCameraWithDolly = new();

    /// <summary>Per player window: world pose of the drag planes root (rotation as Euler degrees).</summary>
    public List<Vector3> leanPlanesPositions = new();
    public List<Vector3> leanPlanesRotations = new();

    public List<PlayerTargetConfig> playerTargetConfigs = new();
    public List<EnemyAttackLimbsConfig> enemyAttackLimbsConfigs = new();
    public List<CameraFocus> virtualCamerasFollow = new();
    public List<CameraFocus> virtualCamerasLookAt = new();
    public bool isOverridePlayerTargetFadeOutTime;
    public List<float> overridePlayerTargetFadeOuTimes = new();
}
