using Empinada.Engine.Mathematics;

namespace Empinada.Engine.UI;

/// <summary>A text at its object's world position that always faces the camera, such as a name plate.</summary>
public sealed class WorldLabel : Empinada.Engine.Core.Component
{
    /// <summary>The text shown.</summary>
    public string Text { get; set; } = "";

    /// <summary>Letter height in metres.</summary>
    public float Height { get; set; } = 0.4f;

    /// <summary>Text colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Colour of the plate behind the text; fully transparent for none.</summary>
    public Color Background { get; set; } = new(0, 0, 0, 0.55f);
}
