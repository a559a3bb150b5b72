using System.Numerics;

namespace Knockdoll.Platform.Physics;

/// <summary>Solver and contact tuning of a physics world. Content may install its own before a scene loads.</summary>
public sealed class PhysicsSettings
{
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>
    /// Substeps per fixed step. With the default 1/120 s fixed step, 2 substeps give a 1/240 s solver step:
    /// the rate at which joints held and ragdolls came to rest in our measurements.
    /// </summary>
    public int Substeps { get; set; } = 2;

    public int SolverIterations { get; set; } = 4;

    public int RelaxationIterations { get; set; } = 2;

    /// <summary>A pair that touches again within this many simulated seconds of parting is the same contact (a stay).</summary>
    public float ContactDebounceSeconds { get; set; } = 0.15f;

    /// <summary>
    /// A new touch's enter carries the impulse of its first this-many simulated seconds (whole steps, at least one) and is
    /// delivered when they have passed. A blow's momentum often lands over two 1/120 s steps, because continuous collision
    /// opens the pair a step before the bodies meet: the first step alone read a 6 m/s punch as weaker than a slow push.
    /// </summary>
    public float EnterImpulseSeconds { get; set; } = 1f / 60f;

    /// <summary>Below this relative surface speed (m/s) continuous collision is skipped for a pair.</summary>
    public float CcdVelocityThreshold { get; set; } = 0.5f;

    /// <summary>
    /// A body marked for continuous collision gets it only in a step in which it would travel further than this, in
    /// metres (its speed plus its spin at its farthest point, over the step). A slow hand cannot pass through anything,
    /// and the sweeps and widened bounds of continuous collision are paid for every pair the body is near.
    /// </summary>
    public float CcdMinTravel { get; set; } = 0.005f;

    /// <summary>
    /// Fastest a dynamic body may move, m/s: a faster velocity, asked for or come out of a step, is cut to it (the
    /// body's direction kept). Fists and props stay far below it; the limit is there for values no fight makes.
    /// </summary>
    public float MaxSpeed { get; set; } = 100f;

    /// <summary>Fastest a dynamic body may spin, radians per second; cut like <see cref="MaxSpeed"/>.</summary>
    public float MaxAngularSpeed { get; set; } = 1000f;

    /// <summary>
    /// How far from the origin a body may be, metres on any axis (the arena and a wide margin): a body sent or carried
    /// further is held at rest where it last was.
    /// </summary>
    public float WorldLimit { get; set; } = 500f;

    /// <summary>Heaviest body, kg; a heavier mass is cut to it.</summary>
    public float MaxMass { get; set; } = 10_000f;
}
