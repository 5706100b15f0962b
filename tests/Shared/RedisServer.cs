using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Empinada.Tests.Shared;

/// <summary>A real redis-server of the tests' own on a free loopback port, with its data in a temporary folder (kept across a restart,
/// as a deployment keeps it); disposing stops it and deletes the folder.</summary>
internal sealed class RedisServer : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("empinada-redis-").FullName;
    private Process? _process;

    private RedisServer(int port) => Port = port;

    public int Port { get; }

    public string Address => $"redis://127.0.0.1:{Port}";

    /// <summary>The server's program: Debian's redis-server, which ./test installs.</summary>
    public static string Program => File.Exists("/usr/bin/redis-server") ? "/usr/bin/redis-server" : "redis-server";

    public static RedisServer Start()
    {
        var server = new RedisServer(FreePort());
        server.Run();
        return server;
    }

    /// <summary>Stops the server at once, as a crash would; every write is in its append-only file already.</summary>
    public void Stop()
    {
        if (_process is not { HasExited: false } process)
            return;
        process.Kill(entireProcessTree: false);
        process.WaitForExit();
        process.Dispose();
        _process = null;
    }

    /// <summary>Starts the server again on the same port with the data it had.</summary>
    public void Restart()
    {
        Stop();
        Run();
    }

    private void Run()
    {
        var start = new ProcessStartInfo(Program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Every write reaches the append-only file at once, so a restart loses nothing the services were told was stored.
        foreach (var a in new[] { "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", _folder,
            "--appendonly", "yes", "--appendfsync", "always", "--save", "", "--daemonize", "no", "--protected-mode", "yes" })
            start.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("redis-server is not installed (apt-get install redis-server; ./test installs it): " + e.Message, e);
        }
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        _process = process;
        var deadline = DateTime.UtcNow + Patience.Deadline;
        while (!Answers())
        {
            if (process.HasExited || DateTime.UtcNow > deadline)
                throw new InvalidOperationException($"redis-server did not start on port {Port}");
            Thread.Sleep(50);
        }
    }

    private bool Answers()
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, Port);
            using var stream = client.GetStream();
            stream.Write("PING\r\n"u8);
            var buffer = new byte[64];
            stream.ReadTimeout = 1000;
            int n = stream.Read(buffer);
            return n > 0 && System.Text.Encoding.ASCII.GetString(buffer, 0, n).StartsWith("+PONG", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is SocketException or IOException)
        {
            return false;
        }
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        Stop();
        Directory.Delete(_folder, true);
    }
}
