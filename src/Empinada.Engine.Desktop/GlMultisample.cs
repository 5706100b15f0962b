/*
 * Turns OpenGL multisampling on or off through the system's own GL library, calling the driver
 * only when the wanted state differs from the last one applied. The state is static and belongs to
 * one window's context, which must be current on the calling thread.
 */
using System.Runtime.InteropServices;

namespace Empinada.Engine.Desktop;

/// <summary>Switches the window's multisampling on and off between frames, so the quality level can drop or restore
/// anti-aliasing without a new window. A window opened without multisampling ignores it.</summary>
internal static partial class GlMultisample
{
    private const uint Multisample = 0x809D;
    private static bool? State;
    private static bool Unavailable;

    public static void Set(bool on)
    {
        // State is null until a call succeeds, so the first request always reaches the driver,
        // even Set(false).
        if (Unavailable || State == on)
            return;
        try
        {
            if (on)
                Enable(Multisample);
            else
                Disable(Multisample);
            State = on;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A missing library or function will not appear later, so further calls return at
            // once.
            Unavailable = true;
        }
    }

    private const string Library = "libGL.so.1";

    [LibraryImport(Library, EntryPoint = "glEnable")]
    private static partial void EnableUnix(uint cap);

    [LibraryImport(Library, EntryPoint = "glDisable")]
    private static partial void DisableUnix(uint cap);

    [LibraryImport("opengl32.dll", EntryPoint = "glEnable")]
    private static partial void EnableWindows(uint cap);

    [LibraryImport("opengl32.dll", EntryPoint = "glDisable")]
    private static partial void DisableWindows(uint cap);

    /// <summary>
    /// Imports bind on first call, so the other platform's library is never looked for.
    /// </summary>
    private static void Enable(uint cap)
    {
        if (OperatingSystem.IsWindows())
            EnableWindows(cap);
        else
            EnableUnix(cap);
    }

    private static void Disable(uint cap)
    {
        if (OperatingSystem.IsWindows())
            DisableWindows(cap);
        else
            DisableUnix(cap);
    }
}
