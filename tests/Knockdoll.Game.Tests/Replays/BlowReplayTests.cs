using Knockdoll.Content.Replays;
using Knockdoll.Game.Presentation;
using Knockdoll.Platform;
using Knockdoll.Platform.Physics;
using Knockdoll.Platform.Replay;

namespace Knockdoll.Game.Tests.Replays;

/// <summary>Replaying the blow shows old poses from a side camera for the picture only: the fight goes on exactly as without it.</summary>
public sealed class BlowReplayTests
{
    // What is drawn: the bodies' transforms (the physics keeps its own copy).
    private static (System.Numerics.Vector3, System.Numerics.Quaternion)[] Drawn(Engine engine) =>
        engine.Scene.FindComponents<RigidBody>(includeInactive: true).Select(b => (b.Transform.Position, b.Transform.Rotation)).ToArray();

    private static HeadlessGame Start() =>
        HeadlessGame.Start(new LaunchOptions { Headless = true, Mute = true, Level = 7, Seed = 5, Autoplay = true, NoAds = true }, folder: null, quiet: true);

    [Fact]
    public void Showing_the_blow_changes_nothing_in_the_fight()
    {
        var plain = Start();
        plain.RunFrames(900);
        string? expected = plain.Finish();

        var game = Start();
        var view = MomentReplay.Install(game.Engine);
        var history = game.Engine.RequireService<PoseHistory>();
        game.RunFrames(5);
        var blow = game.Engine.Scene.FindComponent<BlowReplay>(includeInactive: true);
        Assert.NotNull(blow);
        int shown = 0;
        double showing = 0;
        for (int frame = 5; frame < 900; frame++)
        {
            game.RunFrame();
            if (!blow!.Available || view.IsPlaying || shown > 0) continue;
            blow.Play();
            Assert.True(view.IsPlaying);
            var (oldest, newest) = history.Span;
            Assert.True(newest - oldest > 1.9, $"history holds {newest - oldest} s");
            showing = System.Math.Min(2.0, newest - oldest);
            var before = Drawn(game.Engine);
            // A whole showing, drawn frame by frame, while the fight waits.
            while (view.IsPlaying)
            {
                view.BeginDraw(game.Engine);
                shown++;
                view.EndDraw();
                view.Advance(1f / 60f);
            }
            Assert.Equal(before, Drawn(game.Engine));
        }
        // Up to two seconds (as much as the history holds when the blow came early) at a quarter speed, one picture
        // per sixtieth of a second.
        Assert.InRange(shown, (int)(showing * 240) - 10, (int)(showing * 240) + 10);
        Assert.Equal(1, blow!.Plays);
        Assert.Equal(expected, game.Finish());
    }

    [Fact]
    public void A_drawn_old_pose_differs_from_now_and_is_taken_back()
    {
        var game = Start();
        var view = MomentReplay.Install(game.Engine);
        game.RunFrames(240);
        var history = game.Engine.RequireService<PoseHistory>();
        var now = Drawn(game.Engine);
        var (oldest, newest) = history.Span;
        view.Start(oldest, newest, 0.25f, new System.Numerics.Vector3(3f, 1.5f, 0f), System.Numerics.Vector3.UnitY);
        view.BeginDraw(game.Engine);
        var drawn = Drawn(game.Engine);
        var camera = Platform.Cameras.Camera.FindMain(game.Engine.Scene)!;
        Assert.Equal(new System.Numerics.Vector3(3f, 1.5f, 0f), camera.Transform.Position);
        view.EndDraw();
        Assert.NotEqual(now, drawn);
        Assert.Equal(now, Drawn(game.Engine));
    }
}
