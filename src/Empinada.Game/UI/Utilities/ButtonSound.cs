using Empinada.Engine.Audio;
using Empinada.Engine.Core;

namespace Empinada.Game.UI.Utilities;

/// <summary>Plays a sound when a control is pressed and another when it is released, cutting off whichever was still playing.</summary>
public sealed class ButtonSound : Component, ITemplateChecked
{
    public AudioSource? buttonPressSound;
    public AudioSource? buttonReleaseSound;
    public AudioSource? currentlyPlayingSound;

    /// <summary>Plays the press sound from its start.</summary>
    public void PlayButtonPressSound() => Play(buttonPressSound);

    /// <summary>Plays the release sound from its start.</summary>
    public void PlayButtonReleaseSound() => Play(buttonReleaseSound);

    private void Play(AudioSource? source)
    {
        currentlyPlayingSound?.Stop();
        if (source == null)
            return;
        source.Play();
        currentlyPlayingSound = source;
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((buttonPressSound, nameof(buttonPressSound)), (buttonReleaseSound, nameof(buttonReleaseSound)));
}
