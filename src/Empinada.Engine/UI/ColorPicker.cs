using Empinada.Engine.Mathematics;

namespace Empinada.Engine.UI;

/// <summary>A colour picker: a saturation and value square on the left, a hue bar on the right.</summary>
/// <remarks>Picking raises <see cref="ColorChanged"/>; setting <see cref="CurrentColor"/> from code does not.</remarks>
public sealed class ColorPicker : Graphic, IPointerDownHandler, IDragHandler
{
    private bool _onHueBar;

    /// <summary>Width of the hue bar, canvas units.</summary>
    public float HueBarWidth { get; set; } = 48f;

    /// <summary>Space between the square and the bar, canvas units.</summary>
    public float Gap { get; set; } = 16f;

    /// <summary>Hue, 0 to 1.</summary>
    public float Hue { get; private set; }

    /// <summary>Saturation, 0 to 1.</summary>
    public float Saturation { get; private set; }

    /// <summary>Value (brightness), 0 to 1.</summary>
    public float Brightness { get; private set; } = 1f;

    /// <summary>The colour the picker shows each time it is opened.</summary>
    public Color StartingColor { get; set; } = Color.White;

    /// <summary>Raised with the new colour when the player picks one.</summary>
    public event Action<Color>? ColorChanged;

    /// <summary>The colour now chosen (opaque).</summary>
    public Color CurrentColor
    {
        get => Color.FromHsv(Hue, Saturation, Brightness);
        set
        {
            var (h, s, v) = value.ToHsv();
            // Greys have no hue: keep the bar where it was.
            if (s > 0f && v > 0f)
                Hue = h;
            Saturation = s;
            Brightness = v;
        }
    }

    /// <summary>The square's rectangle, in the same units as <paramref name="area"/>.</summary>
    public Rect SquareRect(Rect area, float scale) =>
        new(area.X, area.Y, MathF.Max(0, area.Width - (HueBarWidth + Gap) * scale), area.Height);

    /// <summary>The hue bar's rectangle, in the same units as <paramref name="area"/>.</summary>
    public Rect HueRect(Rect area, float scale) =>
        new(area.X + area.Width - HueBarWidth * scale, area.Y, HueBarWidth * scale, area.Height);

    /// <inheritdoc />
    protected override void OnEnabled() => CurrentColor = StartingColor;

    void IPointerDownHandler.OnPointerDown(PointerEvent e)
    {
        var (p, square, hue) = Locate(e);
        _onHueBar = p.X >= hue.X;
        Pick(p, square, hue);
    }

    void IDragHandler.OnDrag(PointerEvent e)
    {
        var (p, square, hue) = Locate(e);
        Pick(p, square, hue);
    }

    private (System.Numerics.Vector2 P, Rect Square, Rect Hue) Locate(PointerEvent e)
    {
        var local = Rect.ScreenToLocal(e.Position);
        var size = Rect.Size;
        var area = new Rect(0, 0, size.X, size.Y);
        return (local, SquareRect(area, 1f), HueRect(area, 1f));
    }

    private void Pick(System.Numerics.Vector2 p, Rect square, Rect hue)
    {
        var before = CurrentColor;
        if (_onHueBar)
        {
            // Local y runs up: red at the top of the bar, through the hues downwards.
            Hue = Math.Clamp(1f - p.Y / MathF.Max(1f, hue.Height), 0f, 1f);
            if (Hue >= 1f)
                Hue = 0f;
        }
        else
        {
            Saturation = Math.Clamp((p.X - square.X) / MathF.Max(1f, square.Width), 0f, 1f);
            Brightness = Math.Clamp((p.Y - square.Y) / MathF.Max(1f, square.Height), 0f, 1f);
        }
        var now = CurrentColor;
        if (now != before)
            ColorChanged?.Invoke(now);
    }
}
