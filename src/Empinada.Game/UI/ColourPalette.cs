using Empinada.Engine.Core;

namespace Empinada.Game.UI;

/// <summary>The colours of the signs (the mini-map's badges), chosen for the player's colour vision. Every sign also differs
/// by its glyph, so the palette only makes the colours themselves tell apart too.</summary>
public enum ColourPalette
{
    Standard = 0,

    /// <summary>For the red-green deficiencies (deuteranopia, protanopia): vermilion, blue, yellow and white, which they keep apart.</summary>
    RedGreen = 1,

    /// <summary>For the blue-yellow deficiency (tritanopia): red, cyan, pink and dark grey.</summary>
    BlueYellow = 2,
}

/// <summary>Where the palette is kept, and its captions.</summary>
public static class Palettes
{
    public const string SettingsKey = "palette";

    /// <summary>The captions, in the order of <see cref="ColourPalette"/>.</summary>
    public static readonly string[] Captions = ["Padrão", "Deuteranopia / protanopia", "Tritanopia"];

    /// <summary>The palette a profile holds; an unknown value reads as the standard one.</summary>
    public static ColourPalette Of(SettingsStore settings) =>
        settings.GetInt(SettingsKey) is var p && Enum.IsDefined((ColourPalette)p) ? (ColourPalette)p : ColourPalette.Standard;
}
