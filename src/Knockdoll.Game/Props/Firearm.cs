using System.Numerics;
using Knockdoll.Game.Presentation;
using Knockdoll.Platform.Physics;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.Timing;

namespace Knockdoll.Game.Props;

/// <summary>
/// A gun: shoots pooled bullets from its muzzle along the barrel, corrected onto the target when it points close
/// enough, with a muzzle flash. One shooting schedule at a time: the first shot after a delay of game time, then one
/// every <see cref="rechargeTime"/> real seconds (slow motion slows the delay, not the rate).
/// </summary>
public class Firearm : Component
{
    public const string BULLET_TAG = "Bullet";

    public float rechargeTime = 2f;
    public float bulletSpeed = 10f;
#pragma warning disable IDE1006 // the designers' name
    public float targetToRealShootDirectionAngleTHreshold = 30f;
#pragma warning restore IDE1006
    public Transform? frontSight;
    public Transform? rearSight;
    public Transform? bulletStartPoint;
    public Transform? shooter;
    public Transform? target;
    public bool isShooting;
    public bool startShootingWhenActive;
    public float startShootingWhenActiveDelay;
    public bool shootOnlyOnce;

    private Routine? schedule;
    private bool scheduleIsContinuous;

    /// <summary>Shots fired since the gun was made (tests, tuning).</summary>
    public int ShotsFired { get; private set; }

    public virtual void StartShooting(Transform? shooterTransform, Transform? targetTransform, float delay, bool once)
    {
        shooter = shooterTransform;
        target = targetTransform;
        // A single shot asked for while the gun fires on its own (a timeline's shot) is one more shot; it neither
        // doubles the schedule nor ends it.
        if (once && isShooting && !shootOnlyOnce && schedule is { IsRunning: true } && scheduleIsContinuous && SceneObject.ActiveInHierarchy)
        {
            StartRoutine(SingleShot(delay));
            return;
        }
        isShooting = true;
        shootOnlyOnce = once;
        StopRoutine(schedule);
        schedule = null;
        if (SceneObject.ActiveInHierarchy && !IsDestroyed)
        {
            startShootingWhenActive = false;
            scheduleIsContinuous = !once;
            schedule = StartRoutine(Shoot(delay));
        }
        else
        {
            startShootingWhenActive = true;
            startShootingWhenActiveDelay = delay;
        }
    }

    public virtual void StopShooting()
    {
        isShooting = false;
        StopRoutine(schedule);
        schedule = null;
    }

    protected override void OnEnabled()
    {
        if (!startShootingWhenActive) return;
        startShootingWhenActive = false;
        scheduleIsContinuous = !shootOnlyOnce;
        if (isShooting) schedule = StartRoutine(Shoot(startShootingWhenActiveDelay));
    }

    /// <summary>The shooting schedule: after <paramref name="delay"/> scaled seconds, a shot, then one per recharge while shooting stays on.</summary>
    public IEnumerator<Wait> Shoot(float delay)
    {
        if (delay > 0f) yield return Wait.ForSeconds(delay);
        while (isShooting)
        {
            FireOneShot();
            if (shootOnlyOnce)
            {
                isShooting = false;
                break;
            }
            yield return Wait.ForRealSeconds(rechargeTime);
        }
        schedule = null;
    }

    private IEnumerator<Wait> SingleShot(float delay)
    {
        if (delay > 0f) yield return Wait.ForSeconds(delay);
        FireOneShot();
    }

    /// <summary>
    /// The direction a shot takes: along the barrel, with its sideways error removed when the barrel points within
    /// the threshold of the target (the elevation is kept).
    /// </summary>
    public Vector3 ShotDirection()
    {
        var g = Direction(rearSight?.Position ?? Transform.Position, frontSight?.Position ?? Transform.TransformPoint(Vector3.UnitZ));
        if (shooter is null || target is null) return g;
        var a = target.Position - shooter.Position;
        if (a.LengthSquared() < 1e-12f) return g;
        a = Vector3.Normalize(a);
        float angle = MathUtils.AngleOffAroundAxis(g, a, Vector3.UnitY, false);
        if (MathF.Abs(angle) >= targetToRealShootDirectionAngleTHreshold) return g;
        var normal = Vector3.Cross(a, Vector3.UnitY);
        if (normal.LengthSquared() < 1e-12f) return g;
        normal = Vector3.Normalize(normal);
        var onPlane = g - normal * Vector3.Dot(g, normal);
        return onPlane.LengthSquared() > 1e-12f ? Vector3.Normalize(onPlane) : g;
    }

    private static Vector3 Direction(Vector3 from, Vector3 to)
    {
        var d = to - from;
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    private void FireOneShot()
    {
        var muzzle = bulletStartPoint?.Position ?? Transform.Position;
        var direction = ShotDirection();
        var bullet = GameObjectPool.GetBulletObject(false);
        if (bullet is not null)
        {
            bullet.Transform.Position = muzzle;
            var body = bullet.GetComponent<RigidBody>();
            // The shooter's own body and gun are one collision group: the bullet leaves them without touching.
            if (body is not null) body.CollisionGroup = shooter?.SceneObject.GetComponent<RigidBody>()?.CollisionGroup ?? 0;
            bullet.SetActive(true);
            if (body is not null)
            {
                body.Teleport(muzzle, Quaternion.Identity);
                body.Velocity = direction * bulletSpeed;
                body.AngularVelocity = Vector3.Zero;
            }
        }
        var flash = GameObjectPool.GetParticleSystem(GameObjectPool.FIREARM_FLASH_PS_INDEX, false);
        if (flash is not null)
        {
            flash.SceneObject.Transform.Position = muzzle;
            flash.SceneObject.SetActive(true);
            flash.Play();
        }
        ShotsFired++;
    }
}
