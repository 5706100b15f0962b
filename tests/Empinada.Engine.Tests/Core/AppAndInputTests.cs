/*
 * Checks the services a world offers to game code: opening web addresses, the version text, seeded
 * random numbers and input. Input tests feed keys, mouse moves or text into TestWorld's input,
 * then step the world, since the input state changes frame by frame. RecordingLauncher and
 * KeyWatcher only record what reaches them, which lets the tests compare it afterwards.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Input;

namespace Empinada.Engine.Tests.Core;

public class AppAndInputTests
{
    /// <summary>
    /// Stands in for the system launcher, so an accepted address is noted and no browser opens.
    /// </summary>
    private sealed class RecordingLauncher : IUrlLauncher
    {
        public List<Uri> Opened { get; } = [];
        public void Open(Uri url) => Opened.Add(url);
    }

    [Theory]
    [InlineData("https://example.com/loja?id=1", true)]
    [InlineData("http://example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com", false)]
    [InlineData("xdg-open; rm -rf ~", false)]
    [InlineData("", false)]
    public void OnlyWebAddressesAreOpened(string url, bool opens)
    {
        var launcher = new RecordingLauncher();
        var log = new MemoryLogSink();
        using var world = new World(new WorldOptions { UrlLauncher = launcher, Log = new Logger(log) });
        Assert.Equal(opens, world.App.OpenUrl(url));
        Assert.Equal(opens ? 1 : 0, launcher.Opened.Count);
        // A refusal must leave an error in the log as well as returning false.
        if (!opens)
            Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("Refused"));
    }

    [Fact]
    public void TheVersionIsThePlainProductVersion()
    {
        // Two or three dotted numbers pass, such as 1.4 or 1.4.2; a suffix like 1.4.2-beta or a
        // fourth number fails.
        Assert.Matches(@"^\d+\.\d+(\.\d+)?$", AppServices.Version);
    }

    [Fact]
    public void RandomRangesHonourTheirEnds()
    {
        var r = new WorldRandom(3);
        // The integer range leaves out its upper end, so 0 to 3 yields 0, 1 and 2. With 2000
        // draws, missing one of them by chance is practically impossible.
        var ints = Enumerable.Range(0, 2000).Select(_ => r.Range(0, 3)).ToHashSet();
        Assert.Equal([0, 1, 2], ints.Order());
        // An empty integer range returns its lower end instead of throwing.
        Assert.Equal(4, r.Range(4, 4));
        for (int i = 0; i < 2000; i++)
            Assert.InRange(r.Range(-1f, 1f), -1f, 1f);
        var a = new WorldRandom(9);
        var b = new WorldRandom(9);
        Assert.Equal(Enumerable.Range(0, 10).Select(_ => a.Value), Enumerable.Range(0, 10).Select(_ => b.Value));
    }

    [Fact]
    public void KeysGoDownStayHeldAndGoUpOnTheRightFrames()
    {
        using var t = new TestWorld();
        var seen = new List<(bool Held, bool Down, bool Up)>();
        t.World.CreateObject("k").AddComponent(new KeyWatcher(seen));
        t.Input.Press(Key.W);
        t.Step();
        t.Step();
        t.Input.Release(Key.W);
        t.Step();
        t.Step();
        // Down and up each last one frame, and in the release frame the key no longer counts as
        // held.
        Assert.Equal([(true, true, false), (true, false, false), (false, false, true), (false, false, false)], seen);
    }

    private sealed class KeyWatcher(List<(bool, bool, bool)> seen) : Component
    {
        protected override void FrameStep() => seen.Add((Input.GetKey(Key.W), Input.GetKeyDown(Key.W), Input.GetKeyUp(Key.W)));
    }

    [Fact]
    public void MouseAxesReportTravelWithUpPositive()
    {
        using var t = new TestWorld();
        // This first move and step set the position from which the next travel is measured.
        t.Input.MoveMouse(new Vector2(100, 100));
        t.Step();
        t.Input.MoveMouse(new Vector2(130, 80));
        t.Step();
        // The pointer went 30 right and from 100 to 80 vertically. Travel is scaled by 0.1 and the
        // vertical sign is flipped, giving 3 and 2.
        Assert.Equal(3f, t.World.Input.GetAxisRaw("Mouse X"), 4);
        Assert.Equal(2f, t.World.Input.GetAxisRaw("Mouse Y"), 4);
        Assert.Empty(t.World.Input.Touches);
        // D pulls right and Left pulls left, so the horizontal axis cancels to 0. An unknown axis
        // name also reads 0.
        t.Input.Press(Key.D);
        t.Input.Press(Key.Left);
        t.Step();
        Assert.Equal(0f, t.World.Input.GetAxisRaw("Horizontal"));
        Assert.Equal(0f, t.World.Input.GetAxisRaw("Nada"));
    }

    [Fact]
    public void TypedTextLastsOneFrame()
    {
        using var t = new TestWorld();
        t.Input.Type("ção");
        t.Step();
        Assert.Equal("ção", new string([.. t.World.Input.TypedCharacters]));
        t.Step();
        Assert.Empty(t.World.Input.TypedCharacters);
    }
}
