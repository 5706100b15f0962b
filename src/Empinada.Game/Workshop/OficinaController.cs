using System.Numerics;
using Empinada.Engine.CameraRig;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Networking;
using Empinada.Engine.Physics;
using Empinada.Game.Bike;
using Empinada.Game.Controls;

namespace Empinada.Game.Workshop;

/// <summary>The bike's side of the workshop: whether its owner is inside, parking it on the spot, and hiding bikes as the workshop asks.</summary>
/// <remarks>A bike whose owner is inside is hidden from everyone else; a rider inside sees no other bike.</remarks>
public sealed class OficinaController : NetworkedComponent, IBikeHider
{
    public const string PivotName = "pivo camera";
    public const string RigName = "CM FreeLook1";

    /// <summary>The categories found below the bike.</summary>
    public List<Category> categories = [];

    /// <summary>The bike's own on-screen control panels, hidden while in the workshop.</summary>
    public List<SceneObject> ControllersCanvas = [];

    /// <summary>True while the bike's owner is in the workshop (owner-written).</summary>
    public readonly ReplicatedValue<bool> isOnShop = new();

    /// <summary>The bike root's direct children, taken at creation and joined by any made later; switched off while the bike is hidden.</summary>
    public List<SceneObject> childs = [];

    public Rigidbody? rb;

    /// <summary>On other players' bikes: whether the local player was inside at the previous frame step.</summary>
    public bool last;

    // While the bike is hidden: what each of its children shows once it comes back.
    private readonly Dictionary<SceneObject, bool> _onReturn = [];
    private readonly List<SceneObject> _children = [];
    private bool _hidden;
    private bool _local;

    /// <summary>The local player's workshop component in <paramref name="world"/>, or null.</summary>
    public static OficinaController? GetOwner(World world) => WorkshopState.Of(world).Owner is { IsDestroyed: false } o ? o : null;

    protected override void OnCreate()
    {
        var shared = WorkshopState.Of(World);
        categories = [.. GetComponentsInChildren<Category>(true).OrderBy(c => c.MenuOrder)];
        _local = BikeOwnership.IsLocal(this);
        if (_local)
            shared.Owner = this;
        childs.Clear();
        foreach (var child in Transform.Children)
            childs.Add(child.SceneObject);
        isOnShop.Changed += OnChanged;
        rb = GetComponent<Rigidbody>();
        if (!_local)
        {
            // A late joiner hides a bike whose owner is already inside.
            OnChanged(false, isOnShop.Value);
            return;
        }
        shared.pivoCamera = Transform.Find(PivotName)?.SceneObject;
        shared.CMFreelook = shared.pivoCamera?.GetComponentsInChildren<FreeLookRig>(true).Find(r => r.Name == RigName);
        if (shared.pivoCamera != null)
            shared.realPivoPosition = shared.pivoCamera.Transform.LocalPosition;
        if (shared.CMFreelook != null)
        {
            shared.realRadius = shared.CMFreelook.MiddleRig.Radius;
            shared.realHeight = shared.CMFreelook.MiddleRig.Height;
        }
    }

    protected override void OnDestroyed()
    {
        isOnShop.Changed -= OnChanged;
        var shared = WorkshopState.Of(World);
        if (shared.Owner == this)
        {
            shared.Owner = null;
            shared.isOnOficina = false;
        }
    }

    /// <summary>Puts the workshop camera back on the template's orbit and pivot.</summary>
    public static void ResetCamera(World world)
    {
        var shared = WorkshopState.Of(world);
        if (shared.CMFreelook is { IsDestroyed: false } rig)
        {
            rig.MiddleRig.Height = shared.realHeight;
            rig.MiddleRig.Radius = shared.realRadius;
        }
        if (shared.pivoCamera is { IsDestroyed: false } pivot)
            pivot.Transform.LocalPosition = shared.realPivoPosition;
    }

    protected override void FrameStep()
    {
        var shared = WorkshopState.Of(World);
        if (_local)
        {
            if (isOnShop.Value)
                Park();
            shared.isOnOficina = isOnShop.Value;
            return;
        }
        if (_hidden)
            KeepChildrenHidden();
        if (shared.isOnOficina != last)
        {
            if (shared.isOnOficina)
                SetChildren(false);
            else if (!isOnShop.Value)
                SetChildren(true);
        }
        last = shared.isOnOficina;
    }

    private void OnChanged(bool was, bool now)
    {
        var shared = WorkshopState.Of(World);
        if (!_local)
        {
            if (!shared.isOnOficina)
                SetChildren(!now);
            return;
        }
        var system = OficinaSystem.GetInstance(World);
        system?.oficinaCanvas?.SetActive(now);
        system?.ControllerCanvas?.SetActive(!now);
        foreach (var canvas in ControllersCanvas)
            canvas.SetActive(!now);
        if (GetComponent<MotoStatus>() is { } status)
        {
            status.safeTime = MotoStatus.GracePeriod;
            status.Enabled = !now;
        }
        if (system?.oficinaPlace is { } place)
            Transform.Position = place.Transform.Position;
        if (!now)
        {
            ResetCamera(World);
            return;
        }
        if (Transform.Find(TrocarCamera.ObjectName)?.SceneObject.GetComponent<TrocarCamera>() is { } switcher)
        {
            if (!switcher.isCamera1Active)
                switcher.SwitchCamera();
            // The workshop moves the first rig's orbit, so that rig must be the live one whichever the rider had chosen.
            if (switcher.currentActiveCameraIndex != 0)
            {
                switcher.currentActiveCameraIndex = 0;
                switcher.SetActiveCamera(0);
            }
        }
    }

    /// <summary>Holds the bike on the spot: no sliding, no turning about the vertical, the spot's heading with its own pitch and roll.</summary>
    private void Park()
    {
        if (OficinaSystem.GetInstance(World)?.oficinaPlace is not { } place)
            return;
        if (rb != null)
        {
            rb.Velocity = new Vector3(0f, rb.Velocity.Y, 0f);
            var spin = rb.AngularVelocity;
            rb.AngularVelocity = new Vector3(spin.X, 0f, spin.Z);
        }
        var at = place.Transform.Position;
        Transform.Position = new Vector3(at.X, Transform.Position.Y, at.Z);
        var own = Quat.ToEuler(Transform.Rotation);
        float yaw = Quat.ToEuler(place.Transform.Rotation).Y;
        Transform.Rotation = Quat.Euler(Angles.Wrap360(own.X), Angles.Wrap360(yaw), Angles.Wrap360(own.Z));
    }

    /// <inheritdoc />
    public bool Defer(SceneObject part, bool active)
    {
        if (!_hidden || part.Transform.Parent != Transform)
            return false;
        _onReturn[part] = active;
        return true;
    }

    // The children come back as their states stand now: each as it was when hidden, or as its state asked since (BikeVisibility).
    private void SetChildren(bool shown)
    {
        if (shown == !_hidden)
            return;
        _hidden = !shown;
        if (!shown)
        {
            KeepChildrenHidden();
            return;
        }
        foreach (var (child, active) in _onReturn)
        {
            if (!child.IsDestroyed)
                child.SetActive(active);
        }
        _onReturn.Clear();
    }

    // Keeps every child off while the bike is hidden: one made meanwhile (the name plate of a bike first seen with its owner inside)
    // comes back as it was made, and one shown meanwhile by a state comes back shown.
    private void KeepChildrenHidden()
    {
        // Switching a child off can move others under the root (a trick hands its limb targets back), so the loop runs over a copy.
        _children.Clear();
        foreach (var t in Transform.Children)
            _children.Add(t.SceneObject);
        foreach (var child in _children)
        {
            if (child.IsDestroyed)
                continue;
            if (_onReturn.TryAdd(child, child.ActiveSelf))
            {
                if (!childs.Contains(child))
                    childs.Add(child);
            }
            else if (child.ActiveSelf)
                _onReturn[child] = true;
            child.SetActive(false);
        }
    }
}
