using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;

namespace Empinada.Game.Features;

/// <summary>Picks out the left and right turn-signal lamps of one lamp unit and gives them the amber glow.</summary>
public sealed class SetasConfig : Component, ITemplateChecked
{
    /// <summary>The glow of a lit signal lamp and of a lit arrow icon.</summary>
    public static readonly Color Amber = new(255f, 150f, 0f, 1f);

    public int setaDireitaIndex;
    public int setaEsquerdaIndex;
    public Material? setaDireita;
    public Material? setaEsquerda;
    public LampMesh? mr;

    protected override void OnCreate()
    {
        mr = GetComponent<LampMesh>();
        setaDireita = mr?.MaterialAt(setaDireitaIndex);
        setaEsquerda = mr?.MaterialAt(setaEsquerdaIndex);
        setaEsquerda?.SetColor(Material.EmissionColorProperty, Amber);
        setaDireita?.SetColor(Material.EmissionColorProperty, Amber);
    }

    /// <inheritdoc />
    public string? MissingReference()
    {
        var unit = GetComponent<LampMesh>();
        if (unit == null)
            return "lamp unit on its object";
        return unit.MaterialAt(setaDireitaIndex) == null ? nameof(setaDireitaIndex) : unit.MaterialAt(setaEsquerdaIndex) == null ? nameof(setaEsquerdaIndex) : null;
    }
}
