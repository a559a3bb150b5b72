/*
 * Tests the controller that runs a staged level from a timeline, over a rig that supplies the
 * timeline, the asset template and two fighter templates. PcaRig prepares these in its
 * constructor, and Load builds the level through FlowRig; tests then reach the controller and its
 * timeline player through the rig. The timeline is held at speed 0 until SetGameActive starts the
 * fight. After that its signals, or direct calls from a test, open and close attack windows, and
 * the controller's attack numbers choose the entry each window uses.
 */
using System.Numerics;
using Knockdoll.Game.Enemies;
using Knockdoll.Game.Flow;
using Knockdoll.Game.Players;
using Knockdoll.Game.Presentation;
using Knockdoll.Game.Tests.Flow;
using Knockdoll.Platform.Animation;
using Knockdoll.Platform.Cameras;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.Timeline;

namespace Knockdoll.Game.Tests.Enemies;

/// <summary>A staged level over hand-made fighters: a timeline with three cameras, windows and signals, played by the real controller.</summary>
internal sealed class PcaRig : IDisposable
{
    public const string ASSET = "TestPcaAsset";
    public const string STAGED_PLAYER = "StagedPlayer";
    public const string STAGED_ENEMY = "StagedEnemy";

    /// <summary>
    /// Both hooks run after the defaults are in place, so they can change or remove them; editAsset
    /// runs inside the template's build function, on the asset being built.
    /// </summary>
    public PcaRig(Action<PCAAsset>? editAsset = null, Action<TimelineAsset>? editTimeline = null)
    {
        Timeline = new TimelineAsset("staged", 10f);
        // The step moves its fighter 0.5 along z in one second, which is the distance the play
        // test later measures.
        var step = new AnimationClip("StagedStep", 1f)
        {
            RootMotion = new PositionTrack([new PositionKey(0f, Vector3.Zero), new PositionKey(1f, new Vector3(0, 0, 0.5f))]),
        };
        Timeline.AddTrack(new AnimationTrack(PCAController.PLAYER_ANIMATION_TRACK)).AddClip(new AnimationTimelineClip(step, 0f, 1f));
        Timeline.AddTrack(new AnimationTrack(PCAController.ENEMY_ANIMATION_TRACK)).AddClip(new AnimationTimelineClip(step, 0f, 1f));
        var cameraTrack = Timeline.AddTrack(new CameraTrack(PCAController.CAMERA_TRACK));
        // Clip names matter: "0" and "1" are indices into the asset's virtualCameras, while "Wide"
        // is no index and keeps the camera set for its "wide" reference.
        cameraTrack.AddClip(new CameraShotClip("0", new("shot0"), 0f, 3f));
        cameraTrack.AddClip(new CameraShotClip("1", new("shot1"), 3f, 3f));
        cameraTrack.AddClip(new CameraShotClip("Wide", new("wide"), 6f, 4f));
        // Dolly1 and Dolly2 point to cameras 1 and 2 by number, but only camera 1 is flagged below
        // as riding a dolly; Crane fits no camera. The three together cover bound, unflagged and
        // unrelated tracks.
        Timeline.AddTrack(new DollyTimelineTrack("Dolly1")).AddClip(new DollyMoveClip(0f, 1f, 0f, 2f));
        Timeline.AddTrack(new DollyTimelineTrack("Dolly2")).AddClip(new DollyMoveClip(0f, 1f, 0f, 2f));
        Timeline.AddTrack(new DollyTimelineTrack("Crane")).AddClip(new DollyMoveClip(0f, 1f, 0f, 2f));
        var signals = Timeline.AddTrack(new SignalTrack("Signals"));
        // Markers name controller methods to call: the player's window opens at 1 second and
        // closes at 2, and the time scale changes at 2.5. Tests that wait for playback times
        // depend on these values.
        signals.AddMarker(new SignalMarker(1f, nameof(PCAController.PlayerStartAttacking)));
        signals.AddMarker(new SignalMarker(2f, nameof(PCAController.PlayerStopAttacking)));
        signals.AddMarker(new SignalMarker(2.5f, nameof(PCAController.SetTimescale), false));
        editTimeline?.Invoke(Timeline);

        var assetTemplate = new Template(ASSET, s =>
        {
            var root = s.CreateObject(ASSET);
            var asset = root.AddComponent<PCAAsset>();
            asset.timelineAsset = Timeline;
            // Camera, cart and group share the index i, and the flag and focus lists below follow
            // it, so they need one entry for each camera.
            for (int i = 0; i < 3; i++)
            {
                var cam = root.CreateChild($"Cam{i}");
                asset.virtualCameras.Add(cam.AddComponent<VirtualCamera>());
                cam.AddComponent<DollyCart>();
                asset.vcTargetGroups.Add(root.CreateChild($"Group{i}").AddComponent<TargetGroup>());
            }
            asset.virtualCameraWithDolly.AddRange([false, true, false]);
            asset.virtualCamerasFollow.AddRange([CameraFocus.Player, CameraFocus.None, CameraFocus.Group]);
            asset.virtualCamerasLookAt.AddRange([CameraFocus.Enemy, CameraFocus.Group, CameraFocus.None]);
            for (int k = 0; k < 3; k++)
            {
                // Entry k differs from the others in position, angle and enabled handle, so using
                // the wrong one is noticed: entry 2 puts the planes at (2, 0.1, 0.5), turned 110
                // degrees, with handle 2 on.
                asset.leanPlanesPositions.Add(new Vector3(k, 0.1f, 0.5f));
                asset.leanPlanesRotations.Add(new Vector3(0f, 90f + 10f * k, 0f));
                asset.playerTargetConfigs.Add(new PlayerTargetConfig { targetsEnabled = [k == 0, k == 1, k == 2, false] });
            }
            // A single enemy entry, so that a second enemy window has no configuration to use.
            asset.enemyAttackLimbsConfigs.Add(new EnemyAttackLimbsConfig { limbAttacking = [true, false, false, true] });
            editAsset?.Invoke(asset);
            return root;
        });

        Flow = new FlowRig(FlowRig.Plain(s =>
        {
            s.isPCA = true;
            s.pcaAssetPrefab = assetTemplate;
            s.enemyPrefab = enemyTemplate;
        }));
        Flow.Engine.Templates.Register(assetTemplate);
        Flow.Engine.Templates.Register(playerTemplate);
        Flow.Engine.Templates.Register(enemyTemplate);
        // These steps need a live controller and its scene, so they wait in a callback; Wide stays
        // null until it has run.
        Flow.Configure = gc =>
        {
            gc.Characters[0] = playerTemplate;
            gc.mainCamera = Camera.FindMain(gc.Scene);
            gc.mainCamera!.SceneObject.AddComponent<CameraBrain>();
            // An authored camera for the clip whose name is not an index.
            Wide = gc.Scene.CreateObject("WideShot").AddComponent<VirtualCamera>();
            // Puts the timeline player on the controller's object with the "wide" reference
            // already set, so the test can check that Init keeps it.
            gc.pcaController!.SceneObject.AddComponent<TimelinePlayer>().SetReferenceValue("wide", Wide);
        };
    }

    /// <summary>
    /// The minimal character gets the two things staging needs: an animator for the player track
    /// and a tagged lean planes object for the windows to move.
    /// </summary>
    private static readonly Template playerTemplate = new(STAGED_PLAYER, s =>
    {
        var root = Player.TestCharacters.Minimal(s, STAGED_PLAYER);
        root.Transform.Find("Body")!.SceneObject.AddComponent<Animator>();
        var planes = root.CreateChild(LeanPlanesRoot.LEAN_PLANES_OBJECT_NAME);
        planes.Tag = LeanPlanesRoot.LEAN_PLANES_OBJECT_TAG;
        return root;
    });

    private static readonly Template enemyTemplate = new(STAGED_ENEMY, s =>
    {
        var root = s.Instantiate(FlowRig.Enemy);
        var enemy = root.GetComponentInChildren<Knockdoll.Game.Enemies.Enemy>()!;
        // The enemy track is bound to this field, so the animator has to be assigned as well as
        // added.
        enemy.animator = enemy.SceneObject.AddComponent<Animator>();
        return root;
    });

    public FlowRig Flow { get; }
    public TimelineAsset Timeline { get; }
    public VirtualCamera Wide { get; private set; } = null!;
    public GameController Gc => Flow.Controller;
    /// <summary>
    /// Looked up through the game controller on each use, so it can be read only after Load.
    /// </summary>
    public PCAController Pca => Gc.pcaController!;
    public TimelinePlayer Director => Pca.playableDirector!;

    public GameController Load() => Flow.Load();

    public void Dispose() => Flow.Dispose();
}

public sealed class PCAControllerTests
{
    [Fact]
    public void Init_binds_the_streams_cameras_dollies_and_groups_and_holds_the_timeline_on_its_first_frame()
    {
        using var rig = new PcaRig();
        var gc = rig.Load();
        var pca = rig.Pca;
        var asset = pca.pcaAsset!;
        var d = rig.Director;

        Assert.Same(rig.Timeline, d.Asset);
        Assert.Same(gc.player!.animator, d.GetBinding(PCAController.PLAYER_ANIMATION_TRACK));
        Assert.Same(gc.enemy!.animator, d.GetBinding(PCAController.ENEMY_ANIMATION_TRACK));
        Assert.Same(gc.mainCamera!.SceneObject.GetComponent<CameraBrain>(), d.GetBinding(PCAController.CAMERA_TRACK));
        // Signals are method names, so their receiver must be the object that carries the
        // controller.
        Assert.Same(pca.SceneObject, d.GetBinding("Signals"));
        // Only the camera flagged as riding a dolly has its stream bound; a stream of another name is left alone.
        Assert.Same(asset.virtualCameras[1].SceneObject.GetComponent<DollyCart>(), d.GetBinding("Dolly1"));
        Assert.Null(d.GetBinding("Dolly2"));
        Assert.Null(d.GetBinding("Crane"));

        // Clips named by an index show that camera; the clip named otherwise keeps its authored one.
        var shots = rig.Timeline.Tracks.OfType<CameraTrack>().Single().Clips;
        Assert.Same(asset.virtualCameras[0], d.Resolve(shots[0].VirtualCamera));
        Assert.Same(asset.virtualCameras[1], d.Resolve(shots[1].VirtualCamera));
        Assert.Same(rig.Wide, d.Resolve(shots[2].VirtualCamera));

        // Every group frames both fighters; cameras follow and look by their focus.
        foreach (var g in asset.vcTargetGroups)
        {
            // Members are compared in order: the player first, then the enemy.
            Assert.Equal([gc.player.Transform, gc.enemy.Transform], g.Members.Select(m => m.Target));
            Assert.All(g.Members, m => Assert.Equal((1f, 0f), (m.Weight, m.Radius)));
        }
        Assert.Same(gc.player.Transform, asset.virtualCameras[0].Follow);
        Assert.Same(gc.enemy.Transform, asset.virtualCameras[0].LookAt);
        Assert.Null(asset.virtualCameras[1].Follow);
        // A camera focused on a group uses the one at its own index: camera 1 looks at group 1 and
        // camera 2 follows group 2.
        Assert.Same(asset.vcTargetGroups[1].Transform, asset.virtualCameras[1].LookAt);
        Assert.Same(asset.vcTargetGroups[2].Transform, asset.virtualCameras[2].Follow);
        Assert.Null(asset.virtualCameras[2].LookAt);

        Assert.True(gc.player.animator!.ApplyRootMotion);
        Assert.True(gc.enemy.animator!.ApplyRootMotion);
        Assert.Equal(TimelinePlayState.Playing, d.State);
        // Playing at speed 0 is how the first frame is held: camera 0 is live, yet after 30 frames
        // neither the playback time nor the player has moved.
        Assert.Equal(0f, d.Speed);
        var bodyStart = gc.player.Transform.Position;
        rig.Flow.Host.RunFrames(30);
        Assert.Equal(0.0, d.PlaybackTime);
        Assert.Equal(bodyStart, gc.player.Transform.Position);
        Assert.Same(asset.virtualCameras[0], gc.mainCamera.SceneObject.GetComponent<CameraBrain>()!.ActiveCamera);
    }

    [Fact]
    public void Play_runs_the_timeline_whose_signals_open_and_close_the_window_and_the_level_end_freezes_it()
    {
        using var rig = new PcaRig();
        var gc = rig.Load();
        var bodyStart = gc.player!.Transform.Position;
        // Starting the fight is what lets the held timeline go.
        gc.SetGameActive(false);
        Assert.Equal(1f, rig.Director.Speed);
        Assert.True(gc.player!.behaviourPlayer!.isActing); // the player's timeline start

        var handles = gc.player.iKTargetInterfaces;
        // Waits on playback time and not on a frame count; 1.05 lies just past the opening marker,
        // and a timeline that never gets there fails the assertion.
        Assert.True(rig.Flow.RunUntil(() => rig.Director.PlaybackTime >= 1.05, 3f));
        Assert.True(handles[0].Selectable!.Enabled);
        Assert.False(handles[1].Selectable!.Enabled);
        var planes = gc.Scene.Find(PCAController.LEAN_PLANES_OBJECT_NAME)!.Transform;
        // The first window uses entry 0, which places the planes at x = 0.
        Assert.True(Vector3.Distance(new Vector3(0f, 0.1f, 0.5f), planes.Position) < 1e-4f);
        Assert.True(rig.Flow.RunUntil(() => rig.Director.PlaybackTime >= 2.05, 3f));
        Assert.False(handles[0].Selectable!.Enabled);
        // The number goes up when the window closes, so it names the current entry for as long as
        // the window is open.
        Assert.Equal(1, rig.Pca.playerAttackNumber);
        Assert.True(rig.Flow.RunUntil(() => rig.Director.PlaybackTime >= 2.55, 3f));
        Assert.Equal(gc.battleTimeScale, gc.Time.TimeScale);
        Assert.InRange(Vector3.Distance(bodyStart, gc.player.Transform.Position), 0.45f, 0.55f); // the step's root motion moved the fighter

        gc.CurrentGameState = GameState.LossCheck;
        // Taken before the level ends, so that the wait below watches this same timeline player
        // whatever Endgame does.
        var director = rig.Director;
        gc.Endgame(true, 1f);
        Assert.True(rig.Flow.RunUntil(() => director.Speed == 0f, 2f), "the level end did not freeze the timeline");
    }

    [Fact]
    public void Three_player_windows_use_entries_0_1_2_in_order_even_when_the_first_opens_outside_the_fight()
    {
        using var rig = new PcaRig();
        var gc = rig.Load();
        var pca = rig.Pca;
        var handles = gc.player!.iKTargetInterfaces;
        var planes = gc.Scene.Find(PCAController.LEAN_PLANES_OBJECT_NAME)!.Transform;
        // Kept to show that a window opened in the menu does not move the planes.
        var home = planes.Position;

        pca.PlayerStartAttacking(); // in the menu: nothing happens
        Assert.Equal(home, planes.Position);
        Assert.All(handles, h => Assert.False(h.Selectable!.Enabled));
        pca.PlayerStopAttacking(); // but the window still counts
        Assert.Equal(1, pca.playerAttackNumber);

        gc.SetGameActive(false);
        // Starts at 1 because the menu window has used up entry 0; the two windows here must take
        // entries 1 and 2.
        for (int k = 1; k <= 2; k++)
        {
            pca.PlayerStartAttacking();
            Assert.True(Vector3.Distance(new Vector3(k, 0.1f, 0.5f), planes.Position) < 1e-4f);
            // A dot product close to 1 means the same rotation apart from rounding; for k = 1 the
            // angle is 100 degrees about y.
            Assert.True(Quaternion.Dot(Euler.ToQuaternion(new Vector3(0f, 90f + 10f * k, 0f)), planes.Rotation) > 0.9999f);
            Assert.Equal([k == 0, k == 1, k == 2, false], handles.Select(h => h.Selectable!.Enabled));
            pca.PlayerStopAttacking();
            Assert.All(handles, h => Assert.False(h.Selectable!.Enabled));
            // Closing window k leaves the number at k + 1, the entry for the next one.
            Assert.Equal(k + 1, pca.playerAttackNumber);
        }
    }

    [Fact]
    public void Enemy_windows_mark_the_configured_limbs_and_more_windows_than_entries_are_logged_and_skipped()
    {
        using var rig = new PcaRig();
        var gc = rig.Load();
        var pca = rig.Pca;
        var limbs = gc.enemy!.attackingLimbs;
        gc.SetGameActive(false);

        pca.EnemyStartAttacking();
        // Flags follow the order of the enemy's attackingLimbs, as set in the single entry of the
        // rig.
        Assert.Equal([true, false, false, true], limbs.Select(l => l.isAttacking));
        pca.EnemyStopAttacking();
        Assert.All(limbs, l => Assert.False(l.isAttacking));
        Assert.Equal(1, pca.enemyAttackNumber);

        // A second enemy window and a fourth player window have no entries: each is skipped with one line, nothing faults.
        for (int i = 0; i < 2; i++)
        {
            // Opened twice without closing, so the number stays at 1 and the same missing entry is
            // met twice.
            pca.EnemyStartAttacking();
            Assert.All(limbs, l => Assert.False(l.isAttacking));
        }
        pca.EnemyStopAttacking();
        Assert.Equal(2, pca.enemyAttackNumber);
        // Jumps to the fourth window: the rig has entries 0 to 2, so 3 is the first one missing.
        pca.playerAttackNumber = 3;
        pca.PlayerStartAttacking();
        pca.PlayerStartAttacking();
        pca.PlayerStopAttacking();
        Assert.Equal(4, pca.playerAttackNumber);
        Assert.All(gc.player!.iKTargetInterfaces, h => Assert.False(h.Selectable!.Enabled));
        // Each missing window was opened twice, and Assert.Single allows one warning for it, so
        // repeated tries must not fill the log.
        Assert.Single(rig.Flow.Warnings, w => w.Contains("enemy window 1", StringComparison.Ordinal) && w.Contains("skipped", StringComparison.Ordinal));
        Assert.Single(rig.Flow.Warnings, w => w.Contains("player window 3", StringComparison.Ordinal) && w.Contains("skipped", StringComparison.Ordinal));
    }

    [Fact]
    public void Running_Init_again_for_a_new_character_replaces_the_asset_copy_and_rebinds_to_the_new_fighter()
    {
        using var rig = new PcaRig();
        var gc = rig.Load();
        var first = rig.Pca.pcaAsset!;
        // A value other than 0 tells counters that carry on apart from counters that were reset.
        rig.Pca.playerAttackNumber = 2;

        gc.ResetCharacter();
        rig.Flow.Host.RunFrames(1); // destruction happens at the frame's end

        // One copy comes from Load and the second from the reset.
        Assert.Equal(2, rig.Pca.AssetCopiesMade);
        Assert.True(first.IsDestroyed);
        // Inactive objects are searched too, so an old copy that was merely switched off would be
        // found.
        Assert.Single(gc.Scene.FindComponents<PCAAsset>(includeInactive: true));
        var second = rig.Pca.pcaAsset!;
        Assert.NotSame(first, second);
        Assert.Same(gc.player!.animator, rig.Director.GetBinding(PCAController.PLAYER_ANIMATION_TRACK));
        // The new copy must frame the new player; a binding left on the replaced one would fail
        // here and in the checks around it.
        Assert.Equal([gc.player.Transform, gc.enemy!.Transform], second.vcTargetGroups[0].Members.Select(m => m.Target));
        Assert.Same(gc.player.Transform, second.virtualCameras[0].Follow);
        Assert.Equal(2, rig.Pca.playerAttackNumber); // the counters carry on
        // A rebuilt timeline is held on its first frame again, since the fight has not started.
        Assert.Equal(0f, rig.Director.Speed);
    }

    [Fact]
    public void A_level_without_an_asset_template_logs_and_the_fight_still_starts()
    {
        // The level is marked as staged but is given no asset template.
        using var flow = new FlowRig(FlowRig.Plain(s => s.isPCA = true));
        var gc = flow.Load();
        Assert.Null(gc.pcaController!.pcaAsset);
        Assert.Contains(flow.LogLines.Lines, l => l.Line.Contains("without a timeline asset template", StringComparison.Ordinal));
        // There is no timeline to release here, and the match must still become active.
        gc.SetGameActive(false);
        flow.Host.RunFrames(5);
        Assert.Equal(GameState.Active, gc.CurrentGameState);
    }
}
