using Empinada.Engine.Core;
using Empinada.Engine.Services;
using Empinada.Protocol;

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
                var configured = ConfiguredAddress(setup);
                var local = setup.LocalAddress ?? ServicesDefaults.LocalAddress;
                var startLocal = StartLocal(setup);
                bool own = false;
                var address = await ServicesLocator.ResolveAsync(configured, async cancel =>
                {
                    own = true;
                    return await startLocal(cancel);
                }, local);
                if (online.Client == null)
                {
                    online.Client = new ServicesClient(address, new ServicesClientOptions { DeviceKey = setup.DeviceKey, Log = World.Log });
                    online.IsOwn = own;
                    // Services found at the local address belong to another window, which may close before this one.
                    if (configured == null && !own)
                        online.RelocateWith(local, startLocal, setup.DeviceKey, World.Log);
                }
                Log.Info($"Online services at {address}{(own ? ", started in this process" : "")}");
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

    /// <summary>
    /// Null means nothing is configured, whereas a malformed setting throws, which StartAsync logs,
    /// leaving no client made.
    /// </summary>
    private Uri? ConfiguredAddress(OnlineServicesSetup setup)
    {
        if (setup.Address != null)
            return setup.Address;
        var text = Settings.GetString(SettingsKeys.ServicesAddress, "");
        if (string.IsNullOrWhiteSpace(text))
            return null;
        // "localhost:5000" is refused too: it parses as absolute, but with the scheme "localhost".
        return Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
            ? uri
            : throw new UriFormatException($"the services address setting '{text}' is not an http(s) address");
    }

    // Outlives this component: relocating later, from the menu or the map, starts the services through it too.
    private static Func<CancellationToken, Task<Uri>> StartLocal(OnlineServicesSetup setup) => cancel =>
        setup.StartLocal?.Invoke(cancel)
        ?? throw new InvalidOperationException("nothing answers at the local services address and this program cannot start the services itself");
}
