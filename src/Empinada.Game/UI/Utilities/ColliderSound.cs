using Empinada.Engine.Audio;
using Empinada.Engine.Core;
using Empinada.Engine.Physics;
using Empinada.Engine.Rendering;

namespace Empinada.Game.UI.Utilities;

/// <summary>Plays a sound and a dust effect when its trigger meets the ground, and stops both when it leaves it.</summary>
public sealed class ColliderSound : Component, ITemplateChecked
{
    /// <summary>The tag of what counts as the ground.</summary>
    public const string GroundTag = "Ground";

    public AudioClip? groundSound;
    public ParticleSystem? particleSystem;
    public AudioSource? audioSource;
    public bool isTouchingGround;

    protected override void OnCreate()
    {
        audioSource = GetComponent<AudioSource>();
        if (audioSource == null)
            return;
        audioSource.Clip = groundSound;
        audioSource.PlayOnAwake = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(GroundTag) || isTouchingGround)
            return;
        audioSource?.Play();
        particleSystem?.Play();
        isTouchingGround = true;
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (!other.SceneObject.CompareTag(GroundTag) || !isTouchingGround)
            return;
        audioSource?.Stop();
        particleSystem?.Stop();
        isTouchingGround = false;
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((groundSound, nameof(groundSound)), (GetComponent<AudioSource>(), "audio source on its object"));
}
