using System.Numerics;

namespace TrayRunner.Engine;

/// <summary>One live billboard of a particle burst, in world space.</summary>
public struct Particle
{
    /// <summary>Centre in world units.</summary>
    public Vector3 Position;

    /// <summary>Velocity in world units per second.</summary>
    public Vector3 Velocity;

    /// <summary>Seconds since it was emitted.</summary>
    public float Age;

    /// <summary>Seconds it lives.</summary>
    public float Lifetime;

    /// <summary>Edge length of the billboard at birth, in world units.</summary>
    public float StartSize;

    /// <summary>Share of the lifetime gone, 0..1.</summary>
    public readonly float Progress => Lifetime <= 0 ? 1f : Math.Clamp(Age / Lifetime, 0f, 1f);

    /// <summary>Opacity: full for the first part of its life, then fading to 0.</summary>
    public readonly float Alpha => Math.Clamp((1f - Progress) / 0.6f, 0f, 1f);

    /// <summary>The billboard's current edge length: grows a little as it rises.</summary>
    public readonly float Size => StartSize * (1f + 0.35f * Progress);
}

/// <summary>
/// Emits a burst of billboards that rise, spread and fade. <see cref="Play"/> emits
/// <see cref="BurstCount"/> particles at the node's world position; each frame moves them by the
/// frame time. The desktop draws them with the shared material of the node's
/// <see cref="ParticleRenderer"/> (its colour times its texture), or plain white without one.
/// The spread varies a little from particle to particle without drawing on the game's random source.
/// </summary>
public sealed class ParticleSystem : Component
{
    private Particle[] _particles = new Particle[16];
    private int _count;

    // Particles are looks only: they draw from a wobble source of their own, never from the game's
    // random source, so playing a burst cannot shift the game's scripted or seeded draws.
    private uint _wobble = 0x9E3779B9u;

    /// <summary>Particles emitted by one <see cref="Play"/>.</summary>
    public int BurstCount { get; set; } = 12;

    /// <summary>Seconds each particle lives.</summary>
    public float Lifetime { get; set; } = 1.2f;

    /// <summary>Upward speed at birth, world units per second.</summary>
    public float RiseSpeed { get; set; } = 2.2f;

    /// <summary>Greatest sideways speed at birth, world units per second.</summary>
    public float SpreadSpeed { get; set; } = 1.6f;

    /// <summary>Downward acceleration, world units per second squared (negative lifts).</summary>
    public float Gravity { get; set; } = 1.5f;

    /// <summary>Billboard edge length at birth, world units.</summary>
    public float StartSize { get; set; } = 0.45f;

    /// <summary>True from <see cref="Play"/> until the last particle of the burst has faded.</summary>
    public bool IsPlaying => _count > 0;

    /// <summary>Number of live particles.</summary>
    public int ParticleCount => _count;

    /// <summary>The live particles (valid until the next step or <see cref="Play"/>).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Emits a burst now at the node's world position; particles of earlier bursts live on.</summary>
    public void Play()
    {
        var origin = Node.Position;
        var wanted = _count + Math.Max(0, BurstCount);
        if (wanted > _particles.Length) Array.Resize(ref _particles, Math.Max(wanted, _particles.Length * 2));
        for (var i = 0; i < BurstCount; i++)
        {
            // Evenly spread round the circle, with a random wobble when a random source is at hand.
            var angle = (i + Wobble(0f, 0.8f)) / BurstCount * MathF.Tau;
            var speed = SpreadSpeed * Wobble(0.4f, 1f);
            var rise = RiseSpeed * Wobble(0.7f, 1.2f);
            _particles[_count++] = new Particle
            {
                Position = origin,
                Velocity = new Vector3(MathF.Cos(angle) * speed, rise, MathF.Sin(angle) * speed),
                Lifetime = Lifetime * Wobble(0.8f, 1.1f),
                StartSize = StartSize,
            };
        }
        if (_count > 0) WakeUpdates();
    }

    private float Wobble(float min, float max)
    {
        // xorshift32: cheap, and the same bursts every run.
        _wobble ^= _wobble << 13;
        _wobble ^= _wobble >> 17;
        _wobble ^= _wobble << 5;
        return min + (max - min) * (_wobble >> 8) / 16777216f;
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Stop() => _count = 0;

    /// <summary>Advances the particles by <paramref name="dt"/> seconds and drops the ones whose life is over.</summary>
    public void Simulate(float dt)
    {
        var write = 0;
        for (var i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity.Y -= Gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[write++] = p;
        }
        _count = write;
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        // Most systems are idle most frames (a burst waiting for its cue): with nothing alive the
        // step has nothing to do until the next burst, so it sleeps until Play wakes it.
        if (_count > 0) Simulate(Time.DeltaTime);
        if (_count == 0) SleepUpdates();
    }

    /// <inheritdoc />
    protected override void OnCloned()
    {
        // A clone starts with no particles in a buffer of its own (cloning has copied the template's
        // buffer already, so it is only emptied), and a wobble of its own: with the template's seed
        // every clone would throw exactly the same burst.
        Array.Clear(_particles);
        _count = 0;
        _wobble = Node.Runtime?.NextEffectSeed() ?? _wobble;
    }
}

/// <summary>Draws the billboards of the <see cref="ParticleSystem"/> on its node with <see cref="Renderer.SharedMaterial"/>.</summary>
public sealed class ParticleRenderer : Renderer
{
    /// <inheritdoc />
    public override Bounds LocalBounds => default;

    /// <summary>The world box around the live particles (a point at the node when there are none).</summary>
    public override Bounds Bounds
    {
        get
        {
            var system = Node.GetComponent<ParticleSystem>();
            var b = new Bounds(Node.Position, Vector3.Zero);
            if (system is null) return b;
            foreach (var p in system.Particles)
            {
                var h = new Vector3(p.Size * 0.5f);
                b.Encapsulate(p.Position - h);
                b.Encapsulate(p.Position + h);
            }
            return b;
        }
    }

    /// <summary>Particles cast no ground shadow.</summary>
    public ParticleRenderer() => CastShadows = false;
}
