using System.Numerics;
using Knockdoll.Platform.Rendering;

namespace Knockdoll.Platform.Tests.Rendering;

public class ParticleEffectTests
{
    private static (Engine Engine, HeadlessHost Host, ParticleEffect Effect) MakeInactiveEffect(Action<ParticleEffect>? setup = null)
    {
        var engine = new Engine { RethrowComponentErrors = true };
        var o = engine.Scene.CreateObject("Hit");
        o.SetActive(false);
        var e = o.AddComponent<ParticleEffect>();
        e.Duration = 0.5f;
        e.StartLifetime = new FloatRange(0.2f, 0.3f);
        e.Bursts = [new ParticleBurst(0f, 10)];
        setup?.Invoke(e);
        return (engine, new HeadlessHost(engine), e);
    }

    [Fact]
    public void Plays_on_activation_emits_where_placed_after_activation_and_deactivates_when_done()
    {
        var (engine, host, fx) = MakeInactiveEffect(e => e.StartSpeed = 0f);
        host.RunFrames(3);
        Assert.Equal(0, fx.ParticleCount);

        // Activate, then place: the first particles must appear at the new place, not the old one.
        fx.SceneObject.SetActive(true);
        fx.Transform.Position = new Vector3(4f, 1f, 2f);
        Assert.True(fx.IsPlaying);
        Assert.Equal(0, fx.ParticleCount);
        host.RunFrames(1);
        Assert.Equal(10, fx.ParticleCount);
        foreach (var p in fx.Particles) Assert.True(Vector3.Distance(p.Position, new Vector3(4f, 1f, 2f)) < 0.06f);

        // The burst's particles die by 0.3 s, but the effect lasts its whole 0.5 s duration before it switches off.
        host.RunSeconds(0.4f);
        Assert.True(fx.SceneObject.ActiveSelf);
        Assert.Equal(0, fx.ParticleCount);
        host.RunSeconds(0.15f);
        Assert.False(fx.SceneObject.ActiveSelf);
        Assert.False(fx.IsPlaying);
        Assert.DoesNotContain(fx, RenderWorld.Of(engine).Particles);

        // A second activation plays it again from the start.
        fx.SceneObject.SetActive(true);
        host.RunFrames(1);
        Assert.Equal(10, fx.ParticleCount);
    }

    [Fact]
    public void Runs_on_game_time_so_a_paused_game_holds_it()
    {
        var (engine, host, fx) = MakeInactiveEffect();
        fx.SceneObject.SetActive(true);
        engine.Time.TimeScale = 0f;
        host.RunSeconds(2f);
        Assert.True(fx.IsPlaying);
        Assert.Equal(10, fx.ParticleCount);
        engine.Time.TimeScale = 1f;
        host.RunSeconds(1f);
        Assert.False(fx.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.07f)]
    [InlineData(0.2f)]
    public void Looping_effect_repeats_its_bursts_every_cycle_whatever_the_frame_length(float frameSeconds)
    {
        var (_, host, fx) = MakeInactiveEffect(e =>
        {
            e.Loop = true;
            e.Duration = 0.25f;
            e.Bursts = [new ParticleBurst(0.1f, 1), new ParticleBurst(0f, 3)]; // out of order on purpose
            e.StartLifetime = 50f;
            e.MaxParticles = 200;
        });
        host.FrameSeconds = frameSeconds;
        fx.SceneObject.SetActive(true);
        int frames = (int)MathF.Round(2.2f / frameSeconds);
        host.RunFrames(frames);
        Assert.True(fx.IsPlaying);
        // Cycles started at 0, 0.25, ... up to the time reached: each gives 3 at its start and 1 at 0.1 s in.
        float t = frames * frameSeconds;
        int starts = (int)MathF.Floor(t / 0.25f + 1e-4f) + 1;
        int seconds = (int)MathF.Floor((t - 0.1f) / 0.25f + 1e-4f) + 1;
        Assert.Equal(starts * 3 + seconds, fx.ParticleCount);
    }

    [Fact]
    public void A_burst_at_the_end_of_a_one_shot_effect_still_fires()
    {
        var (_, host, fx) = MakeInactiveEffect(e =>
        {
            e.Duration = 0.5f;
            e.Bursts = [new ParticleBurst(0.5f, 4)];
            e.StartLifetime = 1f;
        });
        fx.SceneObject.SetActive(true);
        host.RunSeconds(0.55f);
        Assert.Equal(4, fx.ParticleCount);
        Assert.False(fx.IsEmitting);
    }

    [Fact]
    public void Transform_scale_scales_sizes_and_speeds()
    {
        var (_, host, fx) = MakeInactiveEffect(e =>
        {
            e.StartSize = 0.2f;
            e.StartSpeed = 2f;
            e.StartLifetime = 1f;
        });
        fx.Transform.LocalScale = new Vector3(0.5f);
        fx.SceneObject.SetActive(true);
        host.RunFrames(1);
        foreach (var p in fx.Particles)
        {
            Assert.Equal(0.1f, p.Size, 4);
            Assert.Equal(1f, p.Velocity.Length(), 3);
        }
    }

    [Fact]
    public void Rate_emission_is_capped_by_the_pool()
    {
        var (_, host, fx) = MakeInactiveEffect(e =>
        {
            e.Bursts = [];
            e.RateOverTime = 1000f;
            e.MaxParticles = 20;
            e.StartLifetime = 5f;
            e.Duration = 2f;
        });
        fx.SceneObject.SetActive(true);
        host.RunSeconds(0.5f);
        Assert.Equal(20, fx.ParticleCount);
    }

    [Fact]
    public void An_effect_built_after_another_was_destroyed_starts_empty_and_the_old_one_shows_nothing()
    {
        var (engine, host, old) = MakeInactiveEffect(e => e.MaxParticles = 16);
        old.SceneObject.SetActive(true);
        host.RunFrames(2);
        Assert.Equal(10, old.ParticleCount);
        old.SceneObject.Destroy();
        host.RunFrames(1);
        Assert.Equal(0, old.Particles.Length);

        // Its array goes to the next effect of that size: which must see none of the old particles, and holds its own cap.
        var o = engine.Scene.CreateObject("Next");
        o.SetActive(false);
        var next = o.AddComponent<ParticleEffect>();
        next.MaxParticles = 16;
        next.Bursts = [];
        next.StartLifetime = 5f;
        o.SetActive(true);
        Assert.Equal(0, next.ParticleCount);
        next.Emit(40);
        Assert.Equal(16, next.ParticleCount);
        foreach (var p in next.Particles) Assert.Equal(0f, p.Age);
    }

    // Engines run side by side (the balance runner's threads) and one after another: each scatters its effects alike.
    [Fact]
    public void An_engine_scatters_its_effects_the_same_whatever_other_engines_made_before()
    {
        static Vector3[] FirstEffectsVelocities()
        {
            var (_, host, e) = MakeInactiveEffect();
            e.SceneObject.SetActive(true);
            host.RunFrames(1);
            return e.Particles.ToArray().Select(p => p.Velocity).ToArray();
        }

        var first = FirstEffectsVelocities();
        for (int i = 0; i < 3; i++) MakeInactiveEffect(); // another engine's effects
        Assert.Equal(10, first.Length);
        Assert.Equal(first, FirstEffectsVelocities());
    }
}
