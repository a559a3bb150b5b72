using System.Numerics;
using Knockdoll.Game.Flow;
using Knockdoll.Game.Presentation;
using Knockdoll.Game.Tests.Enemies;
using Knockdoll.Platform.Cameras;
using Knockdoll.Platform.Math;

namespace Knockdoll.Game.Tests.Presentation;

/// <summary>Feedback on blows: a real-time hit-stop on hard ones, a shake and a caption by strength, scaled effects.</summary>
public sealed class HitFeelTests
{
    private static EnemyTestScene Scene(Action<HitFeelSetup>? tune = null)
    {
        var t = new EnemyTestScene(configure: (gc, _) =>
        {
            var s = gc.fightFeel.hitFeel;
            s.hitStopMinInput = 20f;
            s.hitStopSeconds = 0.1f;
            s.hitStopTimeScale = 0.05f;
            s.shakePerInput = 0.004f;
            s.shakeMax = 0.08f;
            s.shakeSeconds = 0.25f;
            s.effectScaleFromInput = Curve.Linear(0f, 0.5f, 40f, 2f);
            s.soundVolumeFromInput = Curve.Linear(0f, 0.5f, 20f, 1f);
            s.markGrades =
            [
                new() { minInput = 3f, caption = "HIT" },
                new() { minInput = 20f, caption = "SMASH!", color = new Color(1f, 0.3f, 0.2f) },
            ];
            tune?.Invoke(s);
            gc.battleTimeScale = 0.5f;
        });
        var cam = t.Engine.Scene.CreateObject("Main Camera", new Vector3(0f, 1.3f, -4f), Quaternion.Identity);
        cam.Tag = Camera.MAIN_CAMERA_TAG;
        cam.AddComponent<Camera>();
        t.Hit.fatalImpulse = 20f;
        t.Hit.unpinningImpulse = 3f;
        t.Engine.Time.TimeScale = 0.5f;
        t.Frames(1);
        return t;
    }

    [Fact]
    public void AHardBlowStopsTheClockForItsRealTimeThenTheClockGoesOn()
    {
        var t = Scene();
        t.Touch(7, t.Striker(), 10f);
        Assert.False(HitFeel.Current!.IsStopping);
        Assert.Equal(0.5f, t.Engine.Time.TimeScale);

        t.Touch(14, t.Striker(), 25f);
        // The knockout set the round-end clock (1) first; the stop holds it, then hands it back.
        Assert.True(HitFeel.Current!.IsStopping);
        Assert.Equal(0.05f, t.Engine.Time.TimeScale, 3);
        t.Frames(5); // 0.083 real seconds
        Assert.True(HitFeel.Current!.IsStopping);
        t.Frames(2);
        Assert.False(HitFeel.Current!.IsStopping);
        Assert.Equal(1f, t.Engine.Time.TimeScale);
    }

    [Fact]
    public void AClockChangedDuringTheStopKeepsItsNewValue()
    {
        var t = Scene();
        t.Touch(14, t.Striker(), 25f);
        t.Engine.Time.TimeScale = 0.8f;
        t.Frames(8);
        Assert.Equal(0.8f, t.Engine.Time.TimeScale);
    }

    [Fact]
    public void ASecondBlowAfterTheClockChangedStillEndsTheStopOnTheNewClock()
    {
        // Two blows of one frame with the round end between them: the order they come in does not change the clock after.
        var t = Scene();
        HitFeel.OnBlow(Vector3.Zero, 25f);
        t.Engine.Time.TimeScale = 1f;
        HitFeel.OnBlow(Vector3.Zero, 25f);
        Assert.Equal(0.05f, t.Engine.Time.TimeScale, 3);
        t.Frames(8);
        Assert.False(HitFeel.Current!.IsStopping);
        Assert.Equal(1f, t.Engine.Time.TimeScale);
    }

    [Theory]
    [InlineData(5f, 0.02f)]
    [InlineData(10f, 0.04f)]
    [InlineData(60f, 0.08f)] // capped
    public void TheShakeGrowsWithTheBlowAndLeavesTheCameraWhereItWas(float input, float amplitude)
    {
        var t = Scene(s => s.hitStopEnabled = false);
        var camera = Camera.FindMain(t.Engine.Scene)!;
        var placed = camera.Transform.Position;
        t.Touch(0, t.Striker(), input);
        Assert.Equal(amplitude, HitFeel.Current!.ShakeAmplitude, 4);
        t.Frames(3);
        Assert.True(camera.ShakeOffset.Length() <= amplitude * 1.5f);
        Assert.Equal(placed, camera.Transform.Position);
        t.Frames(20);
        Assert.Equal(Vector3.Zero, camera.ShakeOffset);
    }

    [Theory]
    [InlineData(2f, 30f, null)] // not counted: no caption
    [InlineData(8f, 30f, "HIT")]
    [InlineData(25f, 30f, "SMASH!")]
    [InlineData(25f, 20f, null)] // a knockout: its own caption has the screen
    public void TheCaptionNamesTheBlowsStrength(float input, float fatal, string? caption)
    {
        var t = Scene();
        t.Hit.fatalImpulse = fatal;
        t.Touch(7, t.Striker(), input);
        var mark = t.Engine.Scene.Find(BlowMark.BLOW_MARK_OBJECT_NAME)!.GetComponent<BlowMark>()!;
        Assert.Equal(caption is not null, mark.IsShowing);
        if (caption is not null) Assert.Equal(caption, mark.Caption);
        Assert.Equal(input >= fatal, t.Hud.isShowingKnockout);
    }

    [Fact]
    public void AHarderBlowMakesABiggerEffectAndTheFeelChangesNothingOfTheScore()
    {
        var soft = Scene();
        soft.Touch(7, soft.Striker(), 6f);
        var hard = Scene();
        hard.Touch(7, hard.Striker(), 16f);
        float Size(EnemyTestScene t) => t.Engine.Scene.Find(GameObjectPool.GAMEOBJECT_POOL_OBJECT_NAME)!.GetComponent<GameObjectPool>()!.listOfPSLists[GameObjectPool.UNPINNING_PS_INDEX]
            .Where(e => e.SceneObject.ActiveInHierarchy).Max(e => e.Transform.LocalScale.X);
        Assert.True(Size(hard) > Size(soft) * 1.3f);

        var off = Scene(s =>
        {
            s.hitStopEnabled = false;
            s.shakeEnabled = false;
            s.scaleEffectsEnabled = false;
            s.strengthMarkEnabled = false;
        });
        off.Touch(7, off.Striker(), 16f);
        Assert.Equal(hard.Hit.damageDone, off.Hit.damageDone);
        Assert.Equal(hard.Pin(7), off.Pin(7));
        Assert.Equal(GameObjectPool.PS_SCALE[GameObjectPool.UNPINNING_PS_INDEX], Size(off), 4);
    }
}
