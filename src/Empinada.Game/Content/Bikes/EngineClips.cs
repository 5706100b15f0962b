/*
 * Synthesises bike audio and keeps it for reuse: For makes the five clips of a tone on its first
 * request and returns that same set afterwards, while the two siren wails are made along with the
 * object.
 */
using Empinada.Engine.Audio;

namespace Empinada.Game.Content.Bikes;

/// <summary>The synthesised bike sounds of one world, each made once per engine.</summary>
internal sealed class EngineClips
{
    /// <summary>
    /// Compares tones by reference, so two instances with equal values get separate sets; pass a
    /// shared instance to reuse one.
    /// </summary>
    private readonly Dictionary<EngineTone, Set> _sets = new(ReferenceEqualityComparer.Instance);

    public AudioClip Wail { get; } = SoundSynth.SirenWail(650f, 1500f, 3f);

    public AudioClip Yelp { get; } = SoundSynth.SirenWail(720f, 1650f, 0.36f);

    public Set For(EngineTone tone)
    {
        if (!_sets.TryGetValue(tone, out var set))
        {
            set = new Set(
                EngineSynth.Loop(tone, 1f, 1f, name: "engine note"),
                EngineSynth.Sweep(tone, 1f, 3.2f, 2.6f, name: "acelerando"),
                EngineSynth.Sweep(tone, 3f, 1f, 1.4f, name: "reduzindo"),
                EngineSynth.Loop(tone, 0.75f, 2f, seed: 21, name: "parado"),
                EngineSynth.LimiterCut(tone, 3.2f));
            _sets[tone] = set;
        }
        return set;
    }

    public sealed record Set(AudioClip Note, AudioClip Rise, AudioClip Fall, AudioClip Idle, AudioClip Cut);
}
