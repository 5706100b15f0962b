using Empinada.Engine.Ads;
using Empinada.Engine.Core;
using Empinada.Game.Multiplayer;

namespace Empinada.Game.Ads;

/// <summary>Where the game's ads come from: the ad network of the online services the start-up scene found, at the same address.</summary>
public static class AdsSetup
{
    public const string InitializedLog = "ADS INITIALIZED!!!!!";

    /// <summary>Points the world's ad layer at the online services, as the player the start-up scene's client signed in.</summary>
    public static void Install(World world)
    {
        var ads = AdSdk.For(world);
        ads.NetworkAddress = async cancel => (await ClientAsync(world, cancel)).BaseAddress;
        ads.SignInToken = async cancel => await (await ClientAsync(world, cancel)).SessionTokenAsync(cancel);
    }

    /// <summary>The ad SDK start-up every ad component runs at its creation: events on the main thread, then initialise.</summary>
    public static void StartSdk(Component component)
    {
        var ads = AdSdk.For(component.World);
        ads.EventsOnMainThread = true;
        var log = component.Log;
        ads.Initialize(_ => log.Info(InitializedLog));
    }

    // Waits for the start-up scene to make the client; the load's timeout ends the wait.
    private static Task<Engine.Services.ServicesClient> ClientAsync(World world, CancellationToken cancel) =>
        world.Shared<OnlineServices>().ClientMade.WaitAsync(cancel);
}
