/*
 * Pointer events only set isPressed; the frame step then starts or stops the source until its
 * playing state matches the flag.
 */
using Empinada.Engine.Audio;
using Empinada.Engine.Core;
using Empinada.Engine.UI;

namespace Empinada.Game.UI.Utilities;

/// <summary>Plays a sound for as long as its control is held down.</summary>
public sealed class SoundAndDisableScriptButton : Component, IPointerDownHandler, IPointerUpHandler, ITemplateChecked
{
    public AudioSource? audioSource;
    public AudioClip? audioClip;
    /// <summary>
    /// A press and release between two frame steps plays nothing.
    /// </summary>
    public bool isPressed;

    public void OnPointerDown(PointerEvent e) => isPressed = true;

    public void OnPointerUp(PointerEvent e) => isPressed = false;

    protected override void FrameStep()
    {
        if (audioSource == null)
            return;
        // A clip that ends while the control is still held starts again here, so a short sound
        // repeats until release.
        if (isPressed && !audioSource.IsPlaying)
        {
            audioSource.Clip = audioClip;
            audioSource.Play();
        }
        else if (!isPressed && audioSource.IsPlaying)
        {
            audioSource.Stop();
        }
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((audioSource, nameof(audioSource)), (audioClip, nameof(audioClip)));
}
