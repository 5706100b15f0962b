namespace Empinada.Game.UI;

/// <summary>An interface scale the host chose for this run (the command line), which the stored one does not replace.</summary>
public sealed class InterfaceScaleChoice
{
    public float? Scale { get; set; }
}
