namespace Empinada.Tests;

/// <summary>A test's own profile folder and the game processes started in it; ending the test stops them and removes the folder.</summary>
internal sealed class ProcessHome(string prefix) : IDisposable
{
    private readonly List<RunningProcess> _processes = [];

    /// <summary>The folder the processes keep their profiles in.</summary>
    public string Path { get; } = Directory.CreateTempSubdirectory(prefix).FullName;

    /// <summary>Keeps <paramref name="process"/> to be stopped at the end of the test.</summary>
    public RunningProcess Track(RunningProcess process)
    {
        _processes.Add(process);
        return process;
    }

    /// <summary>Stops the processes started so far, for a test that must stop them before something else it holds.</summary>
    public void StopProcesses()
    {
        foreach (var process in _processes)
            process.Dispose();
        _processes.Clear();
    }

    /// <summary>Stops the processes, then removes the folder.</summary>
    public void Dispose()
    {
        StopProcesses();
        Directory.Delete(Path, true);
    }
}
