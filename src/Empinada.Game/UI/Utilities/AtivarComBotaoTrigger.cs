/*
 * Offers a pair of buttons for as long as a flag says a bike is in the zone. The trigger callbacks
 * keep motoDentroDoTrigger, FrameStep shows the buttons while it is set, and leaving hides them at
 * once. The clicks run Ativar and Desativar, which change only their target objects, so the
 * buttons stay up after a press.
 */
using Empinada.Engine.Core;
using Empinada.Engine.Physics;
using Empinada.Engine.UI;

namespace Empinada.Game.UI.Utilities;

/// <summary>A trigger zone that offers two buttons while a bike is inside it: one shows an object, the other hides one.</summary>
public sealed class AtivarComBotaoTrigger : Component
{
    public SceneObject? objetoParaAtivar;
    public SceneObject? objetoParaDesativar;
    public Button? botaoAtivar;
    public Button? botaoDesativar;
    public string tagMoto = "Moto";
    public bool motoDentroDoTrigger;

    protected override void OnCreate()
    {
        // Each button is checked on its own, so with one missing the other still works.
        if (botaoAtivar == null)
        {
            Log.Error("Botão de Ativar não atribuído no Inspector!");
        }
        else
        {
            // Hidden from the start, since FrameStep only ever shows buttons and hiding otherwise
            // waits for a bike to leave.
            botaoAtivar.SceneObject.SetActive(false);
            botaoAtivar.Click += Ativar;
        }
        if (botaoDesativar == null)
        {
            Log.Error("Botão de Desativar não atribuído no Inspector!");
        }
        else
        {
            botaoDesativar.SceneObject.SetActive(false);
            botaoDesativar.Click += Desativar;
        }
    }

    protected override void OnDestroyed()
    {
        // Unhooked so that a button outliving this component does not go on calling it.
        if (botaoAtivar != null)
            botaoAtivar.Click -= Ativar;
        if (botaoDesativar != null)
            botaoDesativar.Click -= Desativar;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Only the flag is set here; the buttons appear at the next FrameStep.
        if (IsBike(other))
            motoDentroDoTrigger = true;
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (!IsBike(other))
            return;
        // Cleared along with hiding the buttons, or FrameStep would show them again.
        motoDentroDoTrigger = false;
        botaoAtivar?.SceneObject.SetActive(false);
        botaoDesativar?.SceneObject.SetActive(false);
    }

    protected override void FrameStep()
    {
        if (!motoDentroDoTrigger)
            return;
        // Checked every frame, so a button that other code hides while the bike is inside comes
        // back.
        if (botaoAtivar is { SceneObject.ActiveSelf: false })
            botaoAtivar.SceneObject.SetActive(true);
        if (botaoDesativar is { SceneObject.ActiveSelf: false })
            botaoDesativar.SceneObject.SetActive(true);
    }

    /// <summary>Shows <see cref="objetoParaAtivar"/>.</summary>
    public void Ativar()
    {
        // A missing target is reported at the press, not at creation, and leaves the other
        // button's action unaffected.
        if (objetoParaAtivar == null)
        {
            Log.Error("O objeto para ativar não foi atribuído.");
            return;
        }
        objetoParaAtivar.SetActive(true);
        Log.Info($"Objeto ativado: {objetoParaAtivar.Name}");
    }

    /// <summary>Hides <see cref="objetoParaDesativar"/>.</summary>
    public void Desativar()
    {
        if (objetoParaDesativar == null)
        {
            Log.Error("O objeto para desativar não foi atribuído.");
            return;
        }
        objetoParaDesativar.SetActive(false);
        Log.Info($"Objeto desativado: {objetoParaDesativar.Name}");
    }

    // A bike is many colliders; any of them counts, by its own tag or the tag of the bike it belongs to.
    private bool IsBike(Collider other) => other.SceneObject.CompareTag(tagMoto) || other.Transform.Root.SceneObject.CompareTag(tagMoto);
}
