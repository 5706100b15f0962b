namespace Empinada.Tests;

/// <summary>A bot that swaps and paints pieces in the workshop, and what a bot that joins afterwards sees of it; every player a process.</summary>
[Trait("Category", "Process")]
public sealed class BotWorkshopTests : IDisposable
{
    private readonly ProcessHome _home = new("empinada-workshop-");

    public void Dispose() => _home.Dispose();

    [Fact]
    public void AJoiningBotSeesThePiecesAndPaintAnotherBotChoseInTheWorkshopAndThatItIsStillInside()
    {
        var services = StartServices();
        // Exhaust: the second piece painted green; seat: the third piece with its second slot painted blue; then back to the categories.
        const string script = "oficina; wait 0.5; categoria 1; wait 0.3; peca 2; wait 0.3; pintar 20c040; wait 0.3; voltar; wait 0.3; " +
            "categoria 3; wait 0.3; peca 3; wait 0.3; cor 2; wait 0.3; pintar 3050ff; wait 0.3; voltar; wait 0.5";
        var host = Bot(services, "--host", "Oficina", "--name", "Ana", "--ride", script);
        host.WaitForLine("room hosted Oficina 1/5");
        host.WaitForLine(l => l.StartsWith("ride done ", StringComparison.Ordinal), "the end of its workshop visit");

        var joiner = Bot(services, "--join-first", "--name", "Bia");
        joiner.WaitForLine("player joined Ana");
        joiner.WaitForLine("workshop Ana in");
        var pieces = joiner.WaitForLine(l => l.StartsWith("pieces Ana ", StringComparison.Ordinal), "Ana's pieces");
        Assert.Contains("Escapamento=Esportivo(20c040/", pieces);
        Assert.Matches(@"Banco=Corrida\([0-9a-f]{6}/3050ff\)", pieces);
        Assert.Contains("Guidão=Original(", pieces);
        Assert.Contains("Retrovisores=Redondos(", pieces);
        host.WaitForLine("player joined Bia");
    }

    private string StartServices()
    {
        var services = _home.Track(RunningProcess.Start(_home.Path, ["services", "--http-port", "0", "--relay-port", "0"]));
        return services.WaitForServicesAddress();
    }

    private RunningProcess Bot(string services, params string[] options) =>
        _home.Track(RunningProcess.Start(_home.Path, ["bot", "--services", services, "--seconds", "50", .. options]));
}
