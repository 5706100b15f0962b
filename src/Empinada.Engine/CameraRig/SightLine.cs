using System.Numerics;
using Empinada.Engine.Physics;

namespace Empinada.Engine.CameraRig;

/// <summary>Keeps a camera on the near side of walls: the fixed scenery between what it looks at and where it would stand pulls it in.</summary>
/// <remarks>Only colliders without a rigid body count, so bikes, riders and props passing through the view never make it jump.</remarks>
public static class SightLine
{
    /// <summary>How far in front of a wall the camera stops, in metres.</summary>
    public const float Margin = 0.3f;

    /// <summary>The closest the camera comes to what it looks at, however tight the space.</summary>
    public const float MinDistance = 0.6f;

    // Moving bodies in the way are looked past, a few at most.
    private const int MaxSkipped = 8;

    /// <summary>The distance from <paramref name="aim"/> toward <paramref name="wanted"/> the camera can stand at with fixed scenery
    /// in between, or the full distance when nothing is in the way.</summary>
    public static float ClearDistance(PhysicsWorld physics, Vector3 aim, Vector3 wanted)
    {
        var toCamera = wanted - aim;
        float full = toCamera.Length();
        if (full < 1e-4f)
            return full;
        var d = toCamera / full;
        var start = aim;
        float travelled = 0f;
        for (int i = 0; i < MaxSkipped; i++)
        {
            if (!physics.Raycast(start, d, out var hit, full - travelled))
                return full;
            if (hit.Rigidbody == null)
                return Math.Clamp(travelled + hit.Distance - Margin, MathF.Min(MinDistance, full), full);
            float advance = hit.Distance + 1e-3f;
            start += d * advance;
            travelled += advance;
        }
        return full;
    }

    /// <summary>Where the camera stands when it would stand at <paramref name="wanted"/> looking at <paramref name="aim"/>.</summary>
    public static Vector3 Clear(PhysicsWorld physics, Vector3 aim, Vector3 wanted)
    {
        var toCamera = wanted - aim;
        float full = toCamera.Length();
        return full < 1e-4f ? wanted : aim + toCamera * (ClearDistance(physics, aim, wanted) / full);
    }
}
