using Empinada.Engine.Core;
using Empinada.Engine.Networking.Transport;

namespace Empinada.Engine.Networking;

/// <summary>Drives the world's network manager inside the frame: receive at frame start, ticks and sends at frame end.</summary>
/// <remarks>A stopped session's socket lingers here for up to three seconds of real time, so its goodbye is resent until heard even though the session is gone.</remarks>
internal sealed class NetworkSystem : WorldSystem
{
    private const double LingerSeconds = 3.0;
    private readonly List<(NetEndpoint Endpoint, double Until)> _closing = [];
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private double _lastPhysicsTime = double.NaN;
    private int _steps;

    public override int Order => -100;

    public void Linger(NetEndpoint endpoint) => _closing.Add((endpoint, _clock.Elapsed.TotalSeconds + LingerSeconds));

    /// <summary>Closes lingering sockets at once, so a new session can bind the same port.</summary>
    public void CloseLingering()
    {
        foreach (var (endpoint, _) in _closing)
            endpoint.Dispose();
        _closing.Clear();
    }

    public override void Dispose()
    {
        CloseLingering();
        base.Dispose();
    }

    protected override void BeforeFrame()
    {
        foreach (var (endpoint, _) in _closing)
            endpoint.Poll();
        NetworkContext.Of(World).Manager?.FrameStart(World.Time.UnscaledDeltaTime);
    }

    protected override void PhysicsStep(float step)
    {
        _lastPhysicsTime = World.Time.TimeAsDouble;
        _steps++;
    }

    // Owners keep the poses each frame's last physics step left, with how far behind the frame that step was.
    protected override void AfterPhysics()
    {
        if (_steps == 0)
            return;
        NetworkContext.Of(World).Manager?.CapturePhysicsStep(World.Time.TimeAsDouble - _lastPhysicsTime, _steps);
        _steps = 0;
    }

    protected override void AfterLateFrame()
    {
        NetworkContext.Of(World).Manager?.FrameEnd();
        double now = _clock.Elapsed.TotalSeconds;
        for (int i = _closing.Count - 1; i >= 0; i--)
        {
            var (endpoint, until) = _closing[i];
            endpoint.Flush();
            if (now >= until || !endpoint.HasPeers)
            {
                endpoint.Dispose();
                _closing.RemoveAt(i);
            }
        }
    }
}
