namespace Platform;

/// <summary>
/// A particle system's settings as the logic reads and writes them: the main module's start colour.
/// Nothing here simulates or draws particles.
/// </summary>
public sealed class ParticleSystem : Component
{
    Color m_StartColor = Color.white;

    /// <summary>The main module; like the engine's module structs it writes through to its system.</summary>
    public MainModule main => new(this);

    public readonly struct MainModule
    {
        readonly ParticleSystem m_System;
        internal MainModule(ParticleSystem system) => m_System = system;

        public MinMaxGradient startColor
        {
            get => new(m_System.m_StartColor);
            set => m_System.m_StartColor = value.color;
        }
    }

    public enum ParticleSystemGradientMode { Color = 0 }

    /// <summary>A constant colour (the only mode kept here).</summary>
    public struct MinMaxGradient
    {
        public MinMaxGradient(Color color) { this.color = color; }
        public Color color { get; set; }
        public ParticleSystemGradientMode mode => ParticleSystemGradientMode.Color;
        public static implicit operator MinMaxGradient(Color color) => new(color);
    }
}
