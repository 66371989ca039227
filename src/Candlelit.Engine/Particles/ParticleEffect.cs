using System.Numerics;

namespace Candlelit.Engine;

/// <summary>The look and motion of a particle effect.</summary>
public enum ParticleKind
{
    /// <summary>Slow grey puffs that rise, grow and fade.</summary>
    Smoke,
    /// <summary>Fast, bright, short-lived sparks that fall under gravity.</summary>
    Sparks,
    /// <summary>Colourful flakes that burst out, then flutter down tumbling.</summary>
    Confetti,
}

/// <summary>One live particle, in world space, as the renderer draws it.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Full width of the particle's quad in units.</summary>
    public float Size;
    public Color Color;

    /// <summary>Spin of the quad about the view axis, in degrees (confetti tumbles).</summary>
    public float Rotation;
    internal float AngularVelocity;
    internal float Age, Lifetime, StartSize, Phase;
    internal Color BaseColor;
}

/// <summary>
/// A particle emitter with a fixed-capacity buffer (nothing allocated while it runs). It emits
/// <see cref="Burst"/> particles at the start of each cycle and <see cref="Rate"/> a second while
/// playing, for <see cref="Duration"/> seconds or, with <see cref="Loop"/>, until stopped. The
/// simulation is seeded from the engine's random numbers, so runs repeat. Advanced by the
/// <see cref="ParticleSystemWorld"/>.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    private Particle[] buffer = Array.Empty<Particle>();
    private int count;
    private uint rng;
    private float cycleTime, emitCarry;
    private bool playing, seeded;

    [Setting] public ParticleKind Kind { get; set; } = ParticleKind.Smoke;

    /// <summary>Starts playing when the object becomes active.</summary>
    [Setting] public bool PlayOnAwake { get; set; } = true;

    /// <summary>Seconds of one emission cycle.</summary>
    [Setting] public float Duration { get; set; } = 1f;

    /// <summary>Starts a new cycle when one ends, until <see cref="Stop"/>.</summary>
    [Setting] public bool Loop { get; set; }

    /// <summary>Particles emitted a second while playing.</summary>
    [Setting] public float Rate { get; set; } = 10f;

    /// <summary>Particles emitted at once at the start of each cycle.</summary>
    [Setting] public int Burst { get; set; }

    /// <summary>Most particles alive at once; emission beyond it is dropped.</summary>
    [Setting] public int Capacity { get; set; } = 256;

    /// <summary>Seconds a particle lives; 0 uses the kind's own.</summary>
    [Setting] public float Lifetime { get; set; }

    /// <summary>Starting speed in units a second; 0 uses the kind's own.</summary>
    [Setting] public float Speed { get; set; }

    /// <summary>Starting size in units; 0 uses the kind's own.</summary>
    [Setting] public float Size { get; set; }

    /// <summary>Colours a particle is drawn from at birth; empty uses the kind's palette.</summary>
    [Setting] public Color[] Colors { get; set; } = Array.Empty<Color>();

    /// <summary>Half-angle in degrees of the cone particles leave in, about the object's up (smoke, confetti) or forward (sparks).</summary>
    [Setting] public float Spread { get; set; } = 25f;

    /// <summary>True while emitting.</summary>
    public bool IsPlaying => playing;

    /// <summary>True while emitting or while particles are still alive.</summary>
    public bool IsAlive => playing || count > 0;

    /// <summary>The live particles, oldest first.</summary>
    public ReadOnlySpan<Particle> Particles => new(buffer, 0, count);

    public int ParticleCount => count;

    /// <summary>Live particle by index (0 to <see cref="ParticleCount"/> - 1).</summary>
    public ref readonly Particle this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref buffer[index];
        }
    }

    /// <summary>Starts a cycle: the burst now, then the rate.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled) return; // an effect on an inactive object stays still, as it is not drawn
        Ensure();
        playing = true;
        cycleTime = 0;
        emitCarry = 0;
        Emit(Burst);
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => playing = false;

    /// <summary>Stops emitting and removes every live particle.</summary>
    public void Clear() { playing = false; count = 0; }

    protected internal override void OnEnable()
    {
        Runtime.GetService<ParticleSystemWorld>()?.Register(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        Runtime.GetService<ParticleSystemWorld>()?.Unregister(this);
        Clear();
    }

    private void Ensure()
    {
        if (!seeded)
        {
            seeded = true;
            rng = (uint)Runtime.Random.Range(1, int.MaxValue);
        }
        int cap = Math.Max(1, Capacity);
        if (buffer.Length != cap)
        {
            var nb = new Particle[cap];
            count = Math.Min(count, cap);
            Array.Copy(buffer, nb, count);
            buffer = nb;
        }
    }

    /// <summary>Moves the effect on by <paramref name="dt"/> seconds: emission, then every live particle. The world calls it.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (playing)
        {
            Ensure();
            cycleTime += dt;
            float duration = Duration > 0 ? Duration : 0.0001f;
            float emitting = dt;
            if (cycleTime >= duration)
            {
                emitting -= cycleTime - duration;
                emitCarry += Math.Max(0, emitting) * Rate;
                EmitCarried();
                if (Loop)
                {
                    cycleTime -= duration;
                    if (cycleTime > duration) cycleTime = 0;
                    Emit(Burst);
                    emitting = cycleTime;
                }
                else { playing = false; emitting = 0; }
            }
            emitCarry += emitting * Rate;
            EmitCarried();
        }
        Step(dt);
    }

    private void EmitCarried()
    {
        int n = (int)emitCarry;
        if (n <= 0) return;
        emitCarry -= n;
        Emit(n);
    }

    private void Step(float dt)
    {
        // One pass that drops the dead and keeps birth order.
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            if (w != i) buffer[w] = buffer[i];
            ref var p = ref buffer[w];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            float life = p.Age / p.Lifetime;
            switch (Kind)
            {
                case ParticleKind.Smoke:
                    p.Velocity *= MathF.Exp(-1.5f * dt);
                    p.Velocity.Y += 0.15f * dt;
                    p.Size = p.StartSize * (1 + 2.5f * life);
                    p.Color = p.BaseColor.WithAlpha(p.BaseColor.A * (1 - life) * MathX.Clamp01(life * 8));
                    break;
                case ParticleKind.Sparks:
                    p.Velocity.Y -= 9.81f * dt;
                    p.Velocity *= MathF.Exp(-2f * dt);
                    p.Size = p.StartSize * (1 - 0.6f * life);
                    p.Color = Color.Lerp(p.BaseColor, new Color(1f, 0.25f, 0.05f), life).WithAlpha(1 - life * life);
                    break;
                default:
                    // Heavy air drag gives a slow terminal fall; the sway makes the flakes flutter.
                    p.Velocity.Y -= 3f * dt;
                    p.Velocity *= MathF.Exp(-4f * dt);
                    p.Phase += dt * 5f;
                    p.Position.X += MathF.Sin(p.Phase) * 0.4f * dt;
                    p.Position.Z += MathF.Cos(p.Phase * 0.7f) * 0.4f * dt;
                    p.Rotation += p.AngularVelocity * dt;
                    p.Size = p.StartSize * (0.55f + 0.45f * MathF.Abs(MathF.Cos(p.Phase)));
                    p.Color = p.BaseColor.WithAlpha(life > 0.85f ? (1 - life) / 0.15f : 1f);
                    break;
            }
            p.Position += p.Velocity * dt;
            w++;
        }
        count = w;
    }

    private static readonly Color[] SmokePalette = { new(0.45f, 0.45f, 0.45f, 0.55f), new(0.55f, 0.55f, 0.55f, 0.5f), new(0.35f, 0.35f, 0.37f, 0.6f) };
    private static readonly Color[] SparkPalette = { new(1f, 0.95f, 0.7f), new(1f, 0.85f, 0.4f), new(1f, 1f, 0.9f) };
    private static readonly Color[] ConfettiPalette =
    {
        new(0.95f, 0.2f, 0.25f), new(1f, 0.8f, 0.1f), new(0.2f, 0.8f, 0.3f), new(0.2f, 0.5f, 1f),
        new(0.85f, 0.3f, 0.9f), new(1f, 0.5f, 0.1f), new(0.3f, 0.9f, 0.9f),
    };

    private void Emit(int n)
    {
        if (n <= 0) return;
        var t = Transform;
        var origin = t.Position;
        var rot = t.Rotation;
        var palette = Colors.Length > 0 ? Colors : Kind switch
        {
            ParticleKind.Smoke => SmokePalette, ParticleKind.Sparks => SparkPalette, _ => ConfettiPalette,
        };
        float life = Lifetime > 0 ? Lifetime : Kind switch { ParticleKind.Smoke => 1.6f, ParticleKind.Sparks => 0.3f, _ => 5f };
        float speed = Speed > 0 ? Speed : Kind switch { ParticleKind.Smoke => 0.5f, ParticleKind.Sparks => 5f, _ => 4.5f };
        float size = Size > 0 ? Size : Kind switch { ParticleKind.Smoke => 0.12f, ParticleKind.Sparks => 0.03f, _ => 0.05f };
        var axis = Kind == ParticleKind.Sparks ? Vector3.UnitZ : Vector3.UnitY;
        float spread = MathX.Clamp(Spread, 0, 180) * MathF.PI / 180f;

        for (int k = 0; k < n && count < buffer.Length; k++)
        {
            // A direction within the cone about the axis, uniform over the cap.
            float cosA = 1 - Next() * (1 - MathF.Cos(spread));
            float sinA = MathF.Sqrt(MathF.Max(0, 1 - cosA * cosA));
            float phi = Next() * MathF.Tau;
            var local = axis == Vector3.UnitY
                ? new Vector3(sinA * MathF.Cos(phi), cosA, sinA * MathF.Sin(phi))
                : new Vector3(sinA * MathF.Cos(phi), sinA * MathF.Sin(phi), cosA);
            var dir = Vector3.Transform(local, rot);
            ref var p = ref buffer[count++];
            p.Position = origin + dir * (Kind == ParticleKind.Smoke ? 0.03f : 0.01f);
            p.Velocity = dir * speed * (0.6f + 0.4f * Next());
            p.Lifetime = life * (0.75f + 0.5f * Next());
            p.Age = 0;
            p.StartSize = size * (0.8f + 0.4f * Next());
            p.Size = p.StartSize;
            p.BaseColor = palette[(int)(Next() * palette.Length) % palette.Length];
            p.Color = Kind == ParticleKind.Smoke ? p.BaseColor.WithAlpha(0) : p.BaseColor;
            p.Rotation = Next() * 360f;
            p.AngularVelocity = Kind == ParticleKind.Confetti ? (Next() * 2 - 1) * 540f : 0;
            p.Phase = Next() * MathF.Tau;
        }
    }

    // xorshift32: cheap, deterministic per effect.
    private float Next()
    {
        uint x = rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        rng = x;
        return (x >> 8) * (1f / 16777216f);
    }
}

/// <summary>Advances every enabled particle effect once a frame (frame stage 5) and lists them for drawing.</summary>
public sealed class ParticleSystemWorld : EngineSystem
{
    private readonly List<ParticleEffect> effects = new();

    /// <summary>The enabled effects, in the order they were enabled.</summary>
    public IReadOnlyList<ParticleEffect> Effects => effects;

    internal void Register(ParticleEffect e) { if (!effects.Contains(e)) effects.Add(e); }
    internal void Unregister(ParticleEffect e) => effects.Remove(e);

    public override void LateUpdate(float dt)
    {
        // Effects do not enable or disable others while simulating, so a plain pass is safe.
        for (int i = 0; i < effects.Count; i++) effects[i].Simulate(dt);
    }
}
