using System.Numerics;
using Empinada.Engine.Audio;
using Empinada.Engine.Core;

namespace Empinada.Game.UI.Utilities;

/// <summary>Plays a sound once each time the bike comes within reach; staying near plays nothing more, leaving and coming back plays again.</summary>
public sealed class TocarAudioProximidadeDistancia : Component, ITemplateChecked
{
    public SceneObject? moto;
    public AudioSource? audioSource;
    public float distanciaMaxima = 5f;
    public bool somTocado;

    protected override void OnCreate()
    {
        if (audioSource == null)
            Log.Warning("O AudioSource não foi atribuído.");
        if (moto == null)
            Log.Warning("O objeto da moto não foi atribuído.");
    }

    protected override void FrameStep()
    {
        if (moto == null || audioSource == null || moto.IsDestroyed)
            return;
        float distance = Vector3.Distance(Transform.Position, moto.Transform.Position);
        if (distance <= distanciaMaxima && !somTocado)
        {
            audioSource.Play();
            somTocado = true;
        }
        else if (distance > distanciaMaxima && somTocado)
        {
            // The sound plays to its end; only the next approach may start it again.
            somTocado = false;
        }
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((audioSource, nameof(audioSource)));
}
