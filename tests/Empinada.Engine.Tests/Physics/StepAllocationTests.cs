using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Physics;

namespace Empinada.Engine.Tests.Physics;

public class StepAllocationTests
{
    private sealed class Counter : Component
    {
        public int Enters, Leaves;

        protected override void OnTriggerEnter(Collider other) => Enters++;

        protected override void OnTriggerLeave(Collider other) => Leaves++;
    }

    [Fact]
    public void NewContactsAndTriggerCrossingsAllocateNothingOnceTheWorldHasWarmedUp()
    {
        const int balls = 24, tiles = 8;
        const float spacing = 70f;
        using var s = new PhysicsScene();
        for (int t = 0; t < tiles; t++)
            s.StaticBox(new Vector3(spacing * t, -0.5f, 0), new Vector3(60, 1, 60), name: "chão");
        var zone = s.StaticBox(new Vector3(spacing * (tiles - 1) / 2, 3, 0), new Vector3(spacing * tiles, 1, 60), name: "zona");
        zone.IsTrigger = true;
        var counter = zone.SceneObject.AddComponent<Counter>();
        var bodies = new Rigidbody[balls];
        for (int i = 0; i < balls; i++)
            bodies[i] = s.Sphere(new Vector3(0, -50f - 2f * i, 0), 0.5f);

        // Each round drops every ball through the trigger onto a tile of its own, so each brings pairs the solver has never held.
        void Round(int tile)
        {
            for (int i = 0; i < balls; i++)
            {
                bodies[i].Transform.Position = new Vector3(spacing * tile - 20f + 5f * (i % 8), 5f + 0.4f * (i / 8), -20f + 5f * (i / 8));
                bodies[i].Velocity = Vector3.Zero;
                bodies[i].AngularVelocity = Vector3.Zero;
            }
            s.Seconds(2f);
        }

        // Two rounds to warm up: the first fills the world's lists, the second is the first to move bodies that already lie on the ground.
        Round(0);
        Round(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int t = 2; t < tiles; t++)
            Round(t);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(balls * tiles, counter.Enters);
        Assert.Equal(balls * tiles, counter.Leaves);
        Assert.All(bodies, b => Assert.InRange(b.Transform.Position.Y, 0.4f, 0.6f));
        Assert.Equal(0, allocated);
    }
}
