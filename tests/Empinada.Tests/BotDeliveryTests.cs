/*
 * Starts the services and one hosting bot whose ride script picks up a package and delivers it,
 * then follows the job through the lines the bot prints, up to a clean exit.
 */
namespace Empinada.Tests;

/// <summary>A bot process hosting a room rides the town's roads to a delivery job, takes the package and delivers it.</summary>
[Trait("Category", "Process")]
public sealed class BotDeliveryTests : IDisposable
{
    private readonly ProcessHome _home = new("empinada-delivery-");

    public void Dispose() => _home.Dispose();

    [Fact]
    public void ABotTakesAPackageAtItsMarkerAndIsPaidForDeliveringIt()
    {
        var services = _home.Track(RunningProcess.Start(_home.Path, ["services", "--http-port", "0", "--relay-port", "0"]));
        string address = services.WaitForServicesAddress();
        // The script's two figures, 110 and 120, add up to 230, under the bot's 240 seconds. Each
        // wait below is ten seconds longer than its figure.
        var bot = _home.Track(RunningProcess.Start(_home.Path, ["bot", "--services", address, "--seconds", "240", "--host", "Entregas", "--name", "Dani", "--ride", "pickup 110; deliver 120"]));
        bot.WaitForLine("spawned Dani");
        bot.WaitForLine("package taken", TimeSpan.FromSeconds(120));
        var paid = bot.WaitForLine(l => l.StartsWith("package delivered ", StringComparison.Ordinal), "the delivery", TimeSpan.FromSeconds(130));
        // A comma and one or two decimals may follow the digits: R$ 35 and R$ 35,50 pass, R$ 1.250
        // does not.
        Assert.Matches(@"^package delivered R\$ \d+(,\d{1,2})?$", paid);
        bot.WaitForLine(l => l.StartsWith("ride done ", StringComparison.Ordinal), "the end of its ride");
        bot.Terminate();
        Assert.Equal(0, bot.WaitForExit());
    }
}
