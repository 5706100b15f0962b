using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;
using Empinada.Game.Bike;
using Empinada.Game.Content.Bikes;

namespace Empinada.Game.Tests.Bike;

/// <summary>A bike template on a small test ground (a flat floor of square cells and one ramp), stepped frame by frame (GameStep) with the controls' inputs.</summary>
internal sealed class RideFixture : IDisposable
{
    public const float Frame = GameStep.Frame;

    /// <summary>Where the ramp's foot lies on the +Z axis from the start.</summary>
    public const float RampStart = 90f;

    /// <param name="bikeId">The bike template's id.</param>
    /// <param name="heading">The bike's heading at the start, in degrees.</param>
    /// <param name="beforeStart">Runs on the bike before its first frame.</param>
    /// <param name="floorCell">The side of the floor's square cells, in metres.</param>
    /// <param name="log">The world's log; a new one by default.</param>
    /// <param name="ground">Builds another ground in place of the test floor and its ramp.</param>
    /// <param name="start">Where the bike's root stands on the ground at the start; the origin by default.</param>
    /// <param name="settings">The world's settings store; an in-memory one by default.</param>
    public RideFixture(int bikeId, float heading = 0f, Action<SceneObject>? beforeStart = null, float floorCell = 30f, Logger? log = null,
        Action<World>? ground = null, Vector3 start = default, SettingsStore? settings = null)
    {
        World = new World(new WorldOptions { Seed = 7, Log = log, Settings = settings });
        if (ground != null)
            ground(World);
        else
            TestGround(floorCell);
        Templates = BikeTemplates.Register(World);
        var design = BikeCatalog.All[bikeId];
        Root = World.Instantiate(Templates[bikeId], start + new Vector3(0f, design.OriginHeight + 0.02f, 0f), Quat.Euler(0f, heading, 0f));
        Moto = Root.GetComponent<MotoController>()!;
        beforeStart?.Invoke(Root);
        Step(0.5f);
    }

    private void TestGround(float floorCell)
    {
        World.CreateObject("Chao").AddComponent<MeshCollider>().SetMesh(FlatGrid(3000f, floorCell, out var indices), indices);
        // A wedge 20 m wide rising 2.2 m over 9 m, then a drop.
        var ramp = World.CreateObject("Rampa", new Vector3(0f, 0f, RampStart + 4.5f));
        Vector3[] v = [new(-10, 0, -4.5f), new(10, 0, -4.5f), new(-10, 0, 4.5f), new(10, 0, 4.5f), new(-10, 2.2f, 4.5f), new(10, 2.2f, 4.5f)];
        int[] tri = [0, 4, 1, 1, 4, 5, 2, 3, 4, 3, 5, 4, 0, 2, 4, 1, 5, 3, 0, 1, 2, 1, 3, 2];
        ramp.AddComponent<MeshCollider>().SetMesh(v, tri);
    }

    /// <summary>A flat square of cells, faces up, centred on the origin.</summary>
    private static List<Vector3> FlatGrid(float size, float cell, out List<int> indices)
    {
        int n = (int)(size / cell);
        var vertices = new List<Vector3>();
        indices = [];
        for (int z = 0; z <= n; z++)
        {
            for (int x = 0; x <= n; x++)
                vertices.Add(new Vector3(-size / 2 + x * cell, 0f, -size / 2 + z * cell));
        }
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                indices.AddRange([a, c, b, b, c, d]);
            }
        }
        return vertices;
    }

    public World World { get; }
    public IReadOnlyList<ObjectTemplate> Templates { get; }
    public SceneObject Root { get; }
    public MotoController Moto { get; }

    public float Speed => Moto.rb!.Velocity.Length();
    public float Pitch => Moto.PitchAngle;

    /// <summary>Holds the given controls as the drive controls write them (axes in multiples of 2) for <paramref name="seconds"/>.</summary>
    public void Hold(float seconds, float acceleration = 0f, float steer = 0f, bool wheelie = false, bool stoppie = false, Action? eachFrame = null)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            Moto.customAccelerationAxis = acceleration;
            Moto.rawCustomAccelerationAxis.Value = acceleration;
            Moto.customSteerAxis = steer;
            Moto.customLeanAxis.Value = steer;
            Moto.wheelieInput = wheelie;
            Moto.stoppieInput = stoppie;
            GameStep.Frames(World);
            eachFrame?.Invoke();
        }
    }

    public void Step(float seconds) => Hold(seconds);

    /// <summary>Rides a wheelie as a rider who balances it, for <paramref name="seconds"/>: throttle held, the wheelie button pressed
    /// while the pitch is under <paramref name="below"/> degrees and let go above, short of the angle where the latch takes over.</summary>
    public void Balance(float seconds, float below, Action? eachFrame = null)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++)
            Hold(Frame, 2f, wheelie: Pitch < below, eachFrame: eachFrame);
    }

    /// <summary>Sets the whole bike moving forward at <paramref name="speed"/> m/s with its wheels rolling, the rider kept on through the jolt.</summary>
    public void Launch(float speed)
    {
        var forward = Root.Transform.Forward;
        foreach (var body in Root.GetComponentsInChildren<Rigidbody>())
            body.Velocity = forward * speed;
        foreach (var wheel in new[] { Moto.fWheelRb!, Moto.rWheelRb! })
            wheel.AngularVelocity = -Root.Transform.Right * (speed / wheel.GetComponent<SphereCollider>()!.Radius);
        Root.GetComponent<MotoStatus>()!.safeTime = 0.3f;
    }

    public void Dispose() => World.Dispose();
}
