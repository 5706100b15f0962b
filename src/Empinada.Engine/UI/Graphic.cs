using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;

namespace Empinada.Engine.UI;

/// <summary>A drawn user-interface element; those marked as raycast targets catch the pointer.</summary>
public abstract class Graphic : Component
{
    /// <summary>The element's colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>A state colour from a control (pressed, disabled), multiplied into <see cref="Color"/> when drawn.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Whether the element catches the pointer.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The layout rectangle beside this element.</summary>
    public UIRect Rect => SceneObject.GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();

    /// <summary>The colour as drawn.</summary>
    public Color DrawColor => Color * Tint;
}

/// <summary>A filled rectangle: flat colour, optionally a picture, optionally with rounded corners.</summary>
public sealed class Image : Graphic
{
    /// <summary>The picture, tinted by the colour; null for a flat colour.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Corner radius in canvas units; 0 for square corners.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Keeps the picture's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}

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

    /// <summary>Where an input field's caret stands (a character index), or −1 for none.</summary>
    public int CaretIndex { get; set; } = -1;
}

/// <summary>Marks its element's rectangle as the clip of everything below it: children outside it are neither drawn nor hit.</summary>
public sealed class Mask : Component
{
    /// <summary>Whether the element's own image is drawn too.</summary>
    public bool ShowMaskGraphic { get; set; } = true;
}
