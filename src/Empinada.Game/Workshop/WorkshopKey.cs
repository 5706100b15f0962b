using Empinada.Engine.Core;
using Empinada.Engine.UI;
using Empinada.Game.Controls;

namespace Empinada.Game.Workshop;

/// <summary>The workshop's key: enters at the spot while the enter button shows, goes back or leaves inside; and the back
/// button's caption, which says which of the two it does.</summary>
public sealed class WorkshopKey : Component
{
    public const string BackCaption = "◂ VOLTAR  (O)";
    public const string LeaveCaption = "SAIR DA OFICINA  (O)";

    public BindingAction Action = BindingAction.Workshop;
    public OficinaSystem? WorkshopSystem;
    public Text? BackText;

    protected override void FrameStep()
    {
        var owner = OficinaController.GetOwner(World);
        if (WorkshopSystem == null || owner == null)
            return;
        bool inside = owner.isOnShop.Value;
        if (inside && BackText != null)
            BackText.Value = OficinaMenu.GetInstance(World) is { onPieces: true } ? BackCaption : LeaveCaption;
        if (!KeyBindings.For(World).Down(World, Action))
            return;
        if (inside)
            WorkshopSystem.EnterOficina(false);
        else if (WorkshopSystem.enterOficinaBtn is { ActiveSelf: true })
            WorkshopSystem.EnterOficina(true);
    }
}
