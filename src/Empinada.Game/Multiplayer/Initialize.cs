using Empinada.Engine.Core;
using Empinada.Engine.Services;

namespace Empinada.Game.Multiplayer;

/// <summary>In the start-up scene: finds (or starts) the online services and signs in; nothing waits for it.</summary>
public sealed class Initialize : Component
{
    /// <inheritdoc />
    protected override void OnCreate() => StartAsync().LogFailure(Log, "Online services start");

    private async Task StartAsync()
    {
        var online = World.Shared<OnlineServices>();
        try
        {
            if (online.Client == null)
            {
                var setup = World.Shared<OnlineServicesSetup>();
                var address = await ServicesLocator.ResolveAsync(ConfiguredAddress(setup), StartLocalAsync, setup.LocalAddress);
                online.Client ??= new ServicesClient(address, new ServicesClientOptions { DeviceKey = setup.DeviceKey, Log = World.Log });
                Log.Info($"Online services at {address}");
            }
            await online.Client.SignInAnonymouslyAsync();
            Log.Info($"Signed in as {online.Client.PlayerId}");
        }
        catch (Exception e) when (e is ServicesException or HttpRequestException or InvalidOperationException or IOException or UriFormatException)
        {
            // Hosting signs in again on demand and the room browser waits for a sign-in, so a log line is all this needs.
            Log.Error($"Online services start failed: {e.Message}");
        }
    }

    private Uri? ConfiguredAddress(OnlineServicesSetup setup)
    {
        if (setup.Address != null)
            return setup.Address;
        var text = Settings.GetString(SettingsKeys.ServicesAddress, "");
        if (string.IsNullOrWhiteSpace(text))
            return null;
        return Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
            ? uri
            : throw new UriFormatException($"the services address setting '{text}' is not an http(s) address");
    }

    private Task<Uri> StartLocalAsync(CancellationToken cancel) =>
        World.Shared<OnlineServicesSetup>().StartLocal?.Invoke(cancel)
        ?? throw new InvalidOperationException("nothing answers at the local services address and this program cannot start the services itself");
}
