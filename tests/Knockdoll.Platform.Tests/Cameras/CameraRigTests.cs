/*
 * Drives a camera brain through a headless host with a fixed frame time and checks which shot it
 * shows and how it moves between shots. A test builds a rig, adds virtual cameras with priorities,
 * runs a number of frames and then reads the pose from the real camera. Changes to priority,
 * override or targets take effect when the next frame runs, so assertions come after RunFrames.
 * Frame counts stand for time: with a one-second blend, the frame that notices a switch shows
 * weight 0 and sixty more finish it. The later tests cover following, aiming and target groups in
 * the same way.
 */
using System.Numerics;
using Knockdoll.Platform.Cameras;
using Knockdoll.Platform.Math;

namespace Knockdoll.Platform.Tests.Cameras;

public class CameraRigTests
{
    private const float FRAME = 1f / 60f;

    /// <summary>
    /// A fresh engine and main camera for one test, so that no state passes between tests.
    /// Component errors are rethrown, so an exception inside a component fails the test that caused
    /// it.
    /// </summary>
    private sealed class Rig
    {
        public Rig()
        {
            Engine = new Engine { RethrowComponentErrors = true };
            Host = new HeadlessHost(Engine, FRAME);
            var cam = Engine.Scene.CreateObject("Main Camera");
            cam.Tag = Camera.MAIN_CAMERA_TAG;
            Camera = cam.AddComponent<Camera>();
            Brain = cam.AddComponent<CameraBrain>();
            // One second is 60 frames of the host, so a frame count divided by 60 is the blend
            // progress.
            Brain.DefaultBlendTime = 1f;
        }

        public Engine Engine { get; }
        public HeadlessHost Host { get; }
        public Camera Camera { get; }
        public CameraBrain Brain { get; }

        /// <summary>
        /// The brain shows the enabled shot with the highest priority, so tests switch shots by
        /// changing Priority after creation.
        /// </summary>
        public VirtualCamera Shot(string name, Vector3 position, int priority, float fov = 50f)
        {
            var o = Engine.Scene.CreateObject(name, position, Quaternion.Identity);
            var vc = o.AddComponent<VirtualCamera>();
            vc.Priority = priority;
            vc.FieldOfView = fov;
            return vc;
        }
    }

    [Fact]
    public void Blend_eases_position_and_fov_from_the_old_shot_over_the_blend_time()
    {
        var rig = new Rig();
        var a = rig.Shot("A", Vector3.Zero, 10, fov: 40f);
        var b = rig.Shot("B", new Vector3(10, 0, 0), 5, fov: 60f);
        rig.Host.RunFrames(1);
        Assert.Same(a, rig.Brain.ActiveCamera);
        Assert.False(rig.Brain.IsBlending); // the first shot is a cut
        Assert.Equal(Vector3.Zero, rig.Camera.Transform.Position);

        b.Priority = 20;
        // The switch is noticed in this frame and the blend starts at weight 0, so the picture is
        // still exactly that of the old shot.
        rig.Host.RunFrames(1);
        Assert.Same(b, rig.Brain.ActiveCamera);
        Assert.Same(a, rig.Brain.PreviousCamera);
        Assert.Equal(0f, rig.Brain.BlendWeight, 4);
        Assert.Equal(0f, rig.Camera.Transform.Position.X, 4);

        rig.Host.RunFrames(15); // a quarter: eased weight is below the linear progress
        Assert.Equal(0.25f, rig.Brain.BlendProgress, 3);
        Assert.Equal(CameraEasing.EaseInOut(0.25f), rig.Brain.BlendWeight, 3);
        Assert.True(rig.Brain.BlendWeight < 0.25f);
        Assert.Equal(rig.Brain.BlendWeight, rig.Brain.GetWeight(b), 5);
        Assert.Equal(1f - rig.Brain.BlendWeight, rig.Brain.GetWeight(a), 5);
        Assert.True(a.IsLive && b.IsLive);

        rig.Host.RunFrames(15);
        // The easing is symmetric, so half the time gives half the weight: X is 0 + 10 * 0.5 = 5
        // and the field of view is 40 + 20 * 0.5 = 50.
        Assert.Equal(0.5f, rig.Brain.BlendWeight, 3);
        Assert.Equal(5f, rig.Camera.Transform.Position.X, 2);
        Assert.Equal(50f, rig.Camera.FieldOfView, 2);

        // 15 + 15 + 30 frames make the full second. The old shot must then be released, or it
        // would go on counting as live.
        rig.Host.RunFrames(30);
        Assert.False(rig.Brain.IsBlending);
        Assert.Equal(1f, rig.Brain.BlendWeight);
        Assert.Equal(10f, rig.Camera.Transform.Position.X, 4);
        Assert.Equal(60f, rig.Camera.FieldOfView, 3);
        Assert.False(a.IsLive);
        Assert.Null(rig.Brain.PreviousCamera);
    }

    [Fact]
    public void Switching_back_mid_blend_continues_from_the_pose_on_screen()
    {
        var rig = new Rig();
        var a = rig.Shot("A", Vector3.Zero, 10);
        var b = rig.Shot("B", new Vector3(10, 0, 0), 5);
        rig.Host.RunFrames(1);
        b.Priority = 20;
        // One frame starts the blend and 30 advance it to the middle, so the camera is near X = 5
        // when the switch back comes.
        rig.Host.RunFrames(31);
        float onScreen = rig.Camera.Transform.Position.X;
        Assert.InRange(onScreen, 4f, 6f);

        a.Priority = 30;
        rig.Host.RunFrames(1);
        Assert.Same(a, rig.Brain.ActiveCamera);
        Assert.Equal(onScreen, rig.Camera.Transform.Position.X, 3); // no jump
        Assert.True(rig.Brain.IsBlending);
        Assert.Equal(0f, rig.Brain.GetWeight(b)); // blending from a frozen pose, not from B

        rig.Host.RunFrames(30);
        // Half a second into the second blend the camera is strictly between the frozen pose and
        // A, which shows that it moves back gradually.
        Assert.InRange(rig.Camera.Transform.Position.X, 0.1f, onScreen - 0.1f);
        rig.Host.RunFrames(30);
        Assert.False(rig.Brain.IsBlending);
        Assert.Equal(0f, rig.Camera.Transform.Position.X, 4);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void Blends_run_in_real_time_under_slow_motion_and_pause(float timeScale)
    {
        var rig = new Rig();
        rig.Shot("A", Vector3.Zero, 10);
        var b = rig.Shot("B", new Vector3(10, 0, 0), 5);
        rig.Host.RunFrames(1);
        rig.Engine.Time.TimeScale = timeScale;
        b.Priority = 20;
        // One frame starts the blend and 60 carry it through its second. With a time scale of 0
        // game time stands still, so a blend counted in game time would still be at its start
        // here.
        rig.Host.RunFrames(61);
        Assert.False(rig.Brain.IsBlending);
        Assert.Equal(10f, rig.Camera.Transform.Position.X, 4);
    }

    [Fact]
    public void A_disabled_brain_leaves_the_camera_to_game_code_and_cuts_when_enabled_again()
    {
        var rig = new Rig();
        rig.Shot("A", new Vector3(1, 2, 3), 10);
        rig.Host.RunFrames(1);
        Assert.Equal(new Vector3(1, 2, 3), rig.Camera.Transform.Position);

        // While disabled the brain must not write to the camera, so the pose and field of view set
        // below have to survive ten frames unchanged.
        rig.Brain.Enabled = false;
        var pose = (new Vector3(-4, 5, -6), Euler.ToQuaternion(10, 20, 0));
        rig.Camera.Transform.SetPositionAndRotation(pose.Item1, pose.Item2);
        rig.Camera.FieldOfView = 33f;
        rig.Host.RunFrames(10);
        Assert.Equal(pose.Item1, rig.Camera.Transform.Position);
        Assert.Equal(pose.Item2, rig.Camera.Transform.Rotation);
        Assert.Equal(33f, rig.Camera.FieldOfView);

        rig.Brain.Enabled = true;
        rig.Host.RunFrames(1);
        // No blend may start from the pose that game code left behind: the first frame after
        // enabling already shows the shot itself.
        Assert.False(rig.Brain.IsBlending);
        Assert.Equal(new Vector3(1, 2, 3), rig.Camera.Transform.Position);
    }

    [Fact]
    public void Override_shows_a_weighted_mix_regardless_of_priority_and_blends_out_when_cleared()
    {
        var rig = new Rig();
        var a = rig.Shot("A", Vector3.Zero, 1);
        var b = rig.Shot("B", new Vector3(8, 0, 0), 2);
        var top = rig.Shot("Top", new Vector3(0, 50, 0), 99);
        rig.Host.RunFrames(1);
        // The weight belongs to the second camera: X is 0 * 0.75 + 8 * 0.25 = 2. Top has priority
        // 99 and would win without the override, yet it gets no weight.
        rig.Brain.SetOverride(a, b, 0.25f);
        rig.Host.RunFrames(1);
        Assert.Equal(2f, rig.Camera.Transform.Position.X, 4);
        Assert.Equal(0.25f, rig.Brain.GetWeight(b), 4);
        Assert.Equal(0.75f, rig.Brain.GetWeight(a), 4);
        Assert.Equal(0f, rig.Brain.GetWeight(top));

        rig.Brain.ClearOverride();
        rig.Host.RunFrames(1);
        Assert.Same(top, rig.Brain.ActiveCamera);
        Assert.Equal(2f, rig.Camera.Transform.Position.X, 4); // blending in from the mix on screen
        rig.Host.RunFrames(60);
        Assert.Equal(50f, rig.Camera.Transform.Position.Y, 4);
    }

    [Fact]
    public void Follow_with_offset_damps_toward_the_target_and_look_at_aims_at_it()
    {
        var rig = new Rig();
        var target = rig.Engine.Scene.CreateObject("Target");
        var vc = rig.Shot("A", Vector3.Zero, 10);
        vc.Follow = target.Transform;
        vc.FollowOffset = new Vector3(0, 2, -5);
        vc.FollowDamping = 0.2f;
        vc.LookAt = target.Transform;
        rig.Host.RunFrames(1);
        // With no earlier pose to damp from, the camera goes straight to target plus offset;
        // damping applies from the next frame on.
        Assert.Equal(new Vector3(0, 2, -5), vc.Transform.Position); // first frame snaps

        target.Transform.Position = new Vector3(4, 0, 0);
        rig.Host.RunFrames(1);
        float x = vc.Transform.Position.X;
        Assert.InRange(x, 0.01f, 3.9f); // lagging behind
        // Two seconds is ten times the damping time, enough for the remaining lag to fall below
        // the tolerance.
        rig.Host.RunFrames(120);
        Assert.Equal(4f, vc.Transform.Position.X, 2);
        var toTarget = Vector3.Normalize(target.Transform.Position - vc.Transform.Position);
        Assert.True(Vector3.Dot(vc.Transform.Forward, toTarget) > 0.9999f);
        Assert.Equal(vc.Transform.Position, rig.Camera.Transform.Position);
    }

    [Fact]
    public void A_camera_told_to_follow_itself_or_its_child_stays_put()
    {
        var rig = new Rig();
        var vc = rig.Shot("A", new Vector3(1, 1, 1), 10);
        var child = vc.SceneObject.CreateChild("Child");
        // Both targets move along with the camera, so following them could feed its own motion
        // back into its goal and make it drift from frame to frame.
        foreach (var target in new[] { vc.Transform, child.Transform })
        {
            vc.Follow = target;
            rig.Host.RunFrames(5);
            Assert.Equal(new Vector3(1, 1, 1), vc.Transform.Position);
        }
    }

    [Fact]
    public void Target_group_centre_is_weighted_and_its_radius_bounds_every_member()
    {
        var rig = new Rig();
        var groupObject = rig.Engine.Scene.CreateObject("Group", new Vector3(9, 9, 9), Quaternion.Identity);
        var group = groupObject.AddComponent<TargetGroup>();
        Assert.Equal(new Vector3(9, 9, 9), group.Centre); // no members: stays put

        var p = rig.Engine.Scene.CreateObject("P");
        var e = rig.Engine.Scene.CreateObject("E", new Vector3(4, 0, 0), Quaternion.Identity);
        group.AddMember(p.Transform, 1f, 0.5f);
        group.AddMember(e.Transform, 3f, 0.5f);
        // The weights give (0 * 1 + 4 * 3) / 4 = 3. The radius is the farthest reach from that
        // centre including the member's own radius: P is 3 + 0.5 = 3.5 away, E only 1 + 0.5 = 1.5.
        Assert.Equal(new Vector3(3, 0, 0), group.Centre);
        Assert.Equal(3.5f, group.Radius, 5);

        // Weight and radius are replaced, not added to, so the centre becomes (0 + 4) / 2 = 2 and
        // the member count stays at two.
        group.AddMember(e.Transform, 1f, 0f); // same member again updates it
        Assert.Equal(2, group.Members.Count);
        Assert.Equal(new Vector3(2, 0, 0), group.Centre);

        // A camera following the group frames its centre; the group object itself moves there.
        var vc = rig.Shot("A", Vector3.Zero, 10);
        vc.LookAt = groupObject.Transform;
        rig.Host.RunFrames(1);
        Assert.Equal(new Vector3(2, 0, 0), groupObject.Transform.Position);

        // The group drops a destroyed member when the next frame runs, leaving P alone at the
        // origin as the centre.
        e.Destroy();
        rig.Host.RunFrames(1);
        Assert.Single(group.Members);
        Assert.Equal(Vector3.Zero, group.Centre);
    }

    [Fact]
    public void Following_a_wide_group_backs_off_until_it_fits_the_view()
    {
        var rig = new Rig();
        var groupObject = rig.Engine.Scene.CreateObject("Group");
        var group = groupObject.AddComponent<TargetGroup>();
        var left = rig.Engine.Scene.CreateObject("L", new Vector3(-10, 0, 0), Quaternion.Identity);
        var right = rig.Engine.Scene.CreateObject("R", new Vector3(10, 0, 0), Quaternion.Identity);
        group.AddMember(left.Transform, 1f, 0f);
        group.AddMember(right.Transform, 1f, 0f);
        var vc = rig.Shot("A", Vector3.Zero, 10);
        vc.Follow = groupObject.Transform;
        vc.LookAt = groupObject.Transform;
        vc.FollowOffset = new Vector3(0, 0, -5);
        rig.Host.RunFrames(1);

        float distance = vc.Transform.Position.Length();
        // A sphere of radius r just touches the edges of the view at distance r / sin(half the
        // field of view). The group's radius is 10, so at 50 degrees that is about 23.7, scaled by
        // the framing factor; the offset's own length of 5 would be far too close.
        float needed = 10f * vc.GroupFraming / MathF.Sin(vc.FieldOfView * 0.5f * Euler.DEG_TO_RAD);
        Assert.Equal(needed, distance, 2);
        // Backing off changes the distance but keeps the side that the offset chose.
        Assert.True(vc.Transform.Position.Z < 0f);
    }
}
