using System.Diagnostics;
using System.Reflection;

namespace Empinada.Engine.Core;

/// <summary>Opens an outside address in the user's browser.</summary>
public interface IUrlLauncher
{
    /// <summary>Opens <paramref name="url"/>, already checked to be http or https.</summary>
    void Open(Uri url);
}

/// <summary>Opens addresses with the desktop's own opener, started directly with the address as its only argument (no shell).</summary>
public sealed class SystemUrlLauncher : IUrlLauncher
{
    /// <inheritdoc />
    public void Open(Uri url)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            psi.FileName = "rundll32.exe";
            psi.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (OperatingSystem.IsMacOS())
        {
            psi.FileName = "open";
        }
        else
        {
            psi.FileName = "xdg-open";
        }
        psi.ArgumentList.Add(url.AbsoluteUri);
        using var _ = Process.Start(psi);
    }
}

/// <summary>App-level services: the version text, quitting, opening outside addresses and the focus state.</summary>
public sealed class AppServices
{
    private readonly World _world;
    private readonly IUrlLauncher _launcher;
    private readonly List<Task> _exitWork = [];

    internal AppServices(World world, IUrlLauncher? launcher)
    {
        _world = world;
        _launcher = launcher ?? new SystemUrlLauncher();
    }

    /// <summary>The product version, such as "1.0"; the same for every build made from one source.</summary>
    public static string Version { get; } = ReadVersion();

    /// <summary>The version text this app shows and announces; <see cref="Version"/> unless a tool stands in for another build.</summary>
    public string VersionText { get; set; } = Version;

    /// <summary>True once something asked the app to quit.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>True while the app has focus.</summary>
    public bool HasFocus { get; internal set; } = true;

    /// <summary>Raised when the app gains (true) or loses (false) focus, after the components have heard of it.</summary>
    public event Action<bool>? FocusChanged;

    internal void RaiseFocusChanged(bool hasFocus) => FocusChanged?.Invoke(hasFocus);

    /// <summary>Raised when something asks the app to quit.</summary>
    public event Action? Quitting;

    /// <summary>Asks the host to quit after this frame.</summary>
    public void Quit()
    {
        if (QuitRequested)
            return;
        QuitRequested = true;
        _world.Log.Info("Quit requested");
        Quitting?.Invoke();
    }

    /// <summary>Work the process should let finish before it ends, such as telling the services that the player left a room.</summary>
    public void FinishBeforeExit(Task work)
    {
        lock (_exitWork)
        {
            _exitWork.RemoveAll(t => t.IsCompleted);
            _exitWork.Add(work);
        }
    }

    /// <summary>Waits up to <paramref name="timeout"/> for the work given to <see cref="FinishBeforeExit"/>; false when some is still running.</summary>
    public bool WaitForExitWork(TimeSpan timeout)
    {
        Task[] work;
        lock (_exitWork)
            work = [.. _exitWork];
        try
        {
            return Task.WaitAll(work, timeout);
        }
        catch (AggregateException)
        {
            // Failures were the work's own to report; all that matters here is that it is over.
            return true;
        }
    }

    /// <summary>Opens an http or https address; anything else is refused and logged. Returns whether it was opened.</summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _world.Log.Error($"Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }
        try
        {
            _launcher.Open(uri);
            return true;
        }
        catch (Exception e)
        {
            _world.Log.Error($"Could not open '{uri.AbsoluteUri}': {e.Message}");
            return false;
        }
    }

    private static string ReadVersion()
    {
        var attr = typeof(AppServices).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>();
        var v = attr?.InformationalVersion ?? "0.0";
        int plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }
}
