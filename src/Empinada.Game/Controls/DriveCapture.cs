using Empinada.Engine.Core;

namespace Empinada.Game.Controls;

/// <summary>Who holds the drive controls away from the bike: while anything does (an open pause panel, photo mode), the bike gets the inputs
/// of hands let go, whatever keys, buttons or sticks are held.</summary>
public sealed class DriveCapture
{
    private readonly HashSet<object> _holders = [];

    /// <summary>True while something holds the drive controls.</summary>
    public bool IsTaken => _holders.Count > 0;

    /// <summary>The drive controls of <paramref name="world"/>.</summary>
    public static DriveCapture Of(World world) => world.Shared<DriveCapture>();

    /// <summary>Takes the drive controls for <paramref name="holder"/>, until it gives them back.</summary>
    public void Take(object holder) => _holders.Add(holder);

    /// <summary>Gives back what <paramref name="holder"/> took; nothing when it took nothing.</summary>
    public void GiveBack(object holder) => _holders.Remove(holder);
}
