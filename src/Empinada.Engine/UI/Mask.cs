using Empinada.Engine.Core;

namespace Empinada.Engine.UI;

/// <summary>Marks its element's rectangle as the clip of everything below it: children outside it are neither drawn nor hit.</summary>
public sealed class Mask : Component
{
    /// <summary>Whether the element's own image is drawn too.</summary>
    public bool ShowMaskGraphic { get; set; } = true;

    /// <summary>Clips to the ellipse inside the rectangle (a circle for a square one) instead of the rectangle itself; the
    /// element's own image is drawn round too.</summary>
    public bool Round { get; set; }
}
