using Empinada.Engine.Rendering;

namespace Empinada.Engine.UI;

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
