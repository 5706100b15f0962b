namespace Empinada.Game.Features;

/// <summary>How a trick's progress follows the bike's wheelie angle.</summary>
public enum Mode
{
    /// <summary>Progress is the angle's place between the trick's start and end angles.</summary>
    WheelieAngle = 0,

    /// <summary>Progress ramps up at 3 a second while the angle is at least the start angle, and down at 3 a second below it.</summary>
    AfterValue = 1,
}
