namespace Empinada.Tests;

/// <summary>A hosting bot on the patrol bike and a joining bot, each a process of its own, with the services on loopback: the
/// joiner sees the host's signal, siren and sparks.</summary>
[Trait("Category", "Process")]
public sealed class BotLightsTests : IDisposable
{
    private readonly ProcessHome _home = new("empinada-lights-");

    public void Dispose() => _home.Dispose();

    [Fact]
    public void TheJoinerSeesTheHostsSignalSirenAndSparks()
    {
        var services = _home.Track(RunningProcess.Start(_home.Path, ["services", "--http-port", "0", "--relay-port", "0"]));
        var address = services.WaitForServicesAddress();
        var host = Bot(address, "--host", "Patrulha", "--name", "Ana", "--bike", "2", "--wait", "1",
            "--ride", "wait 8; setaesquerda 0.5; sirene 0.5; faisca 20");
        host.WaitForLine("room hosted Patrulha 1/5");
        var joiner = Bot(address, "--join-first", "--name", "Bia");
        joiner.WaitForLine("player joined Ana");
        try
        {
            // The host's script runs in its own time: on a busy machine it may have switched the lamps on before the joiner first
            // sees the bike, so only the states it holds a while are waited for.
            joiner.WaitForLine("lights Ana seta=esquerda sirene=ligada faiscas=nao");
            // Held from cold, the sparks fly after about 6.3 s.
            joiner.WaitForLine("lights Ana seta=esquerda sirene=ligada faiscas=sim");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // What the host saw tells a lost message from a press that never landed.
            throw new Xunit.Sdk.XunitException($"{e.Message}\nhost:\n{host.Report()}");
        }
    }

    private RunningProcess Bot(string services, params string[] options) =>
        _home.Track(RunningProcess.Start(_home.Path, ["bot", "--services", services, "--seconds", "60", .. options]));
}
