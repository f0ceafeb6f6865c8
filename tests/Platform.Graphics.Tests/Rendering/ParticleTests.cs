/*
 * Drives a particle system by hand with Simulate, so that particle counts follow from known time
 * steps and not from engine frames. Both tests stop the system, set its values and only then play
 * it.
 */
using System.Numerics;

namespace Platform.Graphics.Tests.Rendering;

public class ParticleTests
{
    [Fact]
    public void A_burst_emits_at_once_and_particles_die_after_their_lifetime()
    {
        var engine = new Engine(3);
        var go = new GameObject(engine, "Sparks");
        var ps = go.AddComponent<ParticleSystem>();
        ps.Stop(true);
        ps.RateOverTime = 0; ps.BurstCount = 30; ps.StartLifetime = 0.5f; ps.LifetimeRandomness = 0; ps.Loop = false; ps.Duration = 0.1f;
        ps.Play();
        Assert.Equal(30, ps.ParticleCount);
        ps.Simulate(0.25f);
        Assert.Equal(30, ps.ParticleCount);
        var p = ps.Particles[0];
        // At 0.25 s of a 0.5 s life the size is halfway between start and end.
        Assert.Equal(0.5f * (ps.StartSize + ps.EndSize), ps.SizeOf(p), 3);
        // The total age is now 0.55 s, past the 0.5 s lifetime.
        ps.Simulate(0.3f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Continuous_emission_follows_the_rate_and_respects_the_pool()
    {
        var engine = new Engine(3);
        var ps = new GameObject(engine, "Dust").AddComponent<ParticleSystem>();
        ps.Stop(true);
        ps.RateOverTime = 100; ps.StartLifetime = 10; ps.MaxParticles = 50; ps.BurstCount = 0;
        ps.Play();
        for (int i = 0; i < 30; i++) ps.Simulate(0.01f); // 0.3 s -> 30 particles
        Assert.InRange(ps.ParticleCount, 29, 31);
        for (int i = 0; i < 100; i++) ps.Simulate(0.01f);
        // After 1.3 s the rate alone would give 130 particles; none has reached its 10 s lifetime,
        // so the pool limit of 50 decides.
        Assert.Equal(50, ps.ParticleCount);
    }
}
