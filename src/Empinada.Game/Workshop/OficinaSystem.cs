using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Game.Bike;

namespace Empinada.Game.Workshop;

/// <summary>The map's workshop spot: shows the enter button to a rider stopped by it, and takes the rider in and out.</summary>
public sealed class OficinaSystem : Component
{
    /// <summary>The enter button is shown closer than this to the spot (metres).</summary>
    public const float EnterDistance = 3f;

    public SceneObject? enterOficinaBtn;

    /// <summary>Where the bike is parked: the spot's position and heading.</summary>
    public SceneObject? oficinaPlace;

    /// <summary>The map's drive-controls canvas.</summary>
    public SceneObject? ControllerCanvas;

    /// <summary>The workshop menu's canvas; hidden until the rider first enters.</summary>
    public SceneObject? oficinaCanvas;

    /// <summary>Scene objects hidden while the local player is inside.</summary>
    public List<SceneObject> objsToDeactivate = [];

    public MotoStatus? mt;

    /// <summary>The scene's workshop (the first created), or null.</summary>
    public static OficinaSystem? GetInstance(World world) => WorkshopState.Of(world).WorkshopSystem is { IsDestroyed: false } s ? s : null;

    protected override void OnCreate()
    {
        var shared = WorkshopState.Of(World);
        if (shared.WorkshopSystem is not { IsDestroyed: false })
            shared.WorkshopSystem = this;
        oficinaCanvas?.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        var shared = WorkshopState.Of(World);
        if (shared.WorkshopSystem == this)
            shared.WorkshopSystem = null;
    }

    protected override void FrameStep()
    {
        var owner = OficinaController.GetOwner(World);
        if (owner == null || enterOficinaBtn == null || oficinaPlace == null)
            return;
        if (mt is not { IsDestroyed: false })
            mt = MotoController.GetOwner(World)?.GetComponent<MotoStatus>();
        bool near = Vector3.Distance(oficinaPlace.Transform.Position, owner.Transform.Position) < EnterDistance;
        bool show = near && !owner.isOnShop.Value && mt is { dislodged.Value: false };
        if (enterOficinaBtn.ActiveSelf != show)
            enterOficinaBtn.SetActive(show);
    }

    /// <summary>True enters the workshop; false goes back from the piece list to the categories, or leaves from the categories.</summary>
    public void EnterOficina(bool enter)
    {
        var owner = OficinaController.GetOwner(World);
        if (owner == null)
            return;
        if (enter)
        {
            owner.isOnShop.Value = true;
            foreach (var o in objsToDeactivate)
                o.SetActive(false);
            return;
        }
        var menu = OficinaMenu.GetInstance(World);
        if (menu is { onPieces: true })
        {
            OficinaDropdownController.GetInstance(World)?.piece?.ColorsUpdate();
            menu.GetCategorias();
            OficinaController.ResetCamera(World);
            return;
        }
        owner.isOnShop.Value = false;
        foreach (var o in objsToDeactivate)
            o.SetActive(true);
    }
}
