using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Empinada.Engine.Desktop;

/// <summary>Listens to the window's own key and mouse-button events, alongside the window library, so that a press and a release
/// that fall between two frames are both seen.</summary>
/// <remarks>The window library keeps only the last state of each button between two polls, and the windowing layer inside it is
/// not exported. On Linux its functions are found through the library's symbol table; our handlers are installed in front of the
/// library's own, which they call in turn, so its behaviour is unchanged. Where the symbols are not there, nothing is installed
/// and the caller falls back to the per-frame states.</remarks>
internal static unsafe class GlfwEventTap
{
    private static delegate* unmanaged<nint, int, int, int, void> NextMouse;
    private static delegate* unmanaged<nint, int, int, int, int, void> NextKey;
    private static Action<int, bool>? KeyHandler;
    private static Action<int, bool>? MouseHandler;

    /// <summary>Installs the handlers on the current window; false (with the reason) where that is not possible here.</summary>
    /// <param name="key">Called with the window library's key code and whether it went down.</param>
    /// <param name="mouse">Called with the mouse button's index and whether it went down.</param>
    /// <param name="reason">Why nothing was installed, when nothing was.</param>
    public static bool TryInstall(Action<int, bool> key, Action<int, bool> mouse, out string reason)
    {
        try
        {
            return Install(key, mouse, out reason);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException
            or InvalidDataException or ArgumentOutOfRangeException)
        {
            reason = e.Message;
            return false;
        }
    }

    private static bool Install(Action<int, bool> key, Action<int, bool> mouse, out string reason)
    {
        if (!OperatingSystem.IsLinux())
        {
            reason = "the window's events are read this way on Linux only";
            return false;
        }
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib) ||
            !NativeLibrary.TryGetExport(raylib, "InitWindow", out var initWindow))
        {
            reason = "the window library was not found";
            return false;
        }
        if (!LibraryOf(initWindow, out var path, out var loadBase))
        {
            reason = "the window library's file was not found";
            return false;
        }
        var symbols = ElfSymbols.Read(path, "InitWindow", "glfwGetCurrentContext", "glfwSetKeyCallback", "glfwSetMouseButtonCallback");
        // The symbol table must describe the library that is loaded: its exported entry point lies where the table says.
        if (!symbols.TryGetValue("InitWindow", out ulong initOffset) || loadBase + (nint)initOffset != initWindow ||
            symbols.Count < 4)
        {
            reason = "the window library carries no symbol table for its windowing layer";
            return false;
        }
        var currentContext = (delegate* unmanaged<nint>)(loadBase + (nint)symbols["glfwGetCurrentContext"]);
        var setKey = (delegate* unmanaged<nint, nint, nint>)(loadBase + (nint)symbols["glfwSetKeyCallback"]);
        var setMouse = (delegate* unmanaged<nint, nint, nint>)(loadBase + (nint)symbols["glfwSetMouseButtonCallback"]);
        nint window = currentContext();
        if (window == 0)
        {
            reason = "no window is open";
            return false;
        }
        KeyHandler = key;
        MouseHandler = mouse;
        NextKey = (delegate* unmanaged<nint, int, int, int, int, void>)setKey(window, (nint)(delegate* unmanaged<nint, int, int, int, int, void>)&OnKey);
        NextMouse = (delegate* unmanaged<nint, int, int, int, void>)setMouse(window, (nint)(delegate* unmanaged<nint, int, int, int, void>)&OnMouse);
        reason = "";
        return true;
    }

    [UnmanagedCallersOnly]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        // 1 is a press, 0 a release; 2 is the system's key repeat, which is not a new press.
        if (action is 0 or 1)
            KeyHandler?.Invoke(key, action == 1);
        if (NextKey != null)
            NextKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly]
    private static void OnMouse(nint window, int button, int action, int mods)
    {
        MouseHandler?.Invoke(button, action == 1);
        if (NextMouse != null)
            NextMouse(window, button, action, mods);
    }

    private static bool LibraryOf(nint address, out string path, out nint loadBase)
    {
        path = "";
        loadBase = 0;
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc) || !NativeLibrary.TryGetExport(libc, "dladdr", out var dladdr))
            return false;
        DlInfo info;
        if (((delegate* unmanaged<nint, DlInfo*, int>)dladdr)(address, &info) == 0 || info.FileName == 0)
            return false;
        path = Marshal.PtrToStringUTF8(info.FileName) ?? "";
        loadBase = info.Base;
        return path.Length > 0 && File.Exists(path);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint Base;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    /// <summary>Reads named function offsets from a 64-bit little-endian ELF file's symbol table.</summary>
    private static class ElfSymbols
    {
        private const uint SymbolTableType = 2;

        public static Dictionary<string, ulong> Read(string path, params string[] names)
        {
            var found = new Dictionary<string, ulong>();
            byte[] file = File.ReadAllBytes(path);
            var span = file.AsSpan();
            if (file.Length < 64 || span[..4].SequenceEqual("\u007fELF"u8) is false || file[4] != 2 || file[5] != 1)
                throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file");
            ulong sectionTable = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
            int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
            int count = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
            var wanted = new HashSet<string>(names);
            for (int i = 0; i < count; i++)
            {
                var header = Slice(span, sectionTable + (ulong)(i * entrySize), 64);
                if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTableType)
                    continue;
                ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
                ulong size = BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
                uint link = BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
                var stringsHeader = Slice(span, sectionTable + (ulong)(link * entrySize), 64);
                var strings = Slice(span, BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x18..]),
                    BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x20..]));
                var table = Slice(span, offset, size);
                for (int s = 0; s + 24 <= table.Length; s += 24)
                {
                    var symbol = table.Slice(s, 24);
                    ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                    if (value == 0)
                        continue;
                    var name = NameAt(strings, BinaryPrimitives.ReadUInt32LittleEndian(symbol));
                    if (wanted.Contains(name))
                        found[name] = value;
                }
            }
            return found;
        }

        private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> file, ulong offset, ulong length)
        {
            if (offset > (ulong)file.Length || length > (ulong)file.Length - offset)
                throw new InvalidDataException("a section lies outside the file");
            return file.Slice((int)offset, (int)length);
        }

        private static string NameAt(ReadOnlySpan<byte> strings, uint at)
        {
            if (at >= strings.Length)
                return "";
            var rest = strings[(int)at..];
            int end = rest.IndexOf((byte)0);
            return Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
        }
    }
}
