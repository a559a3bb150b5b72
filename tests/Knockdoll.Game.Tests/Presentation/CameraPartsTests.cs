using System.Numerics;
using Knockdoll.Game.Presentation;
using Knockdoll.Platform;
using Knockdoll.Platform.Cameras;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Game.Tests.Presentation;

public sealed class CameraPartsTests
{
    [Theory]
    [InlineData(0.5625f, 0f)]
    [InlineData(0.75f, 1.2f)]
    public void TheCameraMovesAlongItsViewByWhatTheAspectMapsTo(float aspect, float forward)
    {
        var engine = new Engine { RethrowComponentErrors = true };
        var o = engine.Scene.CreateObject("Main Camera", new Vector3(0f, 1.25f, -6.9f), Euler.ToQuaternion(new Vector3(6f, 0f, 0f)));
        var camera = o.AddComponent<Camera>();
        camera.Aspect = aspect;
        var adjuster = o.AddComponent<CameraAspectAdjuster>();
        adjuster.ratioToAdjustmentCurve = Curve.FromPoints(CurveTangentMode.Linear, (0.45f, -0.9f), (0.5625f, 0f), (0.75f, 1.2f));
        var start = o.Transform.Position;
        adjuster.AdjustToAspectRatio();
        Assert.True(Vector3.Distance(start + o.Transform.Forward * forward, o.Transform.Position) < 1e-5f);
    }

    [Theory]
    [InlineData(new float[] { 0f, 0f, 1f }, true, 0f)]
    [InlineData(new float[] { -1f, 0f, 0f }, true, 90f)]
    [InlineData(new float[] { -1f, 0f, 0f }, false, -90f)]
    [InlineData(new float[] { 0f, 0f, -1f }, true, 180f)]
    public void AngleAroundAnAxisIsMeasuredFromForwardTowardsRight(float[] v, bool clockwise, float degrees)
    {
        // With forward +z and axis +y, right = forward x axis = -x when clockwise.
        float a = MathUtils.AngleOffAroundAxis(new Vector3(v[0], v[1], v[2]), Vector3.UnitZ, Vector3.UnitY, clockwise);
        Assert.Equal(degrees, MathF.Abs(degrees) == 180f ? MathF.Abs(a) : a, 3);
    }

    private sealed class Rig
    {
        public Rig(float moveTime = 1f)
        {
            Engine = new Engine { RethrowComponentErrors = true };
            Host = new HeadlessHost(Engine);
            var scene = Engine.Scene;
            var cam = scene.CreateObject("Main Camera", new Vector3(0f, 1.7f, -7.2f), Quaternion.Identity);
            cam.Tag = Platform.Cameras.Camera.MAIN_CAMERA_TAG;
            cam.AddComponent<Platform.Cameras.Camera>();
            Camera = cam.Transform;
            var fighter = scene.CreateObject("Fighter", new Vector3(-0.9f, 0f, -0.5f), Quaternion.Identity);
            RootBone = fighter.CreateChild("Hips", new Vector3(0f, 0.95f, 0f)).Transform;
            var planes = fighter.CreateChild(LeanPlanesRoot.LEAN_PLANES_OBJECT_NAME);
            planes.Tag = LeanPlanesRoot.LEAN_PLANES_OBJECT_TAG;
            planes.AddComponent<LeanPlanesRoot>();
            Planes = planes.Transform;
            var managerObject = scene.CreateObject("RotationManager3D");
            Manager = managerObject.AddComponent<RotationManager3D>();
            Manager.cameraMoveTime = moveTime;
            Manager.cameraMoveCurve = Curve.Linear(0f, 0f, 1f, 1f);
            Manager.rotationPivot = managerObject.CreateChild("Pivot").Transform;
            Manager.rotationSpriteUnpressedTransform = managerObject.CreateChild("Sprite").Transform;
            Manager.rotationSpritePressedTransform = managerObject.CreateChild("SpritePressed").Transform;
            Manager.InitializeRotator(RootBone, Camera.Position);
            Host.RunFrames(1);
        }

        public Engine Engine { get; }
        public HeadlessHost Host { get; }
        public Transform Camera { get; }
        public Transform RootBone { get; }
        public Transform Planes { get; }
        public RotationManager3D Manager { get; }
    }

    [Fact]
    public void AfterALimbReleaseTheCameraGlidesInRealTimeToTheOffsetFromTheFighter()
    {
        var rig = new Rig();
        Assert.Equal(new Vector3(-0.9f, 0f, -0.5f), rig.Manager.Transform.Position);
        Assert.Same(rig.Manager.Transform, rig.Planes.Parent);
        var offset = new Vector3(0f, 1.7f, -7.2f) - new Vector3(-0.9f, 0f, -0.5f);
        Assert.Equal(offset, rig.Manager.offset);

        // The fighter moved during the drag; the camera was pushed aside.
        rig.RootBone.SceneObject.Transform.Parent!.Position = new Vector3(0.3f, 0f, 0.4f);
        rig.Camera.Position = new Vector3(2f, 2f, -5f);
        rig.Host.RunFrames(1);
        rig.Engine.Time.TimeScale = 0.5f;
        rig.Manager.OnLeanSelected(true);
        rig.Manager.OnLeanDeselected(true);
        Assert.Equal(new Vector3(0.3f, 0f, 0.4f), rig.Manager.Transform.Position);
        rig.Host.RunFrames(30);
        Assert.True(rig.Manager.movingCamera);
        var target = new Vector3(0.3f, 0f, 0.4f) + offset;
        Assert.True(Vector3.Distance(rig.Camera.Position, Vector3.Lerp(new Vector3(2f, 2f, -5f), target, 0.5f)) < 0.02f);
        rig.Host.RunFrames(31);
        Assert.False(rig.Manager.movingCamera);
        Assert.True(Vector3.Distance(rig.Camera.Position, target) < 1e-4f);
    }

    [Fact]
    public void ALimbSelectedMidGlideStopsTheCameraWhereItIs()
    {
        var rig = new Rig();
        rig.Camera.Position = new Vector3(3f, 3f, -3f);
        rig.Manager.OnLeanDeselected(true);
        rig.Host.RunFrames(20);
        rig.Manager.OnLeanSelected(true);
        var stopped = rig.Camera.Position;
        rig.Host.RunFrames(20);
        Assert.Equal(stopped, rig.Camera.Position);
    }

    [Fact]
    public void TurningThePivotTurnsCameraAndPlanesAndTheNextGlideKeepsTheNewAngle()
    {
        var rig = new Rig();
        rig.Manager.OnLeanSelected(false);
        Assert.Same(rig.Manager.rotationPivot, rig.Camera.Parent);
        Assert.Same(rig.Manager.rotationPivot, rig.Planes.Parent);
        var before = rig.Manager.offset;
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        rig.Manager.rotationPivot!.Rotation = quarter;
        rig.Manager.OnLeanDeselected(false);
        Assert.Null(rig.Camera.Parent);
        Assert.Null(rig.Planes.Parent);
        var turned = rig.Camera.Position - rig.Manager.Transform.Position;
        Assert.Equal(turned, rig.Manager.offset);
        Assert.True(Vector3.Distance(Vector3.Transform(before, quarter), turned) < 1e-4f, "a quarter turn swings the camera round to the side");

        rig.Manager.OnLeanDeselected(true);
        rig.Host.RunFrames(70);
        Assert.True(Vector3.Distance(rig.Manager.Transform.Position + turned, rig.Camera.Position) < 1e-4f);
    }

    [Fact]
    public void AZeroGlideTimeEndsAtTheTargetInItsFirstFrame()
    {
        var rig = new Rig(moveTime: 0f);
        rig.Camera.Position = new Vector3(5f, 5f, 5f);
        rig.Manager.OnLeanDeselected(true);
        rig.Host.RunFrames(1);
        Assert.False(rig.Manager.movingCamera);
        Assert.Equal(rig.Manager.cameraMoveTargetPosition, rig.Camera.Position);
    }
}

public sealed class RotationControlTests
{
    [Fact]
    public void HoldingTheRotationSpriteAndSlidingTheFingerTurnsCameraAndPlanesAboutTheFighter()
    {
        var engine = new Engine { RethrowComponentErrors = true };
        var host = new HeadlessHost(engine);
        Platform.Input.InputSetup.Install(engine);
        var scene = engine.Scene;
        var cam = scene.CreateObject("Main Camera", new Vector3(0f, 1.7f, -7.2f), Euler.ToQuaternion(new Vector3(9f, 0f, 0f)));
        cam.Tag = Platform.Cameras.Camera.MAIN_CAMERA_TAG;
        var camera = cam.AddComponent<Platform.Cameras.Camera>();
        var fighter = scene.CreateObject("Fighter", new Vector3(-0.9f, 0f, -0.5f), Quaternion.Identity);
        var hips = fighter.CreateChild("Hips", new Vector3(0f, 0.95f, 0f)).Transform;
        var planes = fighter.CreateChild(LeanPlanesRoot.LEAN_PLANES_OBJECT_NAME);
        planes.Tag = LeanPlanesRoot.LEAN_PLANES_OBJECT_TAG;
        planes.AddComponent<LeanPlanesRoot>();
        var managerObject = scene.CreateObject("RotationManager3D");
        var manager = Knockdoll.Content.Characters.FightCameraParts.BuildRotationManager(managerObject, new Knockdoll.Content.Characters.FightCameraSetup());
        manager.InitializeRotator(hips, cam.Transform.Position);
        host.RunFrames(2);

        var sprite = manager.rotationSpriteUnpressedTransform!;
        var grab = sprite.TransformPoint(sprite.SceneObject.GetComponent<Platform.Input.Selectable>()!.PickCenter);
        var p = camera.WorldToScreenPoint(grab);
        var at = new Vector2(p.X, p.Y);
        var pointer = engine.RequireService<Platform.Input.Pointer>();
        var before = cam.Transform.Position - manager.Transform.Position;
        pointer.Press(at);
        host.RunFrames(1);
        Assert.Same(manager.rotationPivot, cam.Transform.Parent);
        for (int i = 1; i <= 10; i++)
        {
            pointer.Move(at + new Vector2(20f * i, 0f));
            host.RunFrames(1);
        }
        pointer.Release(at + new Vector2(200f, 0f));
        host.RunFrames(1);
        Assert.Null(cam.Transform.Parent);
        Assert.Null(planes.Transform.Parent);
        var after = cam.Transform.Position - manager.Transform.Position;
        // 200 px at 0.35 degrees a pixel: a 70 degree turn about the vertical through the fighter.
        float turned = MathUtils.AngleOffAroundAxis(after with { Y = 0f }, before with { Y = 0f }, Vector3.UnitY, clockwise: true);
        Assert.Equal(70f, MathF.Abs(turned), 1);
        Assert.Equal(before.Length(), after.Length(), 3);
        Assert.Equal(after, manager.offset);
    }
}
