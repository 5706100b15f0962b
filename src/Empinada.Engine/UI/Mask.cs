using Empinada.Engine.Core;

namespace Empinada.Engine.UI;

/// <summary>Marks its element's rectangle as the clip of everything below it: children outside it are neither drawn nor hit.</summary>
public sealed class Mask : Component
{
    /// <summary>Whether the element's own image is drawn too.</summary>
    public bool ShowMaskGraphic { get; set; } = true;
}
