using System.Numerics;
using Empinada.Engine.CameraRig;
using Empinada.Engine.Core;

namespace Empinada.Game.Workshop;

/// <summary>The workshop's class-wide state of one world: the local bike, its workshop camera and whether its rider is inside.</summary>
public sealed class WorkshopState
{
    /// <summary>The local player's workshop component; null until the local bike exists.</summary>
    public OficinaController? Owner;

    /// <summary>The point the workshop camera orbits: the local bike's "pivo camera".</summary>
    public SceneObject? pivoCamera;

    /// <summary>The free-look rig "CM FreeLook1" of the local bike.</summary>
    public FreeLookRig? CMFreelook;

    /// <summary>The rig's middle orbit and the pivot's local position as the bike template had them.</summary>
    public float realRadius;
    public float realHeight;
    public Vector3 realPivoPosition;

    /// <summary>True while the local player is in the workshop.</summary>
    public bool isOnOficina;

    /// <summary>The piece chosen last in the workshop.</summary>
    public ModPiece? lastPiece;

    /// <summary>The scene's workshop, menu, slot dropdown and colour picker (the first of each created).</summary>
    public OficinaSystem? WorkshopSystem;
    public OficinaMenu? Menu;
    public OficinaDropdownController? Dropdown;
    public OficinaColorPickerController? ColorPicker;

    public static WorkshopState Of(World world) => world.Shared<WorkshopState>();
}
