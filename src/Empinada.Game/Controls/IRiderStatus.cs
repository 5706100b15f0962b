using Empinada.Engine.Core;

namespace Empinada.Game.Controls;

/// <summary>What the cameras need of the rider status on a bike: whether the rider was thrown off, and the ragdoll that replaced them.</summary>
public interface IRiderStatus
{
    /// <summary>True while the rider is off the bike.</summary>
    bool IsDislodged { get; }

    /// <summary>The ragdoll created on this peer for the thrown rider, or null.</summary>
    SceneObject? Ragdoll { get; }
}
