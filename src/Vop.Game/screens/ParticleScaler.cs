using Vop.Engine;

namespace Vop.Game.Screens;

/// <summary>Makes a particle effect follow its element's scale: start speed and particle size grow with it.</summary>
public sealed class ParticleScaler : Behaviour
{
    public ParticleSystem? m_System;
    public ParticleSystem? m_main;
    public Particle[]? m_Particles;
    public float m_StartSpeed = 1f;

    protected override void LateUpdate()
    {
        m_System ??= Element.GetComponent<ParticleSystem>();
        if (m_System is null) return;
        m_main = m_System;
        if (m_Particles is null || m_Particles.Length < m_System.MaxParticles)
            m_Particles = new Particle[m_System.MaxParticles];

        int n = m_System.GetParticles(m_Particles);
        var scale = Element.Transform.Scale;
        float s = (scale.X + scale.Y + scale.Z) / 3f;
        m_main.StartSpeed = m_StartSpeed * s;
        for (int k = 0; k < n; k++) m_Particles[k].Size = s;
        m_System.SetParticles(m_Particles, n);
    }
}
