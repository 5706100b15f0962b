/*
 * Compares the body's speed with a threshold in each frame step and acts only when it crosses,
 * using isObjectStopped to remember the side it was on.
 */
using Empinada.Engine.Audio;
using Empinada.Engine.Core;
using Empinada.Engine.Physics;

namespace Empinada.Game.UI.Utilities;

/// <summary>Plays a sound, softer, once a body comes to rest, and stops it when the body moves again.</summary>
public sealed class ObjectSound : Component, ITemplateChecked
{
    public AudioSource? objectSoundSource;
    public Rigidbody? objectBody;
    public float velocityThreshold = 0.1f;
    public float objectStopSoundVolume = 0.5f;
    public bool isObjectStopped;

    protected override void FrameStep()
    {
        if (objectSoundSource == null || objectBody == null)
            return;
        // Spin is not counted: a body turning on the spot has stopped here.
        float speed = objectBody.Velocity.Length();
        // Without the flag, Play would be called every frame at rest; a speed equal to the
        // threshold, 0.1 by default, counts as stopped.
        if (speed <= velocityThreshold && !isObjectStopped)
        {
            isObjectStopped = true;
            objectSoundSource.Volume = objectStopSoundVolume;
            objectSoundSource.Play();
        }
        else if (speed > velocityThreshold && isObjectStopped)
        {
            isObjectStopped = false;
            objectSoundSource.Stop();
        }
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((objectSoundSource, nameof(objectSoundSource)), (objectBody, nameof(objectBody)));
}
