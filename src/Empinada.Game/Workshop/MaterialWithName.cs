using Empinada.Engine.Rendering;

namespace Empinada.Game.Workshop;

/// <summary>One paintable colour slot of a mod piece: which entry of the piece renderer's material list it paints, and whether the piece has it.</summary>
public sealed class MaterialWithName
{
    public const string PrimaryName = "Primary";
    public const string SecondaryName = "Secondary";

    /// <summary>How the workshop shows a slot's name to the player.</summary>
    public static string Caption(string name) => name switch
    {
        PrimaryName => "Cor principal",
        SecondaryName => "Cor secundária",
        _ => name,
    };

    /// <summary>The renderer's own copy of the slot's material; filled when the piece is created.</summary>
    public Material? material;

    /// <summary>"Primary" or "Secondary", set when the piece is created; the slot dropdown shows and compares it.</summary>
    public string name = "";

    /// <summary>Position of the slot's material in the renderer's material list.</summary>
    public int index;

    /// <summary>Whether the piece has this slot at all.</summary>
    public bool enabled;
}
