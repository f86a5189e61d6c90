using System.Numerics;

namespace Vop.Engine;

public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Size;
    /// <summary>Seconds left to live.</summary>
    public float Remaining;
    public float Lifetime;
    public float Rotation;
}

/// <summary>Emits short-lived particles from its element, simulated in game time.</summary>
public sealed class ParticleSystem : Component, ITicking
{
    private Particle[] particles = new Particle[64];
    private int count;
    private float emitDebt;

    /// <summary>Particles per second.</summary>
    public float EmissionRate { get; set; } = 10;
    public float StartSpeed { get; set; } = 60;
    public float StartSize { get; set; } = 8;
    public float StartLifetime { get; set; } = 1.5f;
    public int MaxParticles { get; set; } = 64;
    /// <summary>Half the angle of the cone particles leave in, degrees; 180 for every direction.</summary>
    public float Spread { get; set; } = 180;
    /// <summary>The cone's direction in degrees: 0 is up on screen, 90 right.</summary>
    public float Direction { get; set; }
    public Vector2 Gravity { get; set; }
    public Color Color { get; set; } = Color.White;
    public Picture? Picture { get; set; }
    public bool Emitting { get; set; } = true;

    public int ParticleCount => count;

    /// <summary>Copies the live particles into the buffer; returns how many.</summary>
    public int GetParticles(Particle[] buffer)
    {
        int n = Math.Min(count, buffer.Length);
        Array.Copy(particles, buffer, n);
        return n;
    }

    /// <summary>Replaces the live particles with the first count of the buffer.</summary>
    public void SetParticles(Particle[] buffer, int n)
    {
        n = Math.Clamp(n, 0, Math.Min(buffer.Length, MaxParticles));
        if (particles.Length < n) particles = new Particle[n];
        Array.Copy(buffer, particles, n);
        count = n;
    }

    /// <summary>Emits this many particles at once.</summary>
    public void Emit(int n, IRandomSource random)
    {
        for (int i = 0; i < n; i++) Spawn(random);
    }

    internal override void ResetForCopy()
    {
        particles = new Particle[Math.Max(1, MaxParticles)];
        count = 0;
        emitDebt = 0;
    }

    TickPhase ITicking.Phase => TickPhase.Simulate;

    bool ITicking.Tick(Runtime runtime)
    {
        if (Element.IsDestroyed) return false;
        if (IsLive) Simulate(runtime.Clock.DeltaTime, runtime.Random);
        return true;
    }

    internal void Simulate(float dt, IRandomSource random)
    {
        if (particles.Length < MaxParticles) Array.Resize(ref particles, MaxParticles);
        int alive = 0;
        for (int i = 0; i < count; i++)
        {
            var p = particles[i];
            p.Remaining -= dt;
            if (p.Remaining <= 0) continue;
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            particles[alive++] = p;
        }
        count = alive;
        if (!Emitting || dt <= 0) return;
        emitDebt += EmissionRate * dt;
        while (emitDebt >= 1)
        {
            emitDebt -= 1;
            Spawn(random);
        }
    }

    private void Spawn(IRandomSource random)
    {
        if (count >= MaxParticles) return;
        if (particles.Length < MaxParticles) Array.Resize(ref particles, MaxParticles);
        float angle = (Direction + (random.Value() * 2 - 1) * Spread) * MathF.PI / 180f;
        var dir = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        particles[count++] = new Particle
        {
            Position = Element.Transform.Position,
            Velocity = dir * StartSpeed,
            Size = StartSize,
            Remaining = StartLifetime,
            Lifetime = StartLifetime,
            Rotation = random.Value() * 360,
        };
    }
}
