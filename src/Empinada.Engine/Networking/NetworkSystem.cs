using Empinada.Engine.Core;

namespace Empinada.Engine.Networking;

/// <summary>Drives the world's network manager inside the frame: receive at frame start, ticks and sends at frame end.</summary>
internal sealed class NetworkSystem : WorldSystem
{
    public override int Order => -100;

    protected internal override void BeforeFrame() => NetworkContext.Of(World).Manager?.FrameStart(World.Time.UnscaledDeltaTime);

    protected internal override void AfterLateFrame() => NetworkContext.Of(World).Manager?.FrameEnd(World.Time.UnscaledDeltaTime);
}
