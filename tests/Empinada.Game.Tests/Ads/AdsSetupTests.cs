/*
 * Checks that the address lookup installed by AdsSetup stays pending until the world's shared
 * OnlineServices has a client, then yields that client's address, and that cancelling its token
 * ends a wait no client will answer.
 */
using Empinada.Engine.Ads;
using Empinada.Engine.Core;
using Empinada.Engine.Services;
using Empinada.Game.Ads;
using Empinada.Game.Multiplayer;
using Empinada.Tests.Shared;

namespace Empinada.Game.Tests.Ads;

public sealed class AdsSetupTests
{
    [Fact]
    public async Task TheAdLayerWaitsForTheServicesClientAndEndsItsWaitWhenTheLoadGivesUp()
    {
        using var world = new World(new WorldOptions { Seed = 1 });
        AdsSetup.Install(world);
        var find = AdSdk.For(world).NetworkAddress!;
        using var cancel = new CancellationTokenSource();
        var address = find(cancel.Token);
        // The step gives the lookup a chance to finish too early. The address is only compared, so
        // nothing has to listen on that port.
        world.Step(0.1f);
        Assert.False(address.IsCompleted);

        using var client = new ServicesClient(new Uri("http://127.0.0.1:5111/"));
        world.Shared<OnlineServices>().Client = client;
        Assert.Equal(client.BaseAddress, await address.WaitAsync(Patience.Deadline));

        // With the client gone (signed out), a new wait holds until the load's own timeout cancels it.
        world.Shared<OnlineServices>().Client = null;
        var later = find(cancel.Token);
        Assert.False(later.IsCompleted);
        await cancel.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => later.WaitAsync(Patience.Deadline));
    }
}
