using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;

namespace Empinada.Engine.Rendering;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    /// <summary>Where it is.</summary>
    public Vector3 Position;
    /// <summary>How fast it moves, metres per second.</summary>
    public Vector3 Velocity;
    /// <summary>Seconds since it was emitted.</summary>
    public float Age;
    /// <summary>Seconds it lives.</summary>
    public float Lifetime;
    /// <summary>Its size in metres.</summary>
    public float Size;
}

/// <summary>Emits small glowing quads from its object along +Z within a cone; simulated in the frame step.</summary>
public sealed class ParticleSystem : Component
{
    private readonly List<Particle> _particles = [];
    private float _toEmit;

    /// <summary>Particles per second while emitting; 0 or below emits nothing.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Seconds each particle lives.</summary>
    public float Lifetime { get; set; } = 1f;

    /// <summary>Speed at emission, metres per second.</summary>
    public float StartSpeed { get; set; } = 2f;

    /// <summary>Size at emission in metres; particles shrink to nothing over their life.</summary>
    public float StartSize { get; set; } = 0.1f;

    /// <summary>The colour at emission; channels above 1 glow.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>The colour at the end of life.</summary>
    public Color EndColor { get; set; } = new(1, 1, 1, 0);

    /// <summary>Half-angle in degrees of the emission cone around +Z.</summary>
    public float SpreadAngle { get; set; } = 25f;

    /// <summary>The pull on every particle, metres per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>The most particles alive at once.</summary>
    public int MaxParticles { get; set; } = 500;

    /// <summary>True while the rate emits; set by <see cref="Play"/> and <see cref="Stop"/>.</summary>
    public bool IsEmitting { get; private set; } = true;

    /// <summary>The live particles.</summary>
    public IReadOnlyList<Particle> Particles => _particles;

    /// <summary>Starts emitting at the rate.</summary>
    public void Play() => IsEmitting = true;

    /// <summary>Stops emitting; live particles finish their life.</summary>
    public void Stop()
    {
        IsEmitting = false;
        _toEmit = 0f;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _particles.Clear();

    /// <summary>Emits <paramref name="count"/> particles at once.</summary>
    public void Emit(int count)
    {
        var origin = Transform.Position;
        var rot = Transform.Rotation;
        for (int i = 0; i < count && _particles.Count < MaxParticles; i++)
        {
            float yaw = Random.Range(0f, 360f) * Quat.Deg2Rad;
            float tilt = Random.Range(0f, SpreadAngle) * Quat.Deg2Rad;
            var local = new Vector3(MathF.Sin(tilt) * MathF.Cos(yaw), MathF.Sin(tilt) * MathF.Sin(yaw), MathF.Cos(tilt));
            _particles.Add(new Particle
            {
                Position = origin,
                Velocity = Vector3.Transform(local, rot) * StartSpeed,
                Lifetime = Lifetime,
                Size = StartSize,
            });
        }
    }

    /// <summary>The colour of a particle at its age.</summary>
    public Color ColorOf(in Particle p) => Color.Lerp(StartColor, EndColor, p.Lifetime > 0 ? p.Age / p.Lifetime : 1f);

    /// <summary>The size of a particle at its age.</summary>
    public float SizeOf(in Particle p) => p.Size * (1f - (p.Lifetime > 0 ? Math.Clamp(p.Age / p.Lifetime, 0f, 1f) : 1f));

    /// <inheritdoc />
    protected override void FrameStep()
    {
        float dt = Time.DeltaTime;
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles.RemoveAt(i);
                continue;
            }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[i] = p;
        }
        if (!IsEmitting || EmissionRate <= 0f)
        {
            _toEmit = 0f;
            return;
        }
        _toEmit += EmissionRate * dt;
        // A hair of slack so a rate that fills whole particles over a run is not lost to rounding.
        int n = (int)(_toEmit + 1e-4f);
        _toEmit -= n;
        Emit(n);
    }
}
