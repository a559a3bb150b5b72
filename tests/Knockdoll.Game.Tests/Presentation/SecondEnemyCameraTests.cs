using System.Numerics;
using Knockdoll.Game.Flow;
using Knockdoll.Game.Presentation;
using Knockdoll.Game.Tests.Flow;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Game.Tests.Presentation;

public sealed class SecondEnemyCameraTests
{
    private const float RUN = 1.5f;

    private static FlowRig SecondEnemyLevel(bool fatality) => new(FlowRig.Plain(s =>
    {
        s.isSecondEnemyPresent = true;
        s.secondEnemyPrefab = FlowRig.SecondEnemy;
        s.secondEnemyIntroSequence = new IntroSequence { startPosition = new Vector3(5f, 0f, 3f), runDuration = RUN };
        s.secondEnemyPlacement = new SecondEnemyPlacement { secondEnemyOffsetFromPlayer = new Vector3(1.7f, 0f, 0.5f) };
        s.canFatalityHappen = fatality;
    }));

    private static LeanPlanesRoot AddPlanes(SceneObject owner, Vector3 position, Quaternion rotation)
    {
        var o = owner.CreateChild(LeanPlanesRoot.LEAN_PLANES_OBJECT_NAME);
        o.Tag = LeanPlanesRoot.LEAN_PLANES_OBJECT_TAG;
        o.Transform.SetPositionAndRotation(position, rotation);
        return o.AddComponent<LeanPlanesRoot>();
    }

    public static TheoryData<string> Curves => new() { "linear", "overshoot", "late" };

    private static Curve MakeCurve(string name) => name switch
    {
        "linear" => Curve.Linear(0f, 0f, 1f, 1f),
        // Swings past the end and comes back: only the end value may decide where the camera stops.
        "overshoot" => Curve.FromPoints(CurveTangentMode.Linear, (0f, 0f), (0.6f, 1.4f), (1f, 1f)),
        "late" => Curve.FromPoints(CurveTangentMode.Linear, (0f, 0f), (0.9f, 0f), (1f, 1f)),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void A_quarter_turn_ends_a_quarter_turn_round_the_player_after_the_run(string curve)
    {
        using var rig = SecondEnemyLevel(fatality: false);
        var gc = rig.Load();
        var swing = gc.SecondEnemyCameraController!;
        swing.rotationCurve = MakeCurve(curve);
        gc.playerRoot!.rootColliderTransform!.Position = new Vector3(-0.5f, 0.9f, 0.2f);
        var cam = gc.mainCamera!.Transform;
        var p = cam.Position;
        var r = cam.Rotation;
        var l = gc.currentLevelSettings!.playerPosition;

        swing.RotateCamera(90f);
        float elapsed = 0f;
        int frames = 0;
        while (swing.IsSwinging && frames++ < 600)
        {
            rig.Host.RunFrames(1);
            elapsed += rig.Engine.Time.DeltaTime;
        }

        Assert.False(swing.IsSwinging);
        Assert.InRange(elapsed, RUN - 1e-3f, RUN + 1f / 60f + 1e-3f);
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var pivot = new Vector3(-0.5f, 0f, 0.2f);
        var wanted = pivot + Vector3.Transform(p - l, quarter);
        Assert.True(Vector3.Distance(wanted, cam.Position) < 1e-3f, $"{cam.Position} != {wanted}");
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(quarter * r), cam.Rotation)) > 0.99999f);
        Assert.Null(cam.Parent);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_markers_swing_with_the_camera_only_in_a_level_with_a_finishing_move(bool fatality)
    {
        using var rig = SecondEnemyLevel(fatality);
        var gc = rig.Load();
        var swing = gc.SecondEnemyCameraController!;
        var markers = gc.fatalityTargetPlacementsRoot!;
        var start = markers.Position;

        swing.RotateCamera(90f);
        bool attached = false;
        for (int i = 0; i < 200 && swing.IsSwinging; i++)
        {
            rig.Host.RunFrames(1);
            attached |= markers.Parent == swing.cameraRotationPodium;
        }

        Assert.Equal(fatality, attached);
        Assert.Null(markers.Parent);
        Assert.Equal(fatality, Vector3.Distance(start, markers.Position) > 1e-3f);
    }

    [Fact]
    public void Setup_with_the_new_player_takes_that_players_planes_and_they_face_the_second_enemy_as_the_first()
    {
        using var rig = SecondEnemyLevel(fatality: false);
        var gc = rig.Load();
        var swing = gc.SecondEnemyCameraController!;
        var own = AddPlanes(gc.playerObject!, new Vector3(-0.4f, 1f, 0.1f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f));
        // Found last, so without the root filter it would win.
        var decoy = AddPlanes(gc.Scene.CreateObject("OtherFighter"), new Vector3(3f, 1f, 3f), Quaternion.Identity);
        // The Enemy sits on the body, turned against the template's root: the planes follow the body.
        var first = gc.enemy!;
        first.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);

        swing.Setup(null);
        Assert.Same(decoy, swing.leanPlanesRoot);
        swing.Setup(gc.playerObject!.Transform);
        Assert.Same(own, swing.leanPlanesRoot);

        var relative = Relative(first.Transform, own.Transform);
        var second = gc.secondEnemy!;
        second.SceneObject.Root.SetActive(true);
        second.SceneObject.Root.Transform.SetPositionAndRotation(new Vector3(1f, 0f, 2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -1.2f));
        swing.EnemyReachedPlayer();

        var now = Relative(second.Transform, own.Transform);
        Assert.True(Vector3.Distance(relative.Position, now.Position) < 1e-4f, $"{now.Position} != {relative.Position}");
        Assert.True(MathF.Abs(Quaternion.Dot(relative.Rotation, now.Rotation)) > 0.99999f);
        Assert.Same(gc.playerObject.Transform, own.Transform.Parent);
    }

    private static (Vector3 Position, Quaternion Rotation) Relative(Transform anchor, Transform t)
    {
        var inverse = Quaternion.Inverse(anchor.Rotation);
        return (Vector3.Transform(t.Position - anchor.Position, inverse), Quaternion.Normalize(inverse * t.Rotation));
    }
}
