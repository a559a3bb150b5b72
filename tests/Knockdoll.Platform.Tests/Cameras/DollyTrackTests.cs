/*
 * Checks that a dolly track passes through its waypoints, moves at an even pace when measured by
 * distance, and treats its ends properly when open or looped. The same point can be addressed in
 * three units: distance along the path, a normalized 0 to 1, or waypoint index, with distance as
 * the default. The first tests evaluate the track directly, and the later ones let a cart place
 * its object on the track while the host runs frames. The tests share one waypoint set, and
 * MakeTrack gives it to a new track in the test's own engine.
 */
using System.Numerics;
using Knockdoll.Platform.Cameras;

namespace Knockdoll.Platform.Tests.Cameras;

public class DollyTrackTests
{
    /// <summary>
    /// The gaps between neighbours are about 1, 5.5, 4.6 and 5.9, so a track that moved evenly by
    /// waypoint index would fail the pace check.
    /// </summary>
    private static readonly Vector3[] uneven =
    [
        new(0, 0, 0), new(1, 0, 0), new(6, 2, 1), new(7, 0, 5), new(2, 1, 8),
    ];

    /// <summary>
    /// Waypoints are relative to the track's object, so placing it at an offset shifts the
    /// evaluated path by the same amount.
    /// </summary>
    private static DollyTrack MakeTrack(Engine engine, bool looped, Vector3 at = default)
    {
        var o = engine.Scene.CreateObject("Track", at, Quaternion.Identity);
        var track = o.AddComponent<DollyTrack>();
        track.SetWaypoints(uneven);
        track.Looped = looped;
        return track;
    }

    [Fact]
    public void Open_track_runs_from_the_first_waypoint_to_the_last_through_every_waypoint()
    {
        var engine = new Engine { RethrowComponentErrors = true };
        var offset = new Vector3(10, 0, 0);
        var track = MakeTrack(engine, looped: false, offset);

        Assert.Equal(uneven[0] + offset, track.EvaluatePosition(0f, PathUnits.Normalized));
        AssertNear(uneven[^1] + offset, track.EvaluatePosition(1f, PathUnits.Normalized));
        AssertNear(uneven[^1] + offset, track.EvaluatePosition(track.PathLength, PathUnits.Distance));
        for (int i = 0; i < uneven.Length; i++) AssertNear(uneven[i] + offset, track.EvaluatePosition(i, PathUnits.Waypoint));

        // Past the ends clamps.
        Assert.Equal(track.EvaluatePosition(0f), track.EvaluatePosition(-3f));
        Assert.Equal(track.EvaluatePosition(1f, PathUnits.Normalized), track.EvaluatePosition(7f, PathUnits.Normalized));

        // Not shorter than the polyline through the waypoints.
        float chord = 0f;
        for (int i = 1; i < uneven.Length; i++) chord += Vector3.Distance(uneven[i - 1], uneven[i]);
        // The straight lines add up to about 17, so the curve may be up to about 22 long. A curve
        // through the same points cannot be shorter, and the upper limit catches wide overshoots.
        Assert.InRange(track.PathLength, chord, chord * 1.3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Path_is_continuous_and_distance_units_move_at_an_even_pace(bool looped)
    {
        var engine = new Engine { RethrowComponentErrors = true };
        var track = MakeTrack(engine, looped);
        const int STEPS = 2000;
        float step = track.PathLength / STEPS;
        var prev = track.EvaluatePosition(0f);
        var prevTangent = track.EvaluateTangent(0f);
        for (int k = 1; k <= STEPS; k++)
        {
            var p = track.EvaluatePosition(k * step);
            float moved = Vector3.Distance(prev, p);
            // Besides pace, this catches gaps, since a jump would show up as one step much longer
            // than its share of the path.
            Assert.True(moved > step * 0.9f && moved < step * 1.1f, $"step {k}: moved {moved}, expected {step}");
            var tangent = track.EvaluateTangent(k * step);
            // A dot product of 0.98 allows a turn of about 11 degrees per step, so a kink at a
            // waypoint or at the loop's wrap-around would fail.
            Assert.True(Vector3.Dot(prevTangent, tangent) > 0.98f, $"tangent turned sharply at {k}");
            prev = p;
            prevTangent = tangent;
        }
        if (looped)
        {
            AssertNear(track.EvaluatePosition(0f), track.EvaluatePosition(1f, PathUnits.Normalized));
            // A looped track wraps instead of clamping: -0.75 is a quarter of the way round.
            AssertNear(track.EvaluatePosition(0.25f, PathUnits.Normalized), track.EvaluatePosition(-0.75f, PathUnits.Normalized));
        }
    }

    [Fact]
    public void A_camera_on_a_cart_rides_the_track_where_game_code_puts_it()
    {
        var engine = new Engine { RethrowComponentErrors = true };
        var host = new HeadlessHost(engine);
        var track = MakeTrack(engine, looped: false);
        var main = engine.Scene.CreateObject("Main Camera");
        var brain = main.AddComponent<CameraBrain>();
        var cam = engine.Scene.CreateObject("Dolly Cam");
        // The cart moves the same object that carries the virtual camera, so the brain must see
        // the cart's new position within one frame.
        var cart = cam.AddComponent<DollyCart>();
        cart.Track = track;
        cart.Units = PathUnits.Waypoint;
        cam.AddComponent<VirtualCamera>();

        cart.Position = 2f;
        host.RunFrames(1);
        AssertNear(uneven[2], main.Transform.Position);

        cart.Position = 3.5f;
        host.RunFrames(1);
        AssertNear(track.EvaluatePosition(3.5f, PathUnits.Waypoint), main.Transform.Position);
        // The position changed but the active camera did not, so the brain follows at once without
        // a blend.
        Assert.False(brain.IsBlending);
    }

    /// <summary>
    /// Both rows travel 1.25 paths: the open track stops the cart at 1, and the looped one wraps it
    /// to 0.25.
    /// </summary>
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0.25f)]
    public void A_cart_with_speed_advances_in_game_time_and_stops_or_wraps_at_the_end(bool looped, float expected)
    {
        var engine = new Engine { RethrowComponentErrors = true };
        var host = new HeadlessHost(engine, 1f / 60f);
        var track = MakeTrack(engine, looped);
        var cart = engine.Scene.CreateObject("Cart").AddComponent<DollyCart>();
        cart.Track = track;
        cart.Units = PathUnits.Normalized;
        cart.Speed = 0.25f; // a quarter of the path per game second
        engine.Time.TimeScale = 0.5f;
        host.RunFrames(600); // ten real seconds = five game seconds = 1.25 paths
        Assert.Equal(expected, cart.Position, 3);
        AssertNear(track.EvaluatePosition(expected, PathUnits.Normalized), cart.Transform.Position);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
