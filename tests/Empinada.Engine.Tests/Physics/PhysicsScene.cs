/*
 * Gives physics tests a world they step by hand, so simulated time depends on the steps asked for
 * and not on the clock. The helpers create an object, add its collider and then, for moving
 * bodies, a Rigidbody, and return the component that a test goes on to adjust. Dispose ends the
 * world, so a test holds the scene in a using declaration.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Physics;

namespace Empinada.Engine.Tests.Physics;

/// <summary>A headless world with helpers to build bodies and step exact physics steps.</summary>
internal sealed class PhysicsScene : IDisposable
{
    /// <summary>
    /// Property initialisers run before the constructor body, so World already exists when its
    /// physics is looked up here.
    /// </summary>
    public PhysicsScene() => Physics = PhysicsWorld.Of(World);

    public World World { get; } = new(new WorldOptions { Seed = 1 });

    public PhysicsWorld Physics { get; }

    /// <summary>Runs whole physics steps, one per frame.</summary>
    public void Steps(int count)
    {
        for (int i = 0; i < count; i++)
            World.Step(World.Time.FixedDeltaTime);
    }

    /// <summary>
    /// Rounding keeps a quotient just below a whole number from losing a step: 1.5 s at 0.02 s
    /// gives 75.
    /// </summary>
    public void Seconds(float seconds) => Steps((int)MathF.Round(seconds / World.Time.FixedDeltaTime));

    public Rigidbody Box(Vector3 position, Vector3 size, float mass = 1f, Quaternion? rotation = null, PhysicsMaterial? material = null)
    {
        var o = World.CreateObject("box", position);
        o.Transform.Rotation = rotation ?? Quaternion.Identity;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.SharedMaterial = material;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public Rigidbody Sphere(Vector3 position, float radius, float mass = 1f)
    {
        var o = World.CreateObject("sphere", position);
        o.AddComponent<SphereCollider>().Radius = radius;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public BoxCollider StaticBox(Vector3 position, Vector3 size, Quaternion? rotation = null, PhysicsMaterial? material = null, string name = "static")
    {
        var o = World.CreateObject(name, position);
        o.Transform.Rotation = rotation ?? Quaternion.Identity;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.SharedMaterial = material;
        return c;
    }

    public void Dispose() => World.Dispose();
}
