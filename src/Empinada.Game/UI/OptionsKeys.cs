namespace Empinada.Game.UI;

/// <summary>The settings-store keys of the options panel.</summary>
public static class OptionsKeys
{
    /// <summary>The render distance (float), the main camera's far clip.</summary>
    public const string RenderDistance = "RenderDistance";

    /// <summary>The master volume (float) in the mixer's decibels.</summary>
    public const string Volume = "volume";

    /// <summary>The quality level (integer), 0 the highest.</summary>
    public const string Quality = "quality";

    /// <summary>1 when the sun casts shadows (integer).</summary>
    public const string Shadows = "shadows";

    /// <summary>The mouse sensitivity of the cameras (float), 1 as it comes.</summary>
    public const string MouseSensitivity = "mousesensitivity";

    /// <summary>The window size the player chose (text such as "1600x900").</summary>
    public const string WindowSize = "windowsize";
}
