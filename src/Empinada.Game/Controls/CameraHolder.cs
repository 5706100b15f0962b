using Empinada.Engine.Core;

namespace Empinada.Game.Controls;

/// <summary>Names the camera object carried inside the rider's ragdoll, shown when the ragdoll is the local rider's.</summary>
public sealed class CameraHolder : Component
{
    public SceneObject? camera;
}
