using Empinada.Engine.Core;

namespace Empinada.Game.Controls;

/// <summary>Names the camera object carried inside the rider's ragdoll, shown when the ragdoll is the local rider's.</summary>
public sealed class CameraHolder : Component, ITemplateChecked
{
    public SceneObject? camera;

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((camera, nameof(camera)));
}
