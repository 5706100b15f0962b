using System.Numerics;
using Empinada.Engine.Audio;
using Empinada.Engine.Core;

namespace Empinada.Game.UI.Utilities;

/// <summary>Plays a sound while the player is within reach of its object and stops it when they ride away.</summary>
public sealed class SomProximo : Component, ITemplateChecked
{
    public AudioSource? audioSource;
    public float distanciaAtivacao = 5f;
    public Transform? jogador;

    protected override void FrameStep()
    {
        if (audioSource == null || jogador == null || jogador.SceneObject.IsDestroyed)
            return;
        float distance = Vector3.Distance(jogador.Position, Transform.Position);
        if (distance <= distanciaAtivacao && !audioSource.IsPlaying)
            audioSource.Play();
        else if (distance > distanciaAtivacao && audioSource.IsPlaying)
            audioSource.Stop();
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((audioSource, nameof(audioSource)));
}
