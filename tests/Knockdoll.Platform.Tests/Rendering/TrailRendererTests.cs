using System.Numerics;
using Knockdoll.Platform.Rendering;

namespace Knockdoll.Platform.Tests.Rendering;

public class TrailRendererTests
{
    [Fact]
    public void Points_follow_the_object_age_out_on_game_time_and_clear_on_demand()
    {
        var engine = new Engine { RethrowComponentErrors = true };
        var host = new HeadlessHost(engine, 0.05f);
        var trail = engine.Scene.CreateObject("Handle").AddComponent<TrailRenderer>();
        trail.Lifetime = 0.3f;

        for (int i = 0; i < 10; i++)
        {
            trail.Transform.Position = new Vector3(i * 0.1f, 0f, 0f);
            host.RunFrames(1);
        }
        // 0.3 s of points at one per 0.05 s frame, the newest where the object is.
        Assert.InRange(trail.PointCount, 6, 8);
        var (newest, age) = trail.GetPoint(trail.PointCount - 1);
        Assert.Equal(0.9f, newest.X, 4);
        Assert.Equal(0f, age, 4);
        Assert.True(trail.GetPoint(0).Age <= 0.3f + 1e-4f);

        // Standing still lays no new points; the old ones fade away.
        host.RunFrames(8);
        Assert.True(trail.PointCount <= 1);

        trail.Transform.Position = new Vector3(5f, 0f, 0f);
        host.RunFrames(1);
        trail.Transform.Position = new Vector3(6f, 0f, 0f);
        host.RunFrames(1);
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
        host.RunFrames(1);
        Assert.Equal(new Vector3(6f, 0f, 0f), trail.GetPoint(0).Position);
    }

    [Fact]
    public void Slow_motion_steps_shorter_than_the_point_spacing_still_lay_a_trail()
    {
        var engine = new Engine { RethrowComponentErrors = true };
        var host = new HeadlessHost(engine, 0.01f);
        var trail = engine.Scene.CreateObject("Handle").AddComponent<TrailRenderer>();
        trail.Lifetime = 1f;
        trail.MinVertexDistance = 0.02f;
        for (int i = 0; i <= 40; i++)
        {
            trail.Transform.Position = new Vector3(i * 0.015f, 0f, 0f);
            host.RunFrames(1);
        }
        // 0.6 m of travel: about one point per 0.03 m, from the start to the object.
        Assert.InRange(trail.PointCount, 15, 30);
        Assert.Equal(0f, trail.GetPoint(0).Position.X, 4);
        Assert.Equal(0.6f, trail.GetPoint(trail.PointCount - 1).Position.X, 4);
    }

    [Fact]
    public void A_long_trail_keeps_its_newest_points_in_a_fixed_ring()
    {
        var engine = new Engine { RethrowComponentErrors = true };
        var host = new HeadlessHost(engine, 0.001f);
        var trail = engine.Scene.CreateObject("Handle").AddComponent<TrailRenderer>();
        trail.Lifetime = 10f;
        for (int i = 0; i < 1000; i++)
        {
            trail.Transform.Position = new Vector3(i, 0f, 0f);
            host.RunFrames(1);
        }
        Assert.InRange(trail.PointCount, 2, 128);
        Assert.Equal(999f, trail.GetPoint(trail.PointCount - 1).Position.X);
    }

    [Fact]
    public void A_trail_built_after_another_was_destroyed_starts_empty_and_the_old_one_shows_nothing()
    {
        var engine = new Engine { RethrowComponentErrors = true };
        var host = new HeadlessHost(engine, 0.05f);
        var old = engine.Scene.CreateObject("Old").AddComponent<TrailRenderer>();
        for (int i = 0; i < 6; i++)
        {
            old.Transform.Position = new Vector3(i * 0.2f, 1f, 0f);
            host.RunFrames(1);
        }
        Assert.True(old.PointCount > 2);
        old.SceneObject.Destroy();
        host.RunFrames(1);
        Assert.Equal(0, old.PointCount);

        // Its rings go to the next trail, which must lay its own points from where it stands.
        var next = engine.Scene.CreateObject("Next", new Vector3(-3f, 0f, 0f), Quaternion.Identity).AddComponent<TrailRenderer>();
        Assert.Equal(0, next.PointCount);
        host.RunFrames(1);
        Assert.Equal(2, next.PointCount);
        Assert.Equal(new Vector3(-3f, 0f, 0f), next.GetPoint(0).Position);
        Assert.Equal(new Vector3(-3f, 0f, 0f), next.GetPoint(1).Position);
    }
}
