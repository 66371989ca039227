/*
 * Measures the animation and particle systems by calling their LateUpdate directly, so the rest of
 * the runtime's frame stays out of the figure. Setup builds 40 enemies and 8 looping effects, then
 * runs the same Frame method that is later timed.
 */
using BenchmarkDotNet.Attributes;
using Candlelit.Engine;

namespace Candlelit.Bench;

/// <summary>A house's worth of animators and effects advancing one frame; should allocate nothing.</summary>
[MemoryDiagnoser]
public class AnimationBench
{
    private Runtime rt = null!;
    private AnimationSystem animation = null!;
    private ParticleSystemWorld particles = null!;

    [GlobalSetup]
    public void Setup()
    {
        rt = new Runtime(seed: 1);
        animation = rt.AddSystem(new AnimationSystem());
        particles = rt.AddSystem(new ParticleSystemWorld());
        var enemy = AnimatorControllerLoader.Load(Path.Combine(AppContext.BaseDirectory, "content", "animation", "enemy.json"));
        for (int i = 0; i < 40; i++)
        {
            var o = rt.CreateObject("Enemy" + i);
            foreach (var limb in new[] { "Body", "Head", "ArmL", "ArmR", "LegL", "LegR" }) rt.CreateObject(limb, o.Transform);
            // The limbs must exist by now, because each shin's parent is looked up by name under
            // the enemy.
            foreach (var leg in new[] { "LegL", "LegR" }) rt.CreateObject("Shin", o.Transform.Find(leg));
            o.AddComponent<Relay>();
            var a = o.AddComponent<Animator>();
            a.Controller = enemy;
            // Spreads the values 0 to 5 over the 40 enemies: seven enemies each for 0 to 3, six
            // each for 4 and 5.
            a.SetInteger("IsTrigger", i % 6);
        }
        for (int i = 0; i < 8; i++)
        {
            var fx = rt.CreateObject("Fx" + i).AddComponent<ParticleEffect>();
            fx.Kind = (ParticleKind)(i % 3);
            fx.Loop = true;
            fx.Rate = 60;
        }
        // Two seconds of frames at 60 a second move the animators and effects past their first
        // frames before timing.
        for (int i = 0; i < 120; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        animation.LateUpdate(1f / 60f);
        particles.LateUpdate(1f / 60f);
    }

    public sealed class Relay : Component
    {
        public int n;
        public void GetHit() => n++;
        public void AttackEnded() => n++;
        public void AttackFinished() => n++;
    }
}
