/*
 * Checks the camera's conversions between pixels and world space, the match between those and the
 * renderer's clip matrices, the choice of Camera.Main, and how the pixel size is taken up. Each
 * test makes an Engine and places cameras through MakeCamera. Pixels count from the top left with
 * y downwards, while the world has y up and an unrotated camera looks along +z, so many checks
 * guard against a flipped axis.
 */
using System.Numerics;
using Knockdoll.Platform.Cameras;
using Knockdoll.Platform.Math;

namespace Knockdoll.Platform.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The euler angles are in degrees. The main camera tag is the default, so a test that wants a
    /// camera Camera.Main ignores must pass another one.
    /// </summary>
    private static Camera MakeCamera(Engine engine, Vector3 position, Vector3 euler, string tag = Camera.MAIN_CAMERA_TAG)
    {
        var o = engine.Scene.CreateObject("Main Camera", position, Euler.ToQuaternion(euler));
        o.Tag = tag;
        return o.AddComponent<Camera>();
    }

    [Fact]
    public void Centre_pixel_ray_runs_along_forward_and_right_edge_is_plus_x()
    {
        var engine = new Engine { RethrowComponentErrors = true };
        var cam = MakeCamera(engine, new Vector3(0, 1, -5), Vector3.Zero);

        // No size has been set, so this relies on the default of 540 by 960, whose middle is (270,
        // 480).
        var centre = cam.ScreenPointToRay(new Vector2(270, 480));
        Assert.Equal(0f, Vector3.Distance(Vector3.UnitZ, centre.Direction), 4);
        // Rays start on the near plane and not at the camera, hence the offset from z = -5.
        Assert.Equal(-5f + cam.NearClipPlane, centre.Origin.Z, 4);

        // Looking along +z, the right side of the screen is +x and the top is +y.
        var right = cam.ScreenPointToRay(new Vector2(539, 480));
        var top = cam.ScreenPointToRay(new Vector2(270, 0));
        Assert.True(right.Direction.X > 0.1f);
        Assert.True(top.Direction.Y > 0.1f);

        // The top edge ray makes half the vertical field of view with the forward axis.
        float halfFov = MathF.Acos(Vector3.Dot(top.Direction, Vector3.UnitZ)) * Euler.RAD_TO_DEG;
        // The ray lies in the middle column, so it has no sideways part and its angle to forward
        // is exactly half the vertical field of view.
        Assert.Equal(cam.FieldOfView / 2f, halfFov, 2);
    }

    [Theory]
    [InlineData(0f, 1f, -5f, 0f, 0f, 0f, 540, 960)]
    [InlineData(3f, 4f, 2f, 20f, 135f, 5f, 540, 960)]
    [InlineData(-1f, 2f, -8f, -10f, 30f, 0f, 1280, 720)]
    public void World_to_screen_and_back_round_trips(float px, float py, float pz, float rx, float ry, float rz, int w, int h)
    {
        var engine = new Engine { RethrowComponentErrors = true };
        var cam = MakeCamera(engine, new Vector3(px, py, pz), new Vector3(rx, ry, rz));
        cam.SetPixelSize(w, h);
        // The cast avoids integer division, which would turn 540 / 960 into 0 instead of 0.5625.
        Assert.Equal(w / (float)h, cam.Aspect, 5);

        // Two of the pixels are off centre on both axes, since a mirrored axis would still map the
        // centre pixel to itself.
        foreach (var pixel in new[] { new Vector2(10, 20), new Vector2(w / 2f, h / 2f), new Vector2(w - 3, h - 7) })
        {
            var ray = cam.ScreenPointToRay(pixel);
            var world = ray.GetPoint(7.5f);
            // X and Y are pixels and Z is the depth, which ScreenToWorldPoint needs below to find
            // the same point again.
            var screen = cam.WorldToScreenPoint(world);
            Assert.Equal(pixel.X, screen.X, 2);
            Assert.Equal(pixel.Y, screen.Y, 2);
            Assert.True(screen.Z > 0f);

            var back = cam.ScreenToWorldPoint(screen);
            Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} vs {back}");
        }

        // A point behind the camera reports a negative depth.
        Assert.True(cam.WorldToScreenPoint(cam.Position - cam.Forward * 2f).Z < 0f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(15f, 120f, 0f)]
    [InlineData(-20f, 250f, 10f)]
    public void The_renderer_projection_puts_points_where_the_camera_says(float rx, float ry, float rz)
    {
        var engine = new Engine { RethrowComponentErrors = true };
        var cam = MakeCamera(engine, new Vector3(1f, 2f, -6f), new Vector3(rx, ry, rz));
        cam.SetPixelSize(540, 960);
        // System.Numerics treats vectors as rows, so the view matrix comes first and the
        // projection second.
        var clip = Knockdoll.Platform.Rendering.ClipMatrices.View(cam) * Knockdoll.Platform.Rendering.ClipMatrices.Perspective(cam);
        foreach (var pixel in new[] { new Vector2(30, 40), new Vector2(270, 480), new Vector2(500, 900) })
        {
            var world = cam.ScreenPointToRay(pixel).GetPoint(5f);
            var c = Vector4.Transform(new Vector4(world, 1f), clip);
            // W must be positive before the divisions below; a point behind the camera would come
            // out mirrored.
            Assert.True(c.W > 0f);
            // GL: x right, y up in normalised device space; depth inside -1..1.
            float px = (c.X / c.W + 1f) * 0.5f * 540f;
            // Y is flipped because clip space points up and pixels count down: 1 maps to pixel 0,
            // 0 to 480 and -1 to 960.
            float py = (1f - c.Y / c.W) * 0.5f * 960f;
            Assert.Equal(pixel.X, px, 2);
            Assert.Equal(pixel.Y, py, 2);
            Assert.InRange(c.Z / c.W, -1f, 1f);
        }

        // Looking along +z with no rotation, +x lands on the right half of the screen.
        var straight = MakeCamera(new Engine(), Vector3.Zero, Vector3.Zero);
        // A point 1 to the right and 5 ahead; only the sign of its clip x matters, so the window
        // size plays no part.
        var right = Vector4.Transform(new Vector4(1f, 0f, 5f, 1f),
            Knockdoll.Platform.Rendering.ClipMatrices.View(straight) * Knockdoll.Platform.Rendering.ClipMatrices.Perspective(straight));
        Assert.True(right.X / right.W > 0f);
    }

    [Fact]
    public void Main_is_the_first_active_tagged_camera()
    {
        var engine = new Engine { RethrowComponentErrors = true };
        var other = MakeCamera(engine, Vector3.Zero, Vector3.Zero, tag: "Untagged");
        var first = MakeCamera(engine, Vector3.Zero, Vector3.Zero);
        var second = MakeCamera(engine, Vector3.Zero, Vector3.Zero);
        // The untagged camera was made first and must still be passed over; of the two tagged
        // ones, the earlier wins.
        Assert.Same(first, Camera.Main);

        first.SceneObject.SetActive(false);
        Assert.Same(second, Camera.Main);
        Assert.NotSame(other, Camera.Main);
    }

    [Fact]
    public void A_camera_built_with_the_scene_already_knows_the_window_size()
    {
        var engine = new Engine { RethrowComponentErrors = true };
        var viewport = new Knockdoll.Platform.Rendering.Viewport();
        viewport.Set(800, 600);
        // The viewport has to be registered before the camera is made, because the test never
        // calls SetPixelSize and expects the camera to pick up 800 by 600 itself.
        engine.SetService(viewport);
        var cam = MakeCamera(engine, Vector3.Zero, Vector3.Zero);
        Assert.Equal(800f / 600f, cam.Aspect, 5);
        Assert.Equal((800, 600), (cam.PixelWidth, cam.PixelHeight));
    }

    [Fact]
    public void Minimised_window_size_keeps_the_last_aspect()
    {
        var engine = new Engine { RethrowComponentErrors = true };
        var cam = MakeCamera(engine, Vector3.Zero, Vector3.Zero);
        cam.SetPixelSize(600, 900);
        // A size of zero must be ignored as a whole: taking it would lose the 600 by 900 size and
        // leave 0 / 0 as the aspect.
        cam.SetPixelSize(0, 0);
        Assert.Equal(600f / 900f, cam.Aspect, 5);
        Assert.Equal(600, cam.PixelWidth);
    }
}
