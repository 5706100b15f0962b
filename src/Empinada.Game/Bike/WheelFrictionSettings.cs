using System.Numerics;
using Empinada.Engine.Physics;

namespace Empinada.Game.Bike;

/// <summary>Tyre friction of one bike: the wheel materials and the (static, dynamic) pairs written into them every step.</summary>
public sealed class WheelFrictionSettings
{
    /// <summary>Surface material of the front wheel collider(s).</summary>
    public PhysicsMaterial? fPhysicMaterial;

    /// <summary>Surface material of the rear wheel collider.</summary>
    public PhysicsMaterial? rPhysicMaterial;

    /// <summary>Front static (x) and dynamic (y) friction.</summary>
    public Vector2 fFriction = new(1f, 1f);

    /// <summary>Rear static (x) and dynamic (y) friction.</summary>
    public Vector2 rFriction = new(1f, 1f);

    /// <summary>The share of a wheel's sideways velocity kept each step on the ground: clamp(1 / (x + y), 0, 1).</summary>
    public static float GripFactor(Vector2 friction)
    {
        float ratio = 1f / (friction.X + friction.Y);
        return float.IsNaN(ratio) ? 1f : Math.Clamp(ratio, 0f, 1f);
    }
}
