/*
 * Checks particle effects by stepping a seeded runtime and reading the number, motion and look of
 * the particles. Effect creates the object, applies the test's settings and returns it already
 * active and therefore playing. Expected counts come from the burst plus rate times elapsed time,
 * with one particle of margin either way for frame edges.
 */
using System.Numerics;
using Candlelit.Engine;

namespace Candlelit.Tests.Animation;

public class ParticleTests
{
    private static (Runtime rt, ParticleEffect fx) Effect(ParticleKind kind, Action<ParticleEffect> setup, int seed = 11)
    {
        var rt = new Runtime(seed);
        rt.AddSystem(new ParticleSystemWorld());
        var obj = rt.CreateObject("Fx");
        // Activation is what starts the effect, so the kind and settings have to be in place
        // before it. On an object that was already active, Burst would be set too late for the
        // first burst.
        obj.SetActive(false);
        var fx = obj.AddComponent<ParticleEffect>();
        fx.Kind = kind;
        setup(fx);
        obj.SetActive(true);
        return (rt, fx);
    }

    [Fact]
    public void PlayOnAwakeBurstsThenEmitsAtTheRateUntilTheDurationEnds()
    {
        var (rt, fx) = Effect(ParticleKind.Sparks, f => { f.Burst = 5; f.Rate = 60; f.Duration = 0.5f; f.Lifetime = 10; });
        Assert.True(fx.IsPlaying);
        Assert.Equal(5, fx.ParticleCount);
        rt.StepSeconds(0.25f);
        // 60 a second for 0.25 s adds 15 to the burst of 5. The later count stops at 5 + 30,
        // because emission ends at 0.5 s although 0.75 s have passed. The lifetime of 10 s keeps
        // any particle from dying during the count.
        Assert.InRange(fx.ParticleCount, 5 + 14, 5 + 16);
        rt.StepSeconds(0.5f);
        Assert.False(fx.IsPlaying);
        Assert.InRange(fx.ParticleCount, 5 + 29, 5 + 31);
        // An effect that has stopped playing still counts as alive while particles remain.
        Assert.True(fx.IsAlive);
    }

    [Fact]
    public void StopEndsEmissionAndTheParticlesDieOut()
    {
        var (rt, fx) = Effect(ParticleKind.Smoke, f => { f.Loop = true; f.Rate = 40; });
        rt.StepSeconds(0.5f);
        fx.Stop();
        int n = fx.ParticleCount;
        Assert.True(n > 0);
        rt.StepFrames(1);
        // Some particles may die in this frame, so the count can fall, but no new one may appear.
        Assert.True(fx.ParticleCount <= n);
        Assert.True(rt.StepUntil(() => !fx.IsAlive, 300));
        Assert.Equal(0, fx.ParticleCount);
    }

    [Fact]
    public void TheBufferNeverOutgrowsItsCapacity()
    {
        // The burst alone asks for 100 particles and the rate for 1000 a second, so the limit of
        // 32 is tested both at the start and during emission.
        var (rt, fx) = Effect(ParticleKind.Confetti, f => { f.Capacity = 32; f.Burst = 100; f.Rate = 1000; f.Loop = true; });
        Assert.Equal(32, fx.ParticleCount);
        rt.StepSeconds(1f);
        Assert.Equal(32, fx.ParticleCount);
        Assert.Equal(32, fx.Particles.Length);
    }

    [Fact]
    public void DeactivatingClearsAndReactivatingPlaysAgain()
    {
        var (rt, fx) = Effect(ParticleKind.Smoke, f => { f.PlayOnAwake = true; f.Burst = 3; });
        fx.GameObject.SetActive(false);
        // Read without a step in between: deactivating clears the particles at once.
        Assert.Equal(0, fx.ParticleCount);
        rt.StepFrames(5);
        Assert.Equal(0, fx.ParticleCount);
        fx.GameObject.SetActive(true);
        Assert.True(fx.IsPlaying);
        Assert.Equal(3, fx.ParticleCount);
    }

    [Fact]
    public void ConfettiFallsSlowlyAndSmokeRisesAndGrows()
    {
        // With a rate of 0 all particles come from the burst and have the same age, so one set of
        // bounds fits them all.
        var (rt, confetti) = Effect(ParticleKind.Confetti, f => { f.Burst = 40; f.Rate = 0; });
        rt.StepSeconds(2f);
        foreach (var p in confetti.Particles)
        {
            Assert.True(p.Velocity.Y < 0, "falling after the burst");
            Assert.True(p.Velocity.Y > -2.5f, "held back by the air");
        }

        var (rt2, smoke) = Effect(ParticleKind.Smoke, f => { f.Burst = 10; f.Rate = 0; f.Size = 0.1f; });
        rt2.StepSeconds(0.8f);
        foreach (var p in smoke.Particles)
        {
            Assert.True(p.Position.Y > 0);
            Assert.True(p.Size > 0.1f);
            Assert.True(p.Color.A < 0.7f);
        }
    }

    [Fact]
    public void SameSeedSameParticles()
    {
        // Builds a new runtime on each call, so no random state carries over from one run to the
        // next.
        Vector3[] Run(int seed)
        {
            var (rt, fx) = Effect(ParticleKind.Sparks, f => { f.Burst = 20; f.Lifetime = 5; }, seed);
            rt.StepFrames(30);
            var ps = new Vector3[fx.ParticleCount];
            for (int i = 0; i < ps.Length; i++) ps[i] = fx[i].Position;
            return ps;
        }
        Assert.Equal(Run(5), Run(5));
        // Guards against an effect that ignores the seed, which would pass the comparison above.
        Assert.NotEqual(Run(5), Run(6));
    }
}
