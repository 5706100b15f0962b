using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Engine.UI;

namespace Empinada.Game.Workshop;

/// <summary>The workshop's key: enters at the spot while the enter button shows, goes back or leaves inside; and the back
/// button's caption, which says which of the two it does.</summary>
public sealed class WorkshopKey : Component
{
    public const string BackCaption = "◂ VOLTAR  (O)";
    public const string LeaveCaption = "SAIR DA OFICINA  (O)";

    public Key key = Key.O;
    public OficinaSystem? system;
    public Text? backText;

    protected override void FrameStep()
    {
        var owner = OficinaController.GetOwner(World);
        if (system == null || owner == null)
            return;
        bool inside = owner.isOnShop.Value;
        if (inside && backText != null)
            backText.Value = OficinaMenu.GetInstance(World) is { onPieces: true } ? BackCaption : LeaveCaption;
        if (!Input.GetKeyDown(key) || UISystem.For(World).KeyboardCaptured)
            return;
        if (inside)
            system.EnterOficina(false);
        else if (system.enterOficinaBtn is { ActiveSelf: true })
            system.EnterOficina(true);
    }
}
