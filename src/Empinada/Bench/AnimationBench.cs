using System.Numerics;
using Empinada.Cli;
using Empinada.Engine.Animation;
using Empinada.Engine.Core;
using Empinada.Engine.Hosting;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;
using Empinada.Game.Bike;
using Empinada.Game.Content.Bikes;

namespace Empinada.Bench;

/// <summary>"bench animation": the cost of one frame of the riders' animation, rig constraints and pose components for a room of bikes.</summary>
/// <remarks>The bikes are the game's templates held still (kinematic, controllers off) and rocked by hand; the figure is the median frame with the riders minus the median frame with their animation, rig and pose components switched off.</remarks>
internal sealed class AnimationBench : IBenchmark
{
    public string Name => "animation";

    public int Run(CommandArgs args)
    {
        int riders = args.GetInt("--riders", 16);
        int frames = args.GetInt("--frames", 3000);
        using var world = new World(new WorldOptions { Seed = 1 });
        var templates = BikeTemplates.Register(world);
        var bikes = new List<SceneObject>();
        for (int i = 0; i < riders; i++)
            bikes.Add(HoldStill(world.Instantiate(templates[i % templates.Count], new Vector3(i * 3f, 0.2f, 0f), Quaternion.Identity), i));
        world.Step(1f / 60f);
        int bones = bikes[0].GetComponentInChildren<Skeleton>()!.Bones.Count;
        int constraints = bikes[0].GetComponentInChildren<RigBuilder>()!.Constraints.Count;
        // Rounds of frames with and without the riders, in turn, so a busy machine weighs on both alike.
        const int rounds = 6;
        var differences = new List<double>();
        FrameStats? withRiders = null, without = null;
        for (int r = 0; r < rounds; r++)
        {
            withRiders = Timing.Measure(frames / rounds, () => world.Step(1f / 60f), warmUp: 60);
            foreach (var bike in bikes)
                SetRider(bike, false);
            without = Timing.Measure(frames / rounds, () => world.Step(1f / 60f), warmUp: 60);
            foreach (var bike in bikes)
                SetRider(bike, true);
            differences.Add(withRiders.Percentile(50) - without.Percentile(50));
        }
        differences.Sort();
        Console.WriteLine($"rig ms ({riders} riders): {differences[rounds / 2]:F4}");
        Console.WriteLine(Timing.Summary(withRiders!, "frames with riders (last round)") + $", {bones} bones and {constraints} constraints per rider");
        Console.WriteLine(Timing.Summary(without!, "frames without (last round)"));
        return 0;
    }

    private static SceneObject HoldStill(SceneObject bike, int index)
    {
        foreach (var body in bike.GetComponentsInChildren<Rigidbody>(true))
            body.IsKinematic = true;
        bike.GetComponent<MotoController>()!.Enabled = false;
        bike.GetComponent<MotoSuspensionManager>()!.Enabled = false;
        bike.AddComponent(new Rocking { Phase = index * 0.7f });
        return bike;
    }

    private static void SetRider(SceneObject bike, bool on)
    {
        var rider = bike.GetComponentInChildren<MotoAnimController>()!.SceneObject;
        rider.GetComponent<AnimationPlayer>()!.Enabled = on;
        rider.GetComponentInChildren<RigBuilder>()!.Enabled = on;
        rider.GetComponent<MotoAnimController>()!.Enabled = on;
        rider.GetComponent<MotoProceduralIKHandler>()!.Enabled = on;
        foreach (var hand in rider.GetComponentsInChildren<HandController>(true))
            hand.Enabled = on;
    }

    /// <summary>Rocks the bike, steers its bars and publishes lean values as a ride would, so every constraint has something to follow.</summary>
    private sealed class Rocking : Component
    {
        public float Phase;

        protected override void FrameStep()
        {
            float t = Time.Time + Phase;
            var moto = GetComponent<MotoController>()!;
            Transform.LocalRotation = Quat.Euler(-10f * MathF.Max(0f, MathF.Sin(t * 0.5f)), 0f, 20f * MathF.Sin(t));
            moto.motoGeometry.handles!.Transform.LocalRotation = Quat.AngleAxis(15f * MathF.Sin(t * 1.3f), moto.RotationAxis);
            moto.pickUpSpeed.Value = 0.5f + 0.5f * MathF.Sin(t * 0.3f);
            moto.customLeanAxis.Value = MathF.Sin(t);
            var lean = moto.lumMPIKH!;
            lean.leanFowardAngle.Value = 5f + 20f * MathF.Max(0f, MathF.Sin(t * 0.5f));
            lean.leanSidewaysAngle.Value = -20f * MathF.Sin(t);
            lean.isOnWheelie.Value = MathF.Sin(t * 0.5f) > 0.5f;
        }
    }
}
