namespace Empinada.Engine.Physics;

/// <summary>A surface's friction and bounciness, shared by every collider that uses it; changes apply from the next physics step.</summary>
public sealed class PhysicsMaterial
{
    /// <summary>Creates a material; the defaults match an ordinary dry surface.</summary>
    public PhysicsMaterial(float staticFriction = 0.6f, float dynamicFriction = 0.6f, float bounciness = 0f)
    {
        StaticFriction = staticFriction;
        DynamicFriction = dynamicFriction;
        Bounciness = bounciness;
    }

    /// <summary>Friction coefficient while the surfaces do not slide against each other.</summary>
    public float StaticFriction
    {
        get;
        set => field = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "Friction must be zero or positive.");
    }

    /// <summary>Friction coefficient while the surfaces slide.</summary>
    public float DynamicFriction
    {
        get;
        set => field = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "Friction must be zero or positive.");
    }

    /// <summary>Restitution from 0 (no bounce) to 1 (elastic).</summary>
    public float Bounciness
    {
        get;
        set => field = Math.Clamp(value, 0f, 1f);
    }
}
