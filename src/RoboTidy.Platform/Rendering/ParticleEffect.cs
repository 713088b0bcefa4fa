using System.Numerics;
using RoboTidy.Platform.Scene;

namespace RoboTidy.Platform.Rendering;

/// <summary>One live particle, in world units.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Life;
    public float Size;
    public float Spin;
    public float Angle;
}

/// <summary>
/// A burst of sparkles simulated in the platform: Play spawns a burst at the object's position; particles fly out,
/// slow, fall a little and fade. Storage is fixed, so playing and stepping allocate nothing.
/// </summary>
public sealed class ParticleEffect : Component
{
    private Particle[] _particles = Array.Empty<Particle>();
    private int _alive;
    private uint _seed = 0x9E3779B9u;

    /// <summary>The sprite each particle shows.</summary>
    public string sprite { get; set; } = "fx/sparkle";

    public int count { get; set; } = 24;

    /// <summary>Seconds a particle lives.</summary>
    public float lifetime { get; set; } = 1.2f;

    /// <summary>Start speed in world units per second.</summary>
    public float speed { get; set; } = 2.2f;

    /// <summary>Particle size in reference pixels.</summary>
    public float size { get; set; } = 40f;

    public float gravity { get; set; } = -1.5f;

    public Color color { get; set; } = Color.White;

    public int sortingLayer { get; set; } = 10;

    public bool isPlaying => _alive > 0;

    public ReadOnlySpan<Particle> Alive => _particles.AsSpan(0, _alive);

    public void Play()
    {
        if (_particles.Length < count)
        {
            _particles = new Particle[count];
        }

        World.Events.Particles(gameObject);
        World.PlayListener?.ParticlesPlayed(gameObject);
        var origin = new Vector2(transform.position.X, transform.position.Y);
        _alive = count;
        for (var i = 0; i < count; i++)
        {
            var angle = (i + Next()) / count * MathF.Tau;
            var s = speed * (0.45f + (0.55f * Next()));
            _particles[i] = new Particle
            {
                Position = origin,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * s,
                Age = 0f,
                Life = lifetime * (0.6f + (0.4f * Next())),
                Size = size * (0.6f + (0.6f * Next())),
                Spin = (Next() - 0.5f) * 360f,
                Angle = Next() * 90f,
            };
        }
    }

    public void Stop() => _alive = 0;

    internal void Step(float dt)
    {
        var i = 0;
        while (i < _alive)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_alive];
                continue;
            }

            p.Velocity *= 1f - (2.2f * dt);
            p.Velocity.Y += gravity * dt;
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
            i++;
        }
    }

    private float Next()
    {
        // xorshift: cheap, deterministic and allocation-free
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / 16777216f;
    }
}
