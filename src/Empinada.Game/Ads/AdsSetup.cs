using Empinada.Engine.Ads;
using Empinada.Engine.Core;
using Empinada.Game.Multiplayer;

namespace Empinada.Game.Ads;

/// <summary>Where the game's ads come from: the ad network of the online services the start-up scene found, at the same address.</summary>
public static class AdsSetup
{
    public const string InitializedLog = "ADS INITIALIZED!!!!!";

    /// <summary>Points the world's ad layer at the online services, once the start-up scene has made its client.</summary>
    public static void Install(World world) => AdSdk.For(world).NetworkAddress = cancel => ServicesAddressAsync(world, cancel);

    /// <summary>The ad SDK start-up every ad component runs at its creation: events on the main thread, then initialise.</summary>
    public static void StartSdk(Component component)
    {
        var ads = AdSdk.For(component.World);
        ads.EventsOnMainThread = true;
        var log = component.Log;
        ads.Initialize(_ => log.Info(InitializedLog));
    }

    private static async Task<Uri> ServicesAddressAsync(World world, CancellationToken cancel)
    {
        // Waits for the start-up scene to make the client; the load's timeout ends the wait.
        var client = await world.Shared<OnlineServices>().ClientMade.WaitAsync(cancel);
        return client.BaseAddress;
    }
}
