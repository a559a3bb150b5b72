using Knockdoll.Game.Enemies;
using Knockdoll.Game.Flow;
using Knockdoll.Platform.Cameras;

namespace Knockdoll.Game.Tests.Automation;

/// <summary>The shipped staged levels, played by their own timelines on the real fighters.</summary>
public sealed class TimelineLevelTests
{
    private const int DOJO = 9;     // level-09-staged-dojo: a camera on a dolly, no fade-out override
    private const int ROOFTOP = 10; // level-10-staged-rooftop: a group camera, fade-outs of 0.3 and 0.5 s

    private static (GameSceneRig Rig, PCAController Pca) Staged(int level)
    {
        var rig = new GameSceneRig(level);
        Assert.True(rig.Controller.currentLevelSettings!.isPCA);
        return (rig, rig.Controller.pcaController!);
    }

    [Theory]
    [InlineData(DOJO, 0.5f)]
    [InlineData(ROOFTOP, 0.3f)]
    public void The_first_window_opens_the_hands_and_its_close_fades_them_out_over_the_window_fade_time(int level, float fade)
    {
        var (rig, pca) = Staged(level);
        var gc = rig.Controller;
        var handles = gc.player!.iKTargetInterfaces;
        Assert.All(handles, h => Assert.False(h.Selectable!.Enabled)); // nothing to take before the timeline hands it out
        rig.StartFight(settleFrames: 1);
        Assert.True(rig.Host.RunUntil(() => handles[0].Selectable!.Enabled, 600), "the first player window never opened");
        Assert.Equal([true, true, false, false], handles.Select(h => h.Selectable!.Enabled));
        Assert.Equal(1f, handles[0].PositionWeight);
        Assert.Equal(gc.battleTimeScale, gc.Time.TimeScale); // the window is fought in slow motion

        // Close it now, as its stop signal does, and watch the weight in game time.
        pca.PlayerStopAttacking();
        Assert.False(handles[0].Selectable!.Enabled);
        double start = gc.Time.Time;
        rig.Host.RunUntil(() => gc.Time.Time - start >= fade * 0.5f, 600);
        Assert.InRange(handles[0].PositionWeight, 0.35f, 0.65f);
        rig.Host.RunUntil(() => gc.Time.Time - start >= fade + 0.05f, 600);
        Assert.Equal(0f, handles[0].PositionWeight);
        Assert.Equal(0f, handles[1].PositionWeight);
        Assert.Equal(1, pca.playerAttackNumber);
    }

    [Fact]
    public void The_dolly_shot_glides_and_then_cuts_to_the_low_camera()
    {
        var (rig, pca) = Staged(DOJO);
        var gc = rig.Controller;
        var brain = gc.mainCamera!.SceneObject.GetComponent<CameraBrain>()!;
        var cams = pca.virtualCameras;
        Assert.True(brain.Enabled);
        rig.StartFight(settleFrames: 1);
        var director = pca.playableDirector!;
        rig.Host.RunUntil(() => director.PlaybackTime >= 1.0, 600);
        Assert.Same(cams[0], brain.ActiveCamera);
        var early = gc.mainCamera.Transform.Position;
        rig.Host.RunUntil(() => director.PlaybackTime >= 2.9, 600);
        Assert.True((gc.mainCamera.Transform.Position - early).Length() > 0.5f, "the rail camera did not move");

        // The frame that crosses 3 s shows the low camera whole: a cut.
        rig.Host.RunUntil(() => director.PlaybackTime >= 3.0, 60);
        Assert.Same(cams[2], brain.ActiveCamera);
        Assert.Equal(1f, brain.GetWeight(cams[2]));
        Assert.Equal(cams[2].State.Position, gc.mainCamera.Transform.Position);
    }

    [Fact]
    public void The_level_end_freezes_the_timeline()
    {
        var (rig, pca) = Staged(ROOFTOP);
        var gc = rig.Controller;
        rig.StartFight(settleFrames: 60);
        gc.CurrentGameState = GameState.LossCheck;
        gc.Endgame(false, 1f);
        var director = pca.playableDirector!;
        Assert.True(rig.Host.RunUntil(() => director.Speed == 0f, 120), "the level end did not freeze the timeline");
        double at = director.PlaybackTime;
        rig.Host.RunFrames(30);
        Assert.Equal(at, director.PlaybackTime);
    }
}
