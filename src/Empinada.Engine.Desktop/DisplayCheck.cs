namespace Empinada.Engine.Desktop;

/// <summary>Tells whether a window can open here; the native library crashes instead of failing when there is no display.</summary>
public static class DisplayCheck
{
    /// <summary>True when a display is available; otherwise <paramref name="reason"/> says what is missing.</summary>
    public static bool HasDisplay(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
            !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return true;
        reason = "No display: neither DISPLAY nor WAYLAND_DISPLAY is set. Run inside a desktop session, or under a virtual one: " +
                 "xvfb-run -a -s \"-screen 0 1280x720x24\" Empinada ...";
        return false;
    }
}
