using System.Numerics;
using Knockdoll.Content.Props;
using Knockdoll.Game.Presentation;
using Knockdoll.Game.Props;
using Knockdoll.Platform;
using Knockdoll.Platform.Physics;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Game.Tests.Props;

/// <summary>A gun on a stand, its target 2 m away along +x, bullets from the shipped bullet template in a real pool.</summary>
public sealed class FirearmTests
{
    private sealed class Range
    {
        public Range(float barrelYawDegrees = 0f, float barrelPitchDegrees = 0f)
        {
            Engine = new Engine { RethrowComponentErrors = true };
            Host = new HeadlessHost(Engine);
            var scene = Engine.Scene;
            var bullet = new Template(PropTemplates.BULLET_TEMPLATE, s => PropTemplates.Bullet(s, new BulletData { lifetime = 1f }));
            Pool = scene.CreateObject(GameObjectPool.GAMEOBJECT_POOL_OBJECT_NAME).AddComponent<GameObjectPool>();
            Pool.bulletTemplate = bullet;
            Pool.bulletPoolSize = 2;
            Shooter = scene.CreateObject("Shooter", new Vector3(0f, 1f, 0f), Quaternion.Identity).Transform;
            Target = scene.CreateObject("Target", new Vector3(2f, 1f, 0f), Quaternion.Identity).Transform;
            // The barrel points along +x, turned by the yaw (about up) and the pitch.
            var aim = Quaternion.CreateFromYawPitchRoll(-barrelYawDegrees * MathF.PI / 180f, 0f, barrelPitchDegrees * MathF.PI / 180f);
            var gunObject = scene.CreateObject("Gun", new Vector3(0f, 1f, 0f), aim);
            Gun = gunObject.AddComponent<Firearm>();
            Gun.rearSight = gunObject.CreateChild("Rear", new Vector3(-0.1f, 0f, 0f)).Transform;
            Gun.frontSight = gunObject.CreateChild("Front", new Vector3(0.1f, 0f, 0f)).Transform;
            Gun.bulletStartPoint = gunObject.CreateChild("Muzzle", new Vector3(0.15f, 0f, 0f)).Transform;
            Gun.rechargeTime = 2f;
            Host.RunFrames(1);
        }

        public Engine Engine { get; }
        public HeadlessHost Host { get; }
        public GameObjectPool Pool { get; }
        public Transform Shooter { get; }
        public Transform Target { get; }
        public Firearm Gun { get; }

        private int counted;

        /// <summary>Starts shooting at the target; a shot fired at once counts in the first window.</summary>
        public void Start(float delay, bool once)
        {
            counted = Gun.ShotsFired;
            Gun.StartShooting(Shooter, Target, delay, once);
        }

        /// <summary>Runs <paramref name="realSeconds"/> of frames at 1/60 s each and answers the shots fired since the last count.</summary>
        public int ShotsIn(float realSeconds)
        {
            Host.RunSeconds(realSeconds);
            int shots = Gun.ShotsFired - counted;
            counted = Gun.ShotsFired;
            return shots;
        }
    }

    [Theory]
    // once, delay, time scale: the shots in each of four windows of real time
    [InlineData(true, 0f, 1f, new[] { 1, 0, 0, 0 }, new[] { 0.05f, 2f, 2f, 2f })]
    // continuous with a 2 s delay: the first shot after 2 game seconds, then one per 2 real seconds
    [InlineData(false, 2f, 1f, new[] { 0, 1, 1, 1 }, new[] { 1.9f, 0.2f, 2f, 2f })]
    // under slow motion the delay stretches (4 real s) but the rate does not
    [InlineData(false, 2f, 0.5f, new[] { 0, 1, 1, 1 }, new[] { 3.9f, 0.2f, 2f, 2f })]
    public void TheShootingScheduleFiresAtItsDelayThenAtItsRealTimeRate(bool once, float delay, float timeScale, int[] shots, float[] windows)
    {
        var range = new Range();
        range.Engine.Time.TimeScale = timeScale;
        range.Start(delay, once);
        for (int i = 0; i < shots.Length; i++) Assert.Equal(shots[i], range.ShotsIn(windows[i]));
        Assert.Equal(!once, range.Gun.isShooting);
    }

    [Fact]
    public void AQuickRestartKeepsOneScheduleAndAOnceShotDuringFireDoesNotEndIt()
    {
        var range = new Range();
        range.Start(0f, false);
        Assert.Equal(1, range.ShotsIn(0.5f));
        // A round break and back: stop, start again while the first schedule would still be recharging.
        range.Gun.StopShooting();
        range.Start(0f, false);
        Assert.Equal(1, range.ShotsIn(0.05f));
        Assert.Equal(2, range.ShotsIn(4.1f)); // one schedule: one shot per 2 s, not two
        // A timeline's single shot while the gun fires on its own: one more shot, and the fire goes on.
        range.Start(0f, true);
        Assert.Equal(1, range.ShotsIn(0.05f));
        Assert.True(range.Gun.isShooting);
        Assert.Equal(1, range.ShotsIn(2f));
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(40f, false)]
    public void ABarrelWithinTheThresholdIsCorrectedOntoTheTargetsPlaneAndKeepsItsElevation(float yaw, bool corrected)
    {
        var range = new Range(barrelYawDegrees: yaw, barrelPitchDegrees: 10f);
        var barrel = Vector3.Normalize(range.Gun.frontSight!.Position - range.Gun.rearSight!.Position);
        range.Gun.shooter = range.Shooter;
        range.Gun.target = range.Target;
        var shot = range.Gun.ShotDirection();
        Assert.Equal(1f, shot.Length(), 3);
        if (corrected)
        {
            // The barrel projected on the vertical plane through the target (x-y): the sideways part is gone.
            var expected = Vector3.Normalize(new Vector3(barrel.X, barrel.Y, 0f));
            Assert.Equal(expected.X, shot.X, 4);
            Assert.Equal(expected.Y, shot.Y, 4);
            Assert.Equal(0f, shot.Z, 4);
            Assert.True(shot.Y > 0.15f); // still pointing up as the barrel does
        }
        else
        {
            Assert.Equal(barrel.X, shot.X, 4);
            Assert.Equal(barrel.Y, shot.Y, 4);
            Assert.Equal(barrel.Z, shot.Z, 4);
        }
    }

    [Fact]
    public void ASpentBulletGoesBackToThePoolAndComesOutAsABulletAgain()
    {
        var range = new Range();
        range.Engine.Scene.Batch(() =>
        {
            var wall = range.Engine.Scene.CreateObject("Wall", new Vector3(1f, 1f, 0f), Quaternion.Identity);
            wall.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 2f, 2f);
            var floor = range.Engine.Scene.CreateObject("Floor", new Vector3(0f, -0.5f, 0f), Quaternion.Identity);
            floor.Tag = Bullet.FLOOR_TAG;
            floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        });
        range.Gun.bulletSpeed = 10f;
        range.Gun.StartShooting(range.Shooter, range.Target, 0f, true);
        range.Host.RunFrames(1);
        var fired = range.Pool.bullets.Single(b => b.ActiveSelf);
        Assert.Equal(Firearm.BULLET_TAG, fired.Tag);
        // Its first hit (the wall, 0.85 m on) spends it: it goes back to the pool.
        Assert.True(range.Host.RunUntil(() => !fired.ActiveSelf, 30), "the bullet was never spent");
        Assert.Equal(2, range.Pool.bullets.Count);

        // A bullet that touched the floor is no bullet any more, until it is fired again.
        var next = GameObjectPool.GetBulletObject(false)!;
        Assert.Same(range.Pool.bullets[0], next);
        next.Transform.Position = new Vector3(-3f, 0.2f, 0f);
        next.SetActive(true);
        next.GetComponent<RigidBody>()!.Teleport(new Vector3(-3f, 0.2f, 0f), Quaternion.Identity);
        next.GetComponent<RigidBody>()!.Velocity = new Vector3(0f, -3f, 0f);
        Assert.True(range.Host.RunUntil(() => next.Tag == Bullet.UNTAGGED || !next.ActiveSelf, 60));
        Assert.True(range.Host.RunUntil(() => !next.ActiveSelf, 120), "a spent bullet stays out");
        range.Gun.StartShooting(range.Shooter, range.Target, 0f, true);
        range.Host.RunFrames(1);
        Assert.Equal(2, range.Pool.bullets.Count); // the pool did not grow
        Assert.All(range.Pool.bullets.Where(b => b.ActiveSelf), b => Assert.Equal(Firearm.BULLET_TAG, b.Tag));
    }
}
