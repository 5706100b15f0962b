using System.Collections;
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;
using Empinada.Engine.UI;
using Empinada.Game.Bike;

namespace Empinada.Game.Economy;

/// <summary>The round map in the corner: a camera above the local bike, turned with its heading, draws the town, and icons laid over
/// the picture mark the bike, the designers' fixed places and the current job marker, pinned to the rim when outside.</summary>
public sealed class MiniMap : Component, ITemplateChecked
{
    /// <summary>Seconds between looks for the local bike.</summary>
    public const float SearchEvery = 0.1f;

    public PlayerInfo IconeDoPlayer = new();
    public List<IconeInfo> Icones = [];
    public GetPackagePoints PacotePonto = new();
    public DeliveryPoints EntregaPonto = new();
    public UIRect? MaskIcons;
    public Camera? MiniMapCamera;
    public Vector2 Scale = new(20f, 20f);
    public float MaxDistanceFromCenter = 100f;
    public SceneObject? workIcon;
    public SceneObject? deliveryIcon;

    private Routine? _search;
    private Vector2? _pitchRoll;

    /// <summary>The mini-map created last in <paramref name="world"/>, or null.</summary>
    public static MiniMap? GetInstance(World world) => world.Shared<Latest>().Map is { IsDestroyed: false } map ? map : null;

    protected override void OnCreate()
    {
        World.Shared<Latest>().Map = this;
        _search = StartRoutine(SearchPlayer());
        foreach (var place in Icones)
        {
            if (place.Icone != null && place.Local != null)
                CreateIcon(place.Icone, place.Local);
        }
    }

    protected override void OnDestroyed()
    {
        var latest = World.Shared<Latest>();
        if (latest.Map == this)
            latest.Map = null;
    }

    protected override void FrameStep()
    {
        var target = IconeDoPlayer.PlayerLocal;
        if (target is { IsDestroyed: true } && _search is not { IsDone: false })
        {
            // The bike went (the room was left or it was replaced): follow the next local bike.
            IconeDoPlayer.PlayerLocal = null;
            _search = StartRoutine(SearchPlayer());
            return;
        }
        if (target == null || MiniMapCamera == null)
            return;
        var cam = MiniMapCamera.Transform;
        var at = target.Transform.Position;
        cam.Position = new Vector3(at.X, cam.Position.Y, at.Z);
        // Pitch and roll as first set: read back from a camera looking straight down they would mix with the yaw.
        _pitchRoll ??= new Vector2(Angles.Wrap360(cam.EulerAngles.X), Angles.Wrap360(cam.EulerAngles.Z));
        cam.Rotation = Quat.Euler(_pitchRoll.Value.X, Heading(target.Transform), _pitchRoll.Value.Y);
    }

    /// <summary>A new pick-up marker: its icon replaces the last one.</summary>
    public void UpdateGetPackageIcon(SceneObject marker)
    {
        if (PacotePonto.LocalWork != null && workIcon != null)
            Destroy(workIcon);
        PacotePonto.LocalWork = marker;
        workIcon = PacotePonto.IconeWork == null ? null : CreateIcon(PacotePonto.IconeWork, marker);
    }

    /// <summary>A new delivery marker: its icon replaces the last one.</summary>
    public void UpdateDeliveryIcon(SceneObject marker)
    {
        if (EntregaPonto.LocalDelivery != null && deliveryIcon != null)
            Destroy(deliveryIcon);
        EntregaPonto.LocalDelivery = marker;
        deliveryIcon = EntregaPonto.IconeDelivery == null ? null : CreateIcon(EntregaPonto.IconeDelivery, marker);
    }

    /// <summary>An icon with <paramref name="picture"/> under <see cref="MaskIcons"/> that follows <paramref name="target"/> until it goes.</summary>
    public SceneObject? CreateIcon(Texture picture, SceneObject target)
    {
        if (MaskIcons == null)
            return null;
        var icon = MaskIcons.SceneObject.CreateChild(target.Name + "_Icon");
        icon.Transform.LocalScale = Vector3.One;
        var rect = icon.AddComponent<UIRect>();
        rect.SizeDelta = Scale;
        icon.AddComponent(new Image { Texture = picture, RaycastTarget = false });
        StartRoutine(Follow(icon, rect, target));
        return icon;
    }

    /// <summary>Where an icon stands from the map's centre, given its target in the map camera's viewport: scaled to the mask, then
    /// held inside the circle of half the mask's width and within <paramref name="maxDistance"/>.</summary>
    public static Vector2 IconOffset(Vector3 viewport, Vector2 maskSize, float maxDistance)
    {
        var offset = new Vector2((viewport.X - 0.5f) * maskSize.X, (viewport.Y - 0.5f) * maskSize.Y);
        float rim = maskSize.X * 0.5f;
        if (offset.Length() > rim)
            offset = Vector2.Normalize(offset) * rim;
        if (offset.Length() > maxDistance)
            offset = Vector2.Normalize(offset) * maxDistance;
        return offset;
    }

    /// <summary>The compass heading of <paramref name="t"/> in [0, 360), from its forward direction laid flat, so a wheelie or a
    /// bike on its side keeps its heading.</summary>
    public static float Heading(Transform t)
    {
        var f = t.Forward;
        if (f.X * f.X + f.Z * f.Z < 1e-8f)
            f = t.Up;
        return Angles.Wrap360(MathF.Atan2(f.X, f.Z) * 180f / MathF.PI);
    }

    private IEnumerator SearchPlayer()
    {
        while (true)
        {
            yield return new WaitSeconds(SearchEvery);
            if (MotoController.GetOwner(World) is not { } bike)
                continue;
            IconeDoPlayer.PlayerLocal = bike.SceneObject;
            if (IconeDoPlayer.PlayerIcone != null)
                CreateIcon(IconeDoPlayer.PlayerIcone, bike.SceneObject);
            yield break;
        }
    }

    private IEnumerator Follow(SceneObject icon, UIRect rect, SceneObject target)
    {
        while (true)
        {
            if (target.IsDestroyed || icon.IsDestroyed)
            {
                if (!icon.IsDestroyed)
                    Destroy(icon);
                yield break;
            }
            if (MiniMapCamera != null && MaskIcons != null)
            {
                var offset = IconOffset(MiniMapCamera.WorldToViewportPoint(target.Transform.Position), MaskIcons.Size, MaxDistanceFromCenter);
                rect.AnchoredPosition = offset;
            }
            yield return null;
        }
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset(
        (MaskIcons, nameof(MaskIcons)), (MiniMapCamera, nameof(MiniMapCamera)), (IconeDoPlayer.PlayerIcone, "IconeDoPlayer.PlayerIcone"),
        (PacotePonto.IconeWork, "PacotePonto.IconeWork"), (EntregaPonto.IconeDelivery, "EntregaPonto.IconeDelivery"));

    private sealed class Latest
    {
        public MiniMap? Map;
    }
}
