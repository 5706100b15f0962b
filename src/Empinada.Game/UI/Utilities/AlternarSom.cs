using Empinada.Engine.Audio;
using Empinada.Engine.Core;

namespace Empinada.Game.UI.Utilities;

/// <summary>A control that starts a sound, and stops it on the next press.</summary>
public sealed class AlternarSom : Component, ITemplateChecked
{
    public AudioSource? audioSource;
    public AudioClip? som;
    public bool isPlaying;

    /// <summary>Plays <see cref="som"/> when stopped, stops it when playing.</summary>
    public void AlternarSomComBotao()
    {
        if (audioSource == null)
            return;
        if (isPlaying)
        {
            audioSource.Stop();
        }
        else
        {
            audioSource.Clip = som;
            audioSource.Play();
        }
        isPlaying = !isPlaying;
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((audioSource, nameof(audioSource)), (som, nameof(som)));
}
