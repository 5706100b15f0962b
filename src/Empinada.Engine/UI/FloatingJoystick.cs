using System.Numerics;
using Empinada.Engine.Core;

namespace Empinada.Engine.UI;

/// <summary>An on-screen stick that appears under the pointer where it goes down inside the joystick's area.</summary>
/// <remarks>Horizontal and vertical deflections run from −1 to 1, right and up positive, inside the unit circle.</remarks>
public sealed class FloatingJoystick : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    private Vector2 _input;
    private Vector2 _external;

    /// <summary>The stick's base, shown at the press point while held.</summary>
    public UIRect? Background { get; set; }

    /// <summary>The knob, a child of the base, moved with the deflection.</summary>
    public UIRect? Handle { get; set; }

    /// <summary>Deflections below this length read as zero.</summary>
    public float DeadZone { get; set; }

    /// <summary>The pointer travel for full deflection, canvas units; half the base's width when 0.</summary>
    public float Radius { get; set; }

    /// <summary>A deflection from another device (keys, a gamepad stick), read while no pointer holds the stick; kept inside the unit circle.</summary>
    public Vector2 ExternalInput
    {
        get => _external;
        set => _external = !float.IsFinite(value.X) || !float.IsFinite(value.Y) ? Vector2.Zero
            : value.Length() > 1f ? Vector2.Normalize(value) : value;
    }

    /// <summary>Right positive, −1 to 1.</summary>
    public float Horizontal => Direction.X;

    /// <summary>Up positive, −1 to 1.</summary>
    public float Vertical => Direction.Y;

    /// <summary>Both deflections: the pointer's while it holds the stick, else <see cref="ExternalInput"/>.</summary>
    public Vector2 Direction => IsHeld ? _input : _external;

    /// <summary>True while a pointer holds the stick.</summary>
    public bool IsHeld { get; private set; }

    private float EffectiveRadius => Radius > 0 ? Radius : MathF.Max(1f, (Background?.SizeDelta.X ?? 200f) / 2);

    /// <inheritdoc />
    protected override void OnCreate() => Background?.SceneObject.SetActive(false);

    /// <inheritdoc />
    protected override void OnDisabled() => Release();

    void IPointerDownHandler.OnPointerDown(PointerEvent e)
    {
        var area = SceneObject.GetComponent<UIRect>();
        if (area == null)
            return;
        IsHeld = true;
        if (Background != null)
        {
            Background.AnchorMin = Vector2.Zero;
            Background.AnchorMax = Vector2.Zero;
            Background.AnchoredPosition = area.ScreenToLocal(e.Position);
            Background.SceneObject.SetActive(true);
        }
        Follow(e);
    }

    void IDragHandler.OnDrag(PointerEvent e) => Follow(e);

    void IPointerUpHandler.OnPointerUp(PointerEvent e) => Release();

    private void Follow(PointerEvent e)
    {
        if (!IsHeld || Background == null)
            return;
        var area = SceneObject.GetComponent<UIRect>();
        if (area == null)
            return;
        var offset = (area.ScreenToLocal(e.Position) - Background.AnchoredPosition) / EffectiveRadius;
        if (offset.Length() > 1f)
            offset = Vector2.Normalize(offset);
        _input = offset.Length() < DeadZone ? Vector2.Zero : offset;
        Handle?.AnchoredPosition = offset * EffectiveRadius;
    }

    private void Release()
    {
        IsHeld = false;
        _input = Vector2.Zero;
        Handle?.AnchoredPosition = Vector2.Zero;
        Background?.SceneObject.SetActive(false);
    }
}
