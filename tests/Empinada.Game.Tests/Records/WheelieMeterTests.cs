using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Physics;
using Empinada.Engine.UI;
using Empinada.Game.Bike;
using Empinada.Game.Records;
using Empinada.Game.Tests.Bike;
using Xunit.Abstractions;

namespace Empinada.Game.Tests.Records;

/// <summary>The wheelie meter on a scripted ride over the test ground: when a run starts and ends, what it measures, and the bests it keeps.</summary>
public sealed class WheelieMeterTests(ITestOutputHelper output)
{
    /// <summary>What the test saw of the ride itself: the frame the controller first called it a wheelie, the frame the front wheel
    /// came within the controller's 0.8 m detection reach of the flat floor again, the frame the rider was thrown, and the ground
    /// path between.</summary>
    private sealed class Watch(RideFixture f)
    {
        public int Frame, LiftFrame = -1, DownFrame = -1, ThrownFrame = -1;
        public float Path;
        private Vector3 _last;

        public void See()
        {
            Frame++;
            var at = f.Root.Transform.Position;
            bool thrown = f.Root.GetComponent<MotoStatus>()!.IsDislodged;
            if (LiftFrame < 0 && f.Moto.isOnWheelie)
            {
                LiftFrame = Frame;
                _last = at;
            }
            else if (LiftFrame >= 0 && DownFrame < 0 && ThrownFrame < 0)
            {
                if (thrown)
                    ThrownFrame = Frame;
                else if (FrontReach() <= 0.8f)
                    DownFrame = Frame;
                else
                {
                    Path += new Vector2(at.X - _last.X, at.Z - _last.Z).Length();
                    _last = at;
                }
            }
        }

        public float Seconds(int endFrame) => (endFrame - LiftFrame) * RideFixture.Frame;

        // The floor is the plane y = 0: along the bike's down direction it lies the wheel's height over the down direction's drop.
        private float FrontReach()
        {
            var wheel = f.Moto.motoGeometry.fVisualWheel!.Transform.Position;
            float drop = Vector3.Dot(-f.Root.Transform.Up, -Vector3.UnitY);
            return drop > 1e-3f ? wheel.Y / drop : float.PositiveInfinity;
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void AWheelieRunsFromTheFrontLiftingToItsTouchDownAndMeasuresItsTimeAndGroundPath(int bike)
    {
        using var f = new RideFixture(bike, heading: 90f);
        var meter = f.Root.GetComponent<WheelieMeter>()!;
        var watch = new Watch(f);
        f.Hold(0.6f, 2f, eachFrame: watch.See);
        Assert.Null(meter.Current);
        f.Hold(2f, 2f, wheelie: true, eachFrame: watch.See);
        Assert.Equal(StuntKind.Empinada, meter.Current!.Kind);
        Assert.True(meter.Current.TotalSeconds > 1f);
        f.Hold(2f, 2f, eachFrame: watch.See);
        f.Hold(2f, -2f, eachFrame: watch.See);
        Assert.True(watch.DownFrame > 0, "the front never came down");
        Assert.Null(meter.Current);

        var (result, record) = meter.Last!.Value;
        output.WriteLine($"bike {bike}: meter {result.Seconds:F3} s {result.Metres:F2} m, latched {result.LatchedSeconds:F3} s {result.LatchedMetres:F2} m; seen {watch.Seconds(watch.DownFrame):F3} s {watch.Path:F2} m");
        Assert.False(result.CutShort);
        Assert.True(record, "the first wheelie is a record");
        Assert.InRange(result.TotalSeconds, watch.Seconds(watch.DownFrame) - 3 * RideFixture.Frame, watch.Seconds(watch.DownFrame) + 3 * RideFixture.Frame);
        float metres = result.Metres + result.LatchedMetres;
        Assert.InRange(metres, watch.Path * 0.97f - 0.3f, watch.Path * 1.03f + 0.3f);
        Assert.True(metres > 15f, $"a 4 s wheelie under throttle went only {metres:F1} m");
        // The room sees the last and the best wheelie.
        Assert.Equal(result.Seconds, meter.ultimaEmpinadaSegundos.Value);
        Assert.Equal(result.Metres, meter.ultimaEmpinadaMetros.Value);
        Assert.Equal(result.Seconds, meter.melhorEmpinadaSegundos.Value);
        Assert.Equal(bike, meter.bikeId);
    }

    public static TheoryData<string> Cuts => new() { "a hard hit stops the bike dead", "the rider is thrown over the pitch limit" };

    /// <summary>Each cut goes through the rider status' own checks: an abrupt change of speed, or a pitch beyond its limit.</summary>
    [Theory]
    [MemberData(nameof(Cuts))]
    public void AWheelieCutShortCountsUpToTheCrash(string cut)
    {
        using var f = new RideFixture(0, heading: 90f);
        var meter = f.Root.GetComponent<WheelieMeter>()!;
        var status = f.Root.GetComponent<MotoStatus>()!;
        var watch = new Watch(f);
        f.Hold(0.6f, 2f, eachFrame: watch.See);
        f.Hold(1.5f, 2f, wheelie: true, eachFrame: watch.See);
        Assert.NotNull(meter.Current);
        if (cut.StartsWith("a hard hit"))
        {
            foreach (var body in f.Root.GetComponentsInChildren<Rigidbody>())
                body.Velocity = Vector3.Zero;
        }
        else
            status.AngleLimit = f.Pitch - 10f;
        f.Hold(1f, 2f, wheelie: true, eachFrame: watch.See);
        Assert.True(watch.ThrownFrame > 0, "the rider was never thrown");
        Assert.True(watch.DownFrame < 0, "the front came down before the crash");
        var (result, _) = meter.Last!.Value;
        output.WriteLine($"{cut}: {result.Seconds:F3} s {result.Metres:F2} m; thrown after {watch.Seconds(watch.ThrownFrame):F3} s");
        Assert.True(result.CutShort);
        Assert.InRange(result.TotalSeconds, watch.Seconds(watch.ThrownFrame) - 2 * RideFixture.Frame, watch.Seconds(watch.ThrownFrame) + RideFixture.Frame);
        Assert.Null(meter.Current);
        // Lying on the ground with the controller off, no new run starts.
        f.Step(2f);
        Assert.Null(meter.Current);
        Assert.Equal(result, meter.Last!.Value.Result);
    }

    /// <summary>A block as high as a bike's seat, on the bikes' layer, just ahead: the bike lifts its front onto it and stays up there,
    /// pinned at a walking pace, while the controller's own rays (which skip the bikes' layer) call it a wheelie all along.</summary>
    [Fact]
    public void ABikePinnedOnItsBackWheelScoresNoWheelieAndTheSameRideInTheOpenDoes()
    {
        using var f = new RideFixture(0, heading: 90f);
        var block = f.World.CreateObject("Outra Moto", f.Root.Transform.Position + new Vector3(2.3f, 0.45f, 0f));
        block.Layer = PhysicsWorld.IgnoreRaycastLayer;
        block.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 0.9f, 3f);
        var meter = f.Root.GetComponent<WheelieMeter>()!;
        float pinned = 0f;
        void See()
        {
            if (f.Moto.isOnWheelie && f.Speed * 3.6f < 8f)
            {
                pinned += RideFixture.Frame;
                Assert.Null(meter.Current);
            }
        }
        f.Hold(0.4f, 2f, eachFrame: See);
        f.Hold(5f, 2f, wheelie: true, eachFrame: See);
        f.Hold(2f, -2f, eachFrame: See);
        output.WriteLine($"up on the back wheel under 8 km/h for {pinned:F1} s");
        Assert.True(pinned > 2f, $"the bike was held up on its back wheel for only {pinned:F1} s");
        // The moment it was truly up on the way to the block is too short to score.
        Assert.Null(meter.Last);
        Assert.Equal(default, PersonalBests.AllTime(f.World.Settings, StuntKind.Empinada, 0));

        block.Transform.Position += new Vector3(0f, 0f, 200f);
        f.Hold(1.5f, 2f);
        f.Hold(2f, 2f, wheelie: true);
        f.Hold(2f, -2f);
        Assert.True(meter.Last is { Result: { Kind: StuntKind.Empinada, TotalSeconds: > 1f } }, $"the open-road wheelie scored {meter.Last}");
    }

    /// <summary>The same wheelie twice: held up by the latch, and balanced by a rider working the wheelie button below the latch's angle.</summary>
    [Fact]
    public void OnlyTheTimeTheRiderBalancesAWheelieCountsAndTheLatchedTimeShowsApart()
    {
        using var f = new RideFixture(0, heading: 90f);
        var meter = f.Root.GetComponent<WheelieMeter>()!;
        var hud = Hud(f.World);
        bool latched = false;
        f.Hold(0.6f, 2f);
        f.Hold(2f, 2f, wheelie: true, eachFrame: () => latched |= f.Moto.manterGrau);
        f.Hold(4f, 2f);
        Assert.True(latched, "the held button never latched the wheelie");
        Assert.True(meter.Current!.LatchedSeconds > 4f, $"latched for {meter.Current.LatchedSeconds:F1} s");
        Assert.Equal(WheelieMeterHud.LatchedLine(meter.Current.LatchedSeconds), hud.LatchedText!.Value);
        Assert.True(hud.LatchedText.SceneObject.ActiveSelf);
        f.Hold(2f, -2f);
        var (held, _) = meter.Last!.Value;
        output.WriteLine($"latched run: {held.Seconds:F2} s {held.Metres:F1} m counted, {held.LatchedSeconds:F2} s {held.LatchedMetres:F1} m latched");
        Assert.InRange(held.Seconds, 0.05f, 1.5f);
        Assert.InRange(held.LatchedSeconds, 4f, 6.5f);
        Assert.True(held.LatchedMetres > held.Metres, "the latched part rode further than the lift");
        Assert.Equal(held.Seconds, PersonalBests.AllTime(f.World.Settings, StuntKind.Empinada, 0).Seconds);
        Assert.Equal(held.Seconds, meter.ultimaEmpinadaSegundos.Value);


        using var g = new RideFixture(0, heading: 90f);
        var balancedMeter = g.Root.GetComponent<WheelieMeter>()!;
        latched = false;
        g.Hold(0.6f, 2f);
        g.Balance(5f, g.Moto.AngleLimit - 15f, () => latched |= g.Moto.manterGrau);
        g.Hold(2f, -2f);
        var (balanced, _) = balancedMeter.Last!.Value;
        output.WriteLine($"balanced run: {balanced.Seconds:F2} s {balanced.Metres:F1} m counted, {balanced.LatchedSeconds:F2} s latched");
        Assert.False(latched, "the balancing rider let the latch take over");
        Assert.Equal(0f, balanced.LatchedSeconds);
        Assert.InRange(balanced.Seconds, 4.5f, 5.5f);
    }

    [Fact]
    public void AStoppieHasAMeterOfItsOwnAndLeavesTheWheelieFiguresAlone()
    {
        using var f = new RideFixture(0, heading: 90f);
        var meter = f.Root.GetComponent<WheelieMeter>()!;
        f.Hold(3f, 2f);
        bool seen = false;
        f.Hold(1.5f, 2f, stoppie: true, eachFrame: () => seen |= meter.Current is { Kind: StuntKind.Stoppie });
        f.Hold(3f, -2f);
        Assert.True(seen, "the stoppie was never timed");
        Assert.Equal(StuntKind.Stoppie, meter.Last!.Value.Result.Kind);
        Assert.Equal(0f, meter.ultimaEmpinadaSegundos.Value);
        Assert.True(PersonalBests.AllTime(f.World.Settings, StuntKind.Stoppie, 0).Seconds > 0f);
    }

    [Fact]
    public void APersonalBestIsStoredInTheProfileKeptOverAShorterWheelieAndReadBackByTheNextGame()
    {
        var folder = Directory.CreateTempSubdirectory("empinada-bests-");
        try
        {
            var path = Path.Combine(folder.FullName, "settings.json");
            float best;
            using (var f = new RideFixture(1, heading: 90f, settings: SettingsStore.Open(path, new Logger())))
            {
                var hud = Hud(f.World);
                f.Hold(0.6f, 2f);
                f.Balance(3f, f.Moto.AngleLimit - 15f);
                f.Hold(2f, -2f);
                best = f.Root.GetComponent<WheelieMeter>()!.Last!.Value.Result.Seconds;
                Assert.Equal(WheelieMeterHud.RecordCaption, hud.Note!.Value);
                Assert.True(hud.Note.SceneObject.ActiveSelf);
                Assert.Contains(StuntRun.Tenths(best), hud.Figures!.Value);

                // A shorter one is shown without the record line and leaves the best as it was.
                f.Step(4f);
                // Up to riding speed first: a wheelie counts from 10 km/h.
                f.Hold(1.5f, 2f);
                f.Balance(1.2f, f.Moto.AngleLimit - 15f);
                f.Hold(2f, -2f);
                var shorter = f.Root.GetComponent<WheelieMeter>()!.Last!.Value;
                Assert.True(shorter.Result.Seconds < best);
                Assert.False(shorter.Record);
                Assert.False(hud.Note.SceneObject.ActiveSelf);
                Assert.Equal(best, PersonalBests.Of(f.World).Session(StuntKind.Empinada, 1).Seconds);
            }
            var reopened = SettingsStore.Open(path, new Logger());
            var stored = PersonalBests.AllTime(reopened, StuntKind.Empinada, 1);
            Assert.Equal(best, stored.Seconds);
            Assert.True(stored.Metres > 0f);
            Assert.Equal(default, PersonalBests.AllTime(reopened, StuntKind.Empinada, 0));
            using var next = new World(new WorldOptions { Settings = reopened });
            Assert.Equal(default, PersonalBests.Of(next).Session(StuntKind.Empinada, 1));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static WheelieMeterHud Hud(World world)
    {
        var o = world.CreateObject("Medidor");
        Text Label(string name) => o.CreateChild(name).AddComponent<Text>();
        return o.AddComponent(new WheelieMeterHud { Panel = o.CreateChild("Painel"), TitleText = Label("Titulo"), Figures = Label("Valores"), Note = Label("Nota"), LatchedText = Label("Trava") });
    }
}
