namespace Empinada.Engine.Animation;

/// <summary>Which axes of a position or rotation a constraint drives.</summary>
[Flags]
public enum Axes
{
    /// <summary>No axis.</summary>
    None = 0,
    /// <summary>The X axis.</summary>
    X = 1,
    /// <summary>The Y axis.</summary>
    Y = 2,
    /// <summary>The Z axis.</summary>
    Z = 4,
    /// <summary>All three axes.</summary>
    All = X | Y | Z,
}
