using System.Numerics;
using Empinada.Engine.Physics;

namespace Empinada.Game.Bike;

/// <summary>Every body of a bike as it was at one moment, pose and velocities, to be given back exactly: a bike held still
/// for a while rides on afterwards as if it had never stopped.</summary>
internal sealed class BikeSnapshot
{
    private readonly List<(Rigidbody Body, Vector3 Position, Quaternion Rotation, Vector3 Velocity, Vector3 AngularVelocity)> _bodies;

    private BikeSnapshot(List<(Rigidbody, Vector3, Quaternion, Vector3, Vector3)> bodies) => _bodies = bodies;

    /// <summary>The bike of <paramref name="moto"/> as it is now, parents before children.</summary>
    public static BikeSnapshot Take(MotoController moto) => new(moto.GetComponentsInChildren<Rigidbody>()
        .OrderBy(b => SpawnMove.Depth(b.Transform))
        .Select(b => (b, b.Transform.Position, b.Transform.Rotation, b.Velocity, b.AngularVelocity)).ToList());

    /// <summary>Puts every body still there back where it was, moving as it moved.</summary>
    public void Restore()
    {
        // Parents first: a parent's move carries its children to the very poses they are then given again.
        foreach (var (body, position, rotation, velocity, angular) in _bodies)
        {
            if (body.IsDestroyed)
                continue;
            body.Transform.SetPositionAndRotation(position, rotation);
            body.Velocity = velocity;
            body.AngularVelocity = angular;
        }
    }
}
