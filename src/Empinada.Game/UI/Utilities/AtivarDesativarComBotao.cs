/*
 * Remembers where an object stood at creation and lets two buttons show it there again or hide it.
 * OnCreate hooks the buttons only when all three references are set, and _registered tells
 * OnDestroyed whether there is anything to unhook. Each press also swaps which button can be
 * pressed next.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.UI;

namespace Empinada.Game.UI.Utilities;

/// <summary>Two buttons that show an object back at where it started, or hide it; only the one that would change something is pressable.</summary>
public sealed class AtivarDesativarComBotao : Component
{
    public SceneObject? objetoParaAtivarDesativar;
    public Button? botaoAtivar;
    public Button? botaoDesativar;
    public bool objetoAtivo;
    public Vector3 posicaoInicial;
    private bool _registered;

    protected override void OnCreate()
    {
        if (objetoParaAtivarDesativar == null || botaoAtivar == null || botaoDesativar == null)
        {
            Log.Error("Objeto ou botões não atribuídos no Inspector!");
            return;
        }
        // Read once, before any press, so later movement of the object does not change the place
        // it returns to.
        posicaoInicial = objetoParaAtivarDesativar.Transform.Position;
        objetoAtivo = objetoParaAtivarDesativar.ActiveSelf;
        botaoAtivar.Click += AtivarObjeto;
        botaoDesativar.Click += DesativarObjeto;
        _registered = true;
    }

    protected override void OnDestroyed()
    {
        if (!_registered)
            return;
        // The null-forgiving marks rest on _registered, which is set only after OnCreate has found
        // both buttons.
        botaoAtivar!.Click -= AtivarObjeto;
        botaoDesativar!.Click -= DesativarObjeto;
    }

    /// <summary>Shows the object at its starting position.</summary>
    public void AtivarObjeto()
    {
        if (objetoParaAtivarDesativar == null)
            return;
        objetoParaAtivarDesativar.SetActive(true);
        // Runs even if the object is already showing, so a direct call also brings a moved object
        // back.
        objetoParaAtivarDesativar.Transform.Position = posicaoInicial;
        objetoAtivo = true;
        botaoAtivar?.Interactable = false;
        botaoDesativar?.Interactable = true;
        Log.Info("Objeto ativado e posicionado na posição inicial");
    }

    /// <summary>Hides the object.</summary>
    public void DesativarObjeto()
    {
        if (objetoParaAtivarDesativar == null)
            return;
        objetoParaAtivarDesativar.SetActive(false);
        objetoAtivo = false;
        // The method is public and may be called with no buttons assigned; the object is still
        // hidden then.
        botaoAtivar?.Interactable = true;
        botaoDesativar?.Interactable = false;
        Log.Info("Objeto desativado");
    }
}
