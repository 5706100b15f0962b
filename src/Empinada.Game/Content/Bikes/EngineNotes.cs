using Empinada.Engine.Audio;

namespace Empinada.Game.Content.Bikes;

/// <summary>How each bike's engine sounds.</summary>
public static class EngineNotes
{
    /// <summary>A big single: few, hard, uneven firing pulses — a thump.</summary>
    public static readonly EngineTone Single = new(FiringHz: 24f, Decay: 6f, Formant: 2.5f, Harmonics: [0.7f, 0.35f, 0.12f], Noise: 0.14f, Uneven: 0.3f);

    /// <summary>A four: many soft, even pulses — a higher, smoother howl.</summary>
    public static readonly EngineTone Four = new(FiringHz: 66f, Decay: 2.2f, Formant: 4f, Harmonics: [0.35f, 0.4f, 0.25f, 0.15f], Noise: 0.06f, Uneven: 0.06f);
}
