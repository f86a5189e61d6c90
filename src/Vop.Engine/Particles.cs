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
public sealed class ParticleSystem : Widget, ITicking
{
    private Particle[] particles = new Particle[64];
    private int count;
    private float emitDebt;
    private float emissionRate = 10, startSpeed = 60, startSize = 8, startLifetime = 1.5f, spread = 180, direction;
    private int maxParticles = 64;
    private Vector2 gravity;
    private Color color = Color.White;
    private Picture? picture;
    private bool emitting = true;

    /// <summary>Particles per second.</summary>
    public float EmissionRate { get => emissionRate; set => Set(ref emissionRate, value); }
    public float StartSpeed { get => startSpeed; set => Set(ref startSpeed, value); }
    public float StartSize { get => startSize; set => Set(ref startSize, value); }
    public float StartLifetime { get => startLifetime; set => Set(ref startLifetime, value); }
    public int MaxParticles { get => maxParticles; set => Set(ref maxParticles, value); }
    /// <summary>Half the angle of the cone particles leave in, degrees; 180 for every direction.</summary>
    public float Spread { get => spread; set => Set(ref spread, value); }
    /// <summary>The cone's direction in degrees: 0 is up on screen, 90 right.</summary>
    public float Direction { get => direction; set => Set(ref direction, value); }
    public Vector2 Gravity { get => gravity; set => Set(ref gravity, value); }
    public Color Color { get => color; set => Set(ref color, value); }
    public Picture? Picture { get => picture; set => Set(ref picture, value); }
    public bool Emitting { get => emitting; set => Set(ref emitting, value); }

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
        if (n > 0 || count > 0) Changed();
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
        // Particles in flight move every frame; the frame the last one goes is a change too.
        if (count > 0 && dt > 0) Changed();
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
        Changed();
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
