using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Physics;

namespace Empinada.Game.Bike;

/// <summary>Where a bike's moving parts (fork, swing arm, wheels) sit on its chassis as built, so a fallen bike can be put back
/// together before it is stood up: lying, its fork hangs out and its wheels sag away from the chassis.</summary>
internal sealed class BikeRestPose
{
    private readonly List<(Transform Part, Vector3 Position, Quaternion Rotation)> _parts = [];

    /// <summary>Takes the parts' present places on <paramref name="root"/> as their rest.</summary>
    public static BikeRestPose Capture(Transform root)
    {
        var pose = new BikeRestPose();
        var inverse = Quaternion.Inverse(root.Rotation);
        foreach (var body in root.SceneObject.GetComponentsInChildren<Rigidbody>())
        {
            if (body.Transform != root)
                pose._parts.Add((body.Transform, root.InverseTransformPoint(body.Transform.Position), inverse * body.Transform.Rotation));
        }
        return pose;
    }

    /// <summary>Puts every part back at its rest on <paramref name="root"/> as it stands now.</summary>
    public void Restore(Transform root)
    {
        foreach (var (part, position, rotation) in _parts)
        {
            part.Position = root.TransformPoint(position);
            part.Rotation = root.Rotation * rotation;
        }
    }
}
