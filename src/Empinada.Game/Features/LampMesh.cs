using Empinada.Engine.Core;
using Empinada.Engine.Rendering;

namespace Empinada.Game.Features;

/// <summary>A lamp unit made of several drawn pieces, each piece one material slot of the unit, in order.</summary>
/// <remarks>Our renderers draw one material each, so a tail unit with a brake light and two signals is three pieces; the lights
/// address the pieces by slot index as they would the materials of one mesh.</remarks>
public sealed class LampMesh : Component, ITemplateChecked
{
    public List<MeshRenderer> Slots = [];

    /// <summary>The renderer-owned material of slot <paramref name="index"/>, or null when there is no such slot.</summary>
    public Material? MaterialAt(int index) => index >= 0 && index < Slots.Count ? Slots[index].Material : null;

    /// <inheritdoc />
    public string? MissingReference() => Slots.Count == 0 ? "lamp pieces (slots)" : null;
}
