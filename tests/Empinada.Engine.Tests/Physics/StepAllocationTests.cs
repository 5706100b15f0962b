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

    private static void Place(Rigidbody body, Vector3 at)
    {
        body.Transform.Position = at;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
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
                Place(bodies[i], new Vector3(spacing * tile - 20f + 5f * (i % 8), 5f + 0.4f * (i / 8), -20f + 5f * (i / 8)));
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

    [Fact]
    public void BodiesPilingOntoEachOtherAllocateNothingOnceTheWorldHasWarmedUp()
    {
        // Balls dropped in a new order into a pit each round land on each other: the solver joins their islands and splits them
        // again as they roll apart, every round in a different order.
        const int balls = 24;
        using var s = new PhysicsScene();
        s.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), name: "chão");
        foreach (var (x, z, w, d) in new[] { (-1.6f, 0f, 0.2f, 3.4f), (1.6f, 0f, 0.2f, 3.4f), (0f, -1.6f, 3.4f, 0.2f), (0f, 1.6f, 3.4f, 0.2f) })
            s.StaticBox(new Vector3(x, 2, z), new Vector3(w, 4, d), name: "parede");
        var bodies = new Rigidbody[balls];
        for (int i = 0; i < balls; i++)
            bodies[i] = s.Sphere(new Vector3(8, 0.5f, -8 + 0.7f * i), 0.3f);
        var rng = new Random(3);
        var order = Enumerable.Range(0, balls).ToArray();
        float highest = 0f;

        void Round()
        {
            rng.Shuffle(order);
            for (int k = 0; k < balls; k++)
                Place(bodies[order[k]], new Vector3(-0.6f + 0.6f * (k % 3), 1f + 0.7f * (k / 3), -0.3f + 0.6f * (k % 2)));
            s.Seconds(2f);
            foreach (var b in bodies)
                highest = MathF.Max(highest, b.Transform.Position.Y);
            // Out of the pit again, apart, so that every island splits before the next round.
            for (int i = 0; i < balls; i++)
                Place(bodies[i], new Vector3(8, 0.5f, -8 + 0.7f * i));
            s.Seconds(0.5f);
        }

        Round();
        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < 6; r++)
            Round();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(highest > 1f, $"the balls never piled up: the highest lay at {highest:F2} m");
        Assert.Equal(0, allocated);
    }
}
