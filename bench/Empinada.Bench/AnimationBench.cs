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

/// <summary>The "animation" bench: the cost of one frame of the riders' animation, rig constraints and pose components for a room of bikes.</summary>
/// <remarks>The bikes are the game's templates standing on the ground, held still (kinematic, controllers and crash checks off) and rocked by hand,
/// so every rider stays seated and nothing falls; the figure is the median frame with the riders minus the median frame with their animation,
/// rig and pose components switched off.</remarks>
internal sealed class AnimationBench : ICommand
{
    public string Name => "animation";

    public string Summary => "the cost of one frame of the riders' animation, rig constraints and pose components for a room of bikes";

    public IReadOnlyList<CommandOption> Options { get; } =
    [
        new("--riders", "N", "the riders seated on bikes, 16 unless set"),
        new("--frames", "N", "measure N frames, 3000 unless set"),
    ];

    public int Run(CommandArgs args)
    {
        int riders = args.GetInt("--riders", 16);
        int frames = args.GetInt("--frames", 3000);
        using var world = new World(new WorldOptions { Seed = 1 });
        var templates = BikeTemplates.Register(world);
        var ground = world.CreateObject("Chao", new Vector3(riders * 1.5f, -0.5f, 0f));
        ground.AddComponent<BoxCollider>().Size = new Vector3(riders * 3f + 20f, 1f, 20f);
        var bikes = new List<SceneObject>();
        for (int i = 0; i < riders; i++)
            bikes.Add(HoldStill(world.Instantiate(templates[i % templates.Count], new Vector3(i * 3f, 0.2f, 0f), Quaternion.Identity), i));
        var seats = new SeatCheck(world, bikes);
        world.Step(1f / 60f);
        int bones = bikes[0].GetComponentInChildren<Skeleton>()!.Bones.Count;
        int constraints = bikes[0].GetComponentInChildren<RigBuilder>()!.Constraints.Count;
        // Rounds of frames with and without the riders, in turn, so a busy machine weighs on both alike.
        const int rounds = 6;
        var differences = new List<double>();
        FrameStats? withRiders = null, without = null;
        for (int r = 0; r < rounds; r++)
        {
            withRiders = Timing.Measure(frames / rounds, () => world.Step(1f / 60f), warmUp: 60, untimed: seats.Check);
            foreach (var bike in bikes)
                SetRider(bike, false);
            without = Timing.Measure(frames / rounds, () => world.Step(1f / 60f), warmUp: 60, untimed: seats.Check);
            foreach (var bike in bikes)
                SetRider(bike, true);
            differences.Add(withRiders.Percentile(50) - without.Percentile(50));
        }
        differences.Sort();
        Console.WriteLine($"rig ms ({riders} riders): {differences[rounds / 2]:F4}");
        Console.WriteLine($"riders seated in every frame: {seats.SeatedThroughout}/{riders} (checked in {seats.Frames} frames; lowest body {seats.LowestBody:F2} m)");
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
        // Rocked by hand the bike turns faster than a crash allows; the crash check is not rig work.
        bike.GetComponent<MotoStatus>()!.Enabled = false;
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

    /// <summary>Counts, frame by frame, the riders still on their bikes: not thrown, no ragdoll, the rider object in place under the bike.</summary>
    private sealed class SeatCheck(World world, List<SceneObject> bikes)
    {
        private readonly List<Rigidbody> _bodies = [];
        private readonly bool[] _thrown = new bool[bikes.Count];
        private readonly (MotoStatus Status, Transform Rider, Vector3 Seat)[] _riders = [.. bikes.Select(b =>
        {
            var rider = b.GetComponentInChildren<MotoAnimController>()!.Transform;
            return (b.GetComponent<MotoStatus>()!, rider, b.Transform.InverseTransformPoint(rider.Position));
        })];

        public int Frames { get; private set; }

        public float LowestBody { get; private set; } = float.PositiveInfinity;

        public int SeatedThroughout => _thrown.Count(t => !t);

        public void Check()
        {
            Frames++;
            for (int i = 0; i < _riders.Length; i++)
            {
                var (status, rider, seat) = _riders[i];
                var bike = bikes[i].Transform;
                bool seated = !status.IsDislodged && status.Ragdoll == null && rider.SceneObject.ActiveInHierarchy
                    && Vector3.Distance(bike.InverseTransformPoint(rider.Position), seat) < 0.05f;
                _thrown[i] |= !seated;
            }
            foreach (var body in world.FindComponents(_bodies))
                LowestBody = MathF.Min(LowestBody, body.Transform.Position.Y);
        }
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
