using Empinada.Engine.Audio;
using Empinada.Engine.Core;

namespace Empinada.Game.Features;

/// <summary>A local on/off switch for one siren sound, with no lamps and nothing sent to other players.</summary>
public sealed class SirenController : Component, ITemplateChecked
{
    public AudioSource? Source;
    public bool isSirenOn;

    protected override void OnCreate() => Source?.Stop();

    /// <summary>The button: pauses the sound when on, plays it from its start when off.</summary>
    public void ToggleSiren()
    {
        if (Source == null)
            return;
        if (isSirenOn)
        {
            Source.Pause();
            isSirenOn = false;
        }
        else
        {
            Source.Play();
            isSirenOn = true;
        }
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((Source, nameof(Source)));
}
