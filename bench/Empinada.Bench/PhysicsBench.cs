using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Empinada.Cli;
using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;
using Empinada.Game.Bike;
using Empinada.Game.Content.Scenes;
using Empinada.Game.Controls;

namespace Empinada.Bench;

/// <summary>The "physics" bench: the cost of one physics step with N two-wheeled rigs (default 16, --rigs N) riding a 1 km² terrain with ramps,
/// or with --bikes N the game's own bikes riding its map.</summary>
/// <remarks>A rig is a chassis box and two sphere wheels on configurable joints (a fork slider and a swing-arm hinge), driven like a bike:
/// drive torque on the rear wheel, the chassis roll written every step, four ray casts per step.</remarks>
internal sealed class PhysicsBench : ICommand
{
    private const float TerrainSize = 1000f;
    private const int TerrainCells = 100;

    public string Name => "physics";

    public string Summary => "the cost of one physics step: 16 two-wheeled rigs on a terrain with ramps, or with --bikes N the game's bikes on its map";

    public IReadOnlyList<CommandOption> Options { get; } =
    [
        new("--steps", "N", "measure N steps, 2000 unless set"),
        new("--rigs", "N", "the number of rigs, 16 unless set"),
        new("--bikes", "N", "ride N of the game's bikes on its map instead of the rigs"),
        CommandOption.Flag("--allocations", "with --bikes: list the types the measured steps allocate"),
    ];

    public int Run(CommandArgs args)
    {
        int steps = args.GetInt("--steps", 2000);
        if (args.Has("--bikes"))
            return RunBikes(args.GetInt("--bikes", 16), steps, args.Has("--allocations"));
        int rigs = args.GetInt("--rigs", 16);
        using var world = new World(new WorldOptions { Seed = 1 });
        BuildTerrain(world);
        for (int i = 0; i < rigs; i++)
        {
            // On a ring of 100 m round the centre, each heading its own way, so none rides off the edge.
            float heading = 360f * i / Math.Max(rigs, 1);
            var start = Vector3.Transform(new Vector3(0, 0, 100f), Quat.Euler(0, heading, 0));
            start.Y = TerrainHeight(start.X, start.Z) + 1.2f;
            BuildRig(world, start, Quat.Euler(0, heading + 20f, 0));
        }
        float dt = world.Time.FixedDeltaTime;
        for (int i = 0; i < 200; i++)
            world.Step(dt);
        var times = new double[steps];
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Step(dt);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Array.Sort(times);
        var drivers = world.FindComponents<RigDriver>();
        int upright = drivers.Count(d => d.Transform.Up.Y > 0.5f && d.Transform.Position.Y > -10f);
        float speed = drivers.Count > 0 ? drivers.Average(d => d.Chassis.Velocity.Length()) : 0f;
        Console.WriteLine($"physics step ms ({rigs} rigs): {times[steps / 2]:F4}");
        Console.WriteLine($"  mean {times.Average():F4}  p99 {times[(int)(steps * 0.99)]:F4}  over {steps} steps, {allocated / steps} bytes allocated per step; {upright}/{rigs} rigs upright on the terrain, {speed:F1} m/s on average");
        return 0;
    }

    /// <summary>N real bikes on the game's map, hosted locally and ridden with the throttle in bursts across the open ground south of town;
    /// with --allocations it also lists the types the measured steps allocate.</summary>
    private static int RunBikes(int bikes, int steps, bool sampleAllocations)
    {
        if (bikes is < 1 or > 256)
            throw new UsageException("--bikes wants a number of bikes from 1 to 256.");
        var input = new ScriptedInput();
        using var world = new World(new WorldOptions { Seed = 1, InputSource = input });
        var (manager, templates) = BenchMap.Host(world);
        for (int i = 0; i < bikes; i++)
        {
            var at = new Vector3(-150f + 20f * (i % 16), MapScene.SpawnHeight, -120f - 12f * (i / 16));
            manager.InstantiateAndSpawn(templates[i % templates.Count], at, Quat.Euler(0, 180f, 0), isPlayerObject: true, destroyWithScene: false);
        }
        float dt = world.Time.FixedDeltaTime;
        // Throttle for 3 s, brake for 2 s: the bikes keep riding without leaving the map.
        void Step(int i)
        {
            if (i % 250 == 0)
            {
                input.Release(KeyBindings.Default(BindingAction.Brake).Key);
                input.Press(KeyBindings.Default(BindingAction.Throttle).Key);
            }
            else if (i % 250 == 150)
            {
                input.Release(KeyBindings.Default(BindingAction.Throttle).Key);
                input.Press(KeyBindings.Default(BindingAction.Brake).Key);
            }
            world.Step(dt);
        }
        // Long enough a warm-up for the runtime to finish optimising the hot paths.
        const int warmUp = 750;
        for (int i = 0; i < warmUp; i++)
            Step(i);
        var riders = world.FindComponents<MotoController>();
        var physics = PhysicsWorld.Of(world);
        var clock = PhysicsClock.Install(world);
        long rebuilds = physics.JointRebuilds, updates = physics.JointUpdates;
        var stepTimes = new double[steps];
        var frameTimes = new double[steps];
        var referenceTimes = new List<double>();
        var backToBackTimes = new List<double>();
        Jitter2Reference? reference = null;
        int referenceBodies = 0, referenceConstraints = 0;
        double speedSum = 0;
        int speedSamples = 0;
        long allocated = 0;
        var parts = new StepBreakdown();
        using var sampler = sampleAllocations ? new AllocationSampler() : null;
        for (int i = 0; i < steps; i++)
        {
            // Now and then the plain world is set to the scene as it stands and stepped on its own for a few steps,
            // the first of them left out while its contacts catch up.
            if (i % ReferenceEvery == 0)
                (referenceBodies, referenceConstraints) = SyncReference(physics, dt, ref reference);
            else if (i % ReferenceEvery == ReferenceTimed)
                MeasureReferenceBackToBack(physics, dt, backToBackTimes, ref reference);
            if (sampler != null)
                sampler.On = true;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Step(warmUp + i);
            frameTimes[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            if (sampler != null)
                sampler.On = false;
            stepTimes[i] = clock.LastMilliseconds;
            // The plain world steps once between the engine's frames, as a game on Jitter2 alone would: its step meets the
            // caches a frame of game work has left, the same as the engine's step does.
            if (i % ReferenceEvery < ReferenceTimed)
            {
                long r0 = Stopwatch.GetTimestamp();
                reference!.Step(dt);
                referenceTimes.Add(Stopwatch.GetElapsedTime(r0).TotalMilliseconds);
                parts.AddReference(reference.Timings);
            }
            parts.Add(clock.LastMilliseconds, clock.LastComponentMilliseconds, physics.LastStepTimes, JitterTimings(physics));
            if (i % 25 == 0)
            {
                foreach (var b in riders)
                    speedSum += b.rb?.Velocity.Length() ?? 0f;
                speedSamples += riders.Count;
            }
        }
        reference?.Dispose();
        rebuilds = physics.JointRebuilds - rebuilds;
        updates = physics.JointUpdates - updates;
        Array.Sort(stepTimes);
        Array.Sort(frameTimes);
        referenceTimes.Sort();
        backToBackTimes.Sort();
        double x = stepTimes[steps / 2], r = referenceTimes[referenceTimes.Count / 2];
        int upright = riders.Count(b => b.Transform.Up.Y > 0.5f && b.Transform.Position.Y > -5f);
        float travelled = riders.Count > 0 ? riders.Max(b => MathF.Abs(b.Transform.Position.Z + 120f)) : 0f;
        float speed = riders.Count > 0 ? riders.Average(b => b.rb?.Velocity.Length() ?? 0f) : 0f;
        Console.WriteLine(Inv($"physics step ms ({bikes} bikes): {x:F4}"));
        Console.WriteLine(Inv($"jitter2 reference ms ({bikes} bikes): {r:F4}"));
        Console.WriteLine(Inv($"joint rebuilds per step: {(double)rebuilds / steps:0.###}"));
        Console.WriteLine(Inv($"bytes allocated per step: {allocated / steps}"));
        Console.WriteLine(Inv($"  {allocated} bytes allocated in all over the {steps} measured frames"));
        Console.WriteLine(Inv($"  ratio {x / r:F2}; {(double)updates / steps:0.##} joints set up again in place per step (a frame, anchor or centre of mass that moved)"));
        Console.WriteLine(Inv($"  physics step (the bikes' physics-step code and the engine's step) mean {stepTimes.Average():F4}  p99 {stepTimes[(int)(steps * 0.99)]:F4} over {steps} steps"));
        Console.WriteLine(Inv($"  whole frame of one step p50 {frameTimes[steps / 2]:F4}  p99 {frameTimes[(int)(steps * 0.99)]:F4}; reference over {referenceTimes.Count} steps of {referenceBodies} bodies and {referenceConstraints} constraints, one between each two frames"));
        if (backToBackTimes.Count > 0)
            Console.WriteLine(Inv($"  reference stepped {ReferenceTimed} times back to back instead (warm caches, no frame between): {backToBackTimes[backToBackTimes.Count / 2]:F4} ms, ratio {x / backToBackTimes[backToBackTimes.Count / 2]:F2}"));
        Console.WriteLine(Inv($"  {upright}/{riders.Count} bikes upright, {speed * 3.6:F1} km/h on average, furthest {travelled:F0} m from the start line"));
        parts.Print(referenceTimes.Average());
        if (sampler != null)
        {
            Console.WriteLine("  allocation samples by type (about one per 100 KB):");
            foreach (var (type, samples) in sampler.Top(15))
                Console.WriteLine($"    {samples,5}  {type}");
        }
        return 0;
    }

    private const int ReferenceEvery = 20;

    private const int ReferenceTimed = 10;

    // The plain world is set to the scene as it stands and stepped a few times untimed while its contacts catch up.
    private static (int Bodies, int Constraints) SyncReference(PhysicsWorld physics, float dt, ref Jitter2Reference? reference)
    {
        const int settle = 3;
        if (reference == null || !reference.Matches(physics))
        {
            reference?.Dispose();
            reference = new Jitter2Reference(physics);
        }
        else
        {
            reference.Sync();
        }
        for (int i = 0; i < settle; i++)
            reference.Step(dt);
        return (reference.Bodies, reference.Constraints);
    }

    private static void MeasureReferenceBackToBack(PhysicsWorld physics, float dt, List<double> times, ref Jitter2Reference? reference)
    {
        SyncReference(physics, dt, ref reference);
        for (int i = 0; i < ReferenceTimed; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            reference!.Step(dt);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
    }

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private static ReadOnlySpan<double> JitterTimings(PhysicsWorld physics) => physics.Solver.DebugTimings;

    /// <summary>Mean milliseconds per step of each part of the measured physics steps, beside the solver stages of the plain world's steps.</summary>
    private sealed class StepBreakdown
    {
        private static readonly string[] Stages = Enum.GetNames<Jitter2.World.Timings>()[..^1];
        private readonly double[] _stages = new double[Stages.Length];
        private readonly double[] _referenceStages = new double[Stages.Length];
        private double _whole, _components, _prepare, _solver, _hooks, _finish;
        private int _steps, _referenceSteps;

        public void Add(double whole, double components, PhysicsStepTimes engine, ReadOnlySpan<double> stages)
        {
            _whole += whole;
            _components += components;
            _prepare += engine.Prepare;
            _solver += engine.Solver;
            _hooks += engine.SubstepHooks;
            _finish += engine.Finish;
            for (int i = 0; i < _stages.Length; i++)
                _stages[i] += stages[i];
            _steps++;
        }

        public void AddReference(ReadOnlySpan<double> stages)
        {
            for (int i = 0; i < _referenceStages.Length; i++)
                _referenceStages[i] += stages[i];
            _referenceSteps++;
        }

        public void Print(double referenceMean)
        {
            double n = Math.Max(_steps, 1), r = Math.Max(_referenceSteps, 1);
            double engine = _prepare + _solver + _hooks + _finish;
            Console.WriteLine("  where the physics step goes (mean ms per step):");
            Console.WriteLine(Inv($"    components' physics steps (bike code, safety net) {_components / n:F4}"));
            Console.WriteLine(Inv($"    engine step {engine / n:F4}: before the solver {_prepare / n:F4}, solver {_solver / n:F4}, substep forces and drives {_hooks / n:F4}, after the solver {_finish / n:F4}"));
            Console.WriteLine(Inv($"    the rest (network capture, new components' starts) {(_whole - _components - engine) / n:F4}"));
            Console.WriteLine(Inv($"    the engine step alone, without the bikes' own code, beside the plain world's mean {referenceMean:F4}: ratio {engine / n / referenceMean:F2}"));
            Console.WriteLine("    solver stages, engine / plain world (the engine's solve holds its substep work):");
            for (int i = 0; i < Stages.Length; i++)
                Console.WriteLine(Inv($"      {Stages[i],-18} {_stages[i] / n:F4} / {_referenceStages[i] / r:F4}"));
        }
    }

    /// <summary>Times the physics part of a frame: from the end of the frame's start to the end of its fixed steps.</summary>
    private sealed class PhysicsClock : WorldSystem
    {
        private long _start;

        public double LastMilliseconds { get; private set; }

        /// <summary>The components' own physics steps (the bikes' code) of the last frame.</summary>
        public double LastComponentMilliseconds { get; private set; }

        public static PhysicsClock Install(World world)
        {
            var clock = world.AddSystem(new PhysicsClock());
            world.AddSystem(new PhysicsClockStart(clock));
            return clock;
        }

        public void Start() => _start = Stopwatch.GetTimestamp();

        // First of the systems after the fixed steps.
        public override int Order => int.MinValue;

        // The components step before every system, and this is the first system to step.
        protected override void PhysicsStep(float step) => LastComponentMilliseconds = Stopwatch.GetElapsedTime(_start).TotalMilliseconds;

        protected override void AfterPhysics() => LastMilliseconds = Stopwatch.GetElapsedTime(_start).TotalMilliseconds;
    }

    private sealed class PhysicsClockStart(PhysicsClock clock) : WorldSystem
    {
        // Last of the systems before the frame's start-up hooks, so network polling and input stay out.
        public override int Order => int.MaxValue;

        protected override void BeforeFrame() => clock.Start();
    }

    /// <summary>Rolling hills on a 10 m grid, with ramps standing on them.</summary>
    public static void BuildTerrain(World world)
    {
        var ground = world.CreateObject("Terreno");
        ground.Tag = "Ground";
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        float cell = TerrainSize / TerrainCells;
        for (int z = 0; z <= TerrainCells; z++)
        {
            for (int x = 0; x <= TerrainCells; x++)
            {
                float px = -TerrainSize / 2 + x * cell, pz = -TerrainSize / 2 + z * cell;
                vertices.Add(new Vector3(px, TerrainHeight(px, pz), pz));
            }
        }
        int row = TerrainCells + 1;
        for (int z = 0; z < TerrainCells; z++)
        {
            for (int x = 0; x < TerrainCells; x++)
            {
                int a = z * row + x, b = a + 1, c = a + row, d = c + 1;
                // Clockwise seen from above, so the faces look up.
                indices.AddRange([a, c, b, b, c, d]);
            }
        }
        ground.AddComponent<MeshCollider>().SetMesh(vertices, indices);
        for (int i = 0; i < 20; i++)
        {
            var at = new Vector3(-450f + 45f * i, 0f, 40f * MathF.Sin(i));
            at.Y = TerrainHeight(at.X, at.Z);
            var ramp = world.CreateObject($"Rampa {i}", at);
            ramp.Transform.Rotation = Quat.Euler(0, 20f * i, 0);
            ramp.AddComponent<MeshCollider>().SetMesh(RampVertices, RampIndices);
        }
    }

    public static float TerrainHeight(float x, float z) => 3f * MathF.Sin(x * 0.01f) * MathF.Cos(z * 0.013f) + 0.8f * MathF.Sin(x * 0.05f + z * 0.03f);

    // A wedge 4 m wide and 8 m long rising to 1.5 m, closed on every side.
    private static readonly Vector3[] RampVertices =
    [
        new(-2, 0, -4), new(2, 0, -4), new(-2, 0, 4), new(2, 0, 4), new(-2, 1.5f, 4), new(2, 1.5f, 4),
    ];

    private static readonly int[] RampIndices = [0, 4, 1, 1, 4, 5, 2, 3, 4, 3, 5, 4, 0, 2, 4, 1, 5, 3, 0, 1, 2, 1, 3, 2];

    /// <summary>One rig: chassis, fork slider to the front wheel, swing-arm hinge to the rear wheel.</summary>
    public static SceneObject BuildRig(World world, Vector3 position, Quaternion rotation) => world.Build(() =>
    {
        var root = world.CreateObject("Moto", position);
        root.Tag = "Moto";
        root.Transform.Rotation = rotation;
        var chassisBox = root.AddComponent<BoxCollider>();
        chassisBox.Size = new Vector3(0.4f, 0.5f, 1.6f);
        var chassis = root.AddComponent<Rigidbody>();
        chassis.Mass = 150f;
        chassis.MaxAngularVelocity = float.PositiveInfinity;
        var front = Wheel(root, "Roda dianteira", new Vector3(0, -0.5f, 0.9f));
        var rear = Wheel(root, "Roda traseira", new Vector3(0, -0.5f, -0.9f));

        var fork = front.SceneObject.AddComponent<ConfigurableJoint>();
        fork.ConnectedBody = chassis;
        fork.XMotion = fork.ZMotion = ConfigurableJointMotion.Locked;
        fork.YMotion = ConfigurableJointMotion.Limited;
        fork.LinearLimit = new SoftJointLimit(0.01f);
        fork.LinearLimitSpring = new SoftJointLimitSpring(10000f, 500f);
        fork.YDrive = new JointDrive(35000f, 3500f);
        fork.AngularXMotion = ConfigurableJointMotion.Free;
        fork.AngularYMotion = fork.AngularZMotion = ConfigurableJointMotion.Locked;

        var swingArm = rear.SceneObject.AddComponent<ConfigurableJoint>();
        swingArm.ConnectedBody = chassis;
        swingArm.XMotion = swingArm.YMotion = swingArm.ZMotion = ConfigurableJointMotion.Locked;
        swingArm.AngularXMotion = ConfigurableJointMotion.Free;
        swingArm.AngularYMotion = swingArm.AngularZMotion = ConfigurableJointMotion.Locked;

        var driver = root.AddComponent<RigDriver>();
        driver.Chassis = chassis;
        driver.Front = front;
        driver.Rear = rear;
        return root;
    });

    private static Rigidbody Wheel(SceneObject root, string name, Vector3 local)
    {
        var o = root.CreateChild(name, local);
        o.AddComponent<SphereCollider>().Radius = 0.3f;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 12f;
        rb.MaxAngularVelocity = float.PositiveInfinity;
        var physics = PhysicsWorld.Of(root.World);
        physics.IgnoreCollision(o.GetComponent<SphereCollider>()!, root.GetComponent<BoxCollider>()!);
        return rb;
    }

    /// <summary>Drives a rig the way the bike controller does: torque, upright roll, four unlimited rays per step.</summary>
    private sealed class RigDriver : Component
    {
        public Rigidbody Chassis = null!;
        public Rigidbody Front = null!;
        public Rigidbody Rear = null!;
        public int Hits;

        protected override void PhysicsStep()
        {
            var physics = PhysicsWorld.Of(World);
            if (Chassis.Velocity.Length() < 8f)
                Rear.AddTorque(Chassis.Transform.Right * 60f);
            if (physics.Raycast(Front.Transform.Position, -Vector3.UnitY, out _)) Hits++;
            if (physics.Raycast(Rear.Transform.Position, -Vector3.UnitY, out _)) Hits++;
            if (physics.Raycast(Chassis.Transform.Position + Vector3.UnitY, -Vector3.UnitY, out _)) Hits++;
            if (physics.Raycast(Chassis.Transform.Position, -Chassis.Transform.Up, out _, 0.8f)) Hits++;
            // Keep pitch and yaw, stand the chassis up: the roll is imposed every step.
            var e = Quat.ToEuler(Chassis.Transform.Rotation);
            Chassis.Transform.Rotation = Quat.Euler(e.X, e.Y, 0f);
        }
    }
}
