using System.Numerics;

namespace Empinada.Game.Content.Rider;

/// <summary>One bone of the humanoid skeleton: its name, its parent's name (null for the root), its bind offset from the parent and the radius of the limb segment it starts.</summary>
/// <param name="Name">The bone's name in the common humanoid rig naming.</param>
/// <param name="Parent">The parent bone's name, or null for the root.</param>
/// <param name="Offset">The bone's bind position in its parent's frame, metres; every bind rotation is identity.</param>
/// <param name="Radius">Half the thickness of the body from this bone to its first child, metres; 0 where nothing is drawn or collided.</param>
public readonly record struct HumanoidBone(string Name, string? Parent, Vector3 Offset, float Radius);
