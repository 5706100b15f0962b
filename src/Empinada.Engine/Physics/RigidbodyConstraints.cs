namespace Empinada.Engine.Physics;

/// <summary>World axes along which a body may not move or about which it may not turn.</summary>
[Flags]
public enum RigidbodyConstraints
{
    /// <summary>No restriction.</summary>
    None = 0,
    /// <summary>No motion along world X.</summary>
    FreezePositionX = 1 << 1,
    /// <summary>No motion along world Y.</summary>
    FreezePositionY = 1 << 2,
    /// <summary>No motion along world Z.</summary>
    FreezePositionZ = 1 << 3,
    /// <summary>No turning about world X.</summary>
    FreezeRotationX = 1 << 4,
    /// <summary>No turning about world Y.</summary>
    FreezeRotationY = 1 << 5,
    /// <summary>No turning about world Z.</summary>
    FreezeRotationZ = 1 << 6,
    /// <summary>No motion at all.</summary>
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    /// <summary>No turning at all.</summary>
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    /// <summary>Neither motion nor turning.</summary>
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How a body's drawn pose follows its simulated pose.</summary>
public enum RigidbodyInterpolation
{
    /// <summary>Drawn where simulated.</summary>
    None,

    /// <summary>Drawn between the last two physics steps, for smooth motion at any frame rate.</summary>
    Interpolate,
}

/// <summary>How hard the solver works to keep a fast body from passing through others.</summary>
public enum CollisionDetectionMode
{
    /// <summary>Collisions found at the step's poses only.</summary>
    Discrete,

    /// <summary>Speculative contacts along the body's motion, for fast bodies.</summary>
    Continuous,
}
