using Empinada.Engine.Core;

namespace Empinada.Engine.Physics;

/// <summary>Base of every collider shape: a collider or trigger volume that belongs to the nearest rigid body above it.</summary>
public abstract class Collider : Component
{
    /// <summary>True for a trigger volume: it reports enter and leave and does not push back.</summary>
    public bool IsTrigger { get; set; }
}
