namespace Empinada.Engine.UI;

/// <summary>Horizontal and vertical placement of text in its rectangle.</summary>
public enum TextAlign
{
    /// <summary>Top left.</summary>
    TopLeft,
    /// <summary>Top centre.</summary>
    Top,
    /// <summary>Top right.</summary>
    TopRight,
    /// <summary>Middle left.</summary>
    Left,
    /// <summary>Centre.</summary>
    Center,
    /// <summary>Middle right.</summary>
    Right,
    /// <summary>Bottom left.</summary>
    BottomLeft,
    /// <summary>Bottom centre.</summary>
    Bottom,
    /// <summary>Bottom right.</summary>
    BottomRight,
}

/// <summary>A text label drawn with the interface font, which covers every Portuguese character.</summary>
public sealed class Text : Graphic
{
    /// <summary>A label that does not catch the pointer (its control does).</summary>
    public Text() => RaycastTarget = false;

    /// <summary>The text shown.</summary>
    public string Value { get; set; } = "";

    /// <summary>Letter height in canvas units.</summary>
    public float FontSize { get; set; } = 36f;

    /// <summary>Where the text sits in the rectangle.</summary>
    public TextAlign Alignment { get; set; } = TextAlign.Left;

    /// <summary>Whether long lines break at spaces to fit the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Whether a line too wide for the rectangle (when not wrapping) is cut and ends in "…" instead of running over.</summary>
    public bool Ellipsis { get; set; }

    /// <summary>Whether a line too wide for the rectangle (when not wrapping) is drawn smaller to fit, down to <see cref="MinShrink"/> of its size, before any "…" cut.</summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>The smallest share of <see cref="FontSize"/> that <see cref="ShrinkToFit"/> goes down to, so a text stays readable.</summary>
    public const float MinShrink = 0.6f;

    /// <summary>The font size that fits a line <paramref name="width"/> wide at <paramref name="size"/> into <paramref name="room"/>, as <see cref="ShrinkToFit"/> draws it.</summary>
    public static float FittedSize(float size, float width, float room) =>
        width <= room || width <= 0f ? size : MathF.Max(size * MinShrink, size * room / width);

    /// <summary>Where an input field's caret stands (a character index), or −1 for none.</summary>
    public int CaretIndex { get; set; } = -1;
}
