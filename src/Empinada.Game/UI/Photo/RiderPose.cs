using System.Numerics;
using Empinada.Engine.Core;

namespace Empinada.Game.UI.Photo;

/// <summary>One photo pose: how far some of the rider's bones turn from where the ride left them (degrees, about their own axes).
/// Its object is active while the pose is chosen.</summary>
public sealed class RiderPose : Component
{
    public string Title = "";
    public List<(string Bone, Vector3 Euler)> Turns = [];
}
