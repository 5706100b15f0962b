using Empinada.Engine.Core;
using Empinada.Game.Bike;
using Empinada.Game.Features;
using Empinada.Game.Tests.Bike;

namespace Empinada.Game.Tests.Features;

/// <summary>The street bike standing on the test ground with its rider status held still, so a test sets the wheelie angle the tricks read.</summary>
internal sealed class TrickFixture : IDisposable
{
    public TrickFixture()
    {
        Status = Ride.Root.GetComponent<MotoStatus>()!;
        // No crash checks and no angle of its own: the angle is the test's.
        Status.Enabled = false;
        Tricks = Ride.Root.GetComponent<TricksController>()!;
    }

    public RideFixture Ride { get; } = new(0);
    public World World => Ride.World;
    public MotoStatus Status { get; }
    public TricksController Tricks { get; }

    public Trick Named(string name) => Tricks.tricks.Single(t => t.SceneObject.Name == name);

    public int IndexOf(string name) => Array.IndexOf(Tricks.tricks, Named(name));

    public Trick Choose(string name)
    {
        Tricks.Active.Value = IndexOf(name);
        return Named(name);
    }

    /// <summary>Holds the wheelie angle at <paramref name="angle"/> for <paramref name="frames"/> frames.</summary>
    public void Angle(float angle, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Status.wheelieAngle = angle;
            GameStep.Frames(World);
        }
    }

    public void Dispose() => Ride.Dispose();
}
