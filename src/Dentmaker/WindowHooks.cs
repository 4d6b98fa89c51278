using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Dentmaker.Platform;
using Raylib_cs;

namespace Dentmaker;

/// <summary>
/// What raylib's per-frame input sampling loses, taken from the window system's own events: every primary
/// button transition in order (a press and release between two frames is still a press), and whether the
/// window really had the focus and lost it. raylib keeps its window library's functions internal, so they are
/// found by name in its symbol table; where that fails (another build of the library, another system) the
/// window falls back to sampling once a frame.
/// </summary>
internal static unsafe class WindowHooks
{
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _previousButton;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, void> _previousFocus;
    private static readonly List<(bool Down, Vector2 Window)> _buttons = new();
    private static bool _hadFocus;
    private static bool _lostFocus;

    public static bool ButtonsHooked { get; private set; }
    public static bool FocusHooked { get; private set; }

    /// <summary>Installs the hooks on the open window; logs what could not be done.</summary>
    public static void Install(Log log)
    {
        try
        {
            var functions = FindInternal(log, "glfwSetMouseButtonCallback", "glfwSetWindowFocusCallback");
            if (functions == null) return;
            var window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero) return;
            if (functions[0] != IntPtr.Zero)
            {
                var set = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)functions[0];
                _previousButton = set(window, &OnButton);
                ButtonsHooked = true;
            }
            if (functions[1] != IntPtr.Zero)
            {
                var set = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, void>>)functions[1];
                _previousFocus = set(window, &OnFocus);
                FocusHooked = true;
            }
            log.Info($"Window input hooks: buttons {(ButtonsHooked ? "queued" : "sampled")}, focus {(FocusHooked ? "from the window system" : "sampled")}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or OverflowException or EntryPointNotFoundException or DllNotFoundException)
        {
            log.Info($"Window input hooks unavailable ({ex.Message}); sampling input once a frame.");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // raylib's own handler first, so its state stays as it would be.
        if (_previousButton != null) _previousButton(window, button, action, mods);
        if (button != 0 || action is not (0 or 1)) return;
        if (_buttons.Count < 256) _buttons.Add((action == 1, Raylib.GetMousePosition()));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnFocus(IntPtr window, int focused)
    {
        if (_previousFocus != null) _previousFocus(window, focused);
        if (focused != 0) _hadFocus = true;
        else if (_hadFocus) _lostFocus = true;
    }

    /// <summary>Moves the transitions since the last call into <paramref name="into"/>, in window coordinates.</summary>
    public static void TakeButtons(List<(bool Down, Vector2 Window)> into)
    {
        into.Clear();
        into.AddRange(_buttons);
        _buttons.Clear();
    }

    /// <summary>Whether the window lost a focus it had since the last call.</summary>
    public static bool TakeFocusLost()
    {
        var lost = _lostFocus;
        _lostFocus = false;
        return lost;
    }

    /// <summary>Addresses of internal functions of the loaded raylib, from its ELF symbol table.</summary>
    private static IntPtr[]? FindInternal(Log log, params string[] names)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var path = LoadedLibraryPath("libraylib.so");
        if (path == null)
        {
            log.Info("raylib's library file was not found among the loaded ones; sampling input once a frame.");
            return null;
        }
        var handle = NativeLibrary.Load(path);
        const string anchor = "InitWindow";
        var anchorAddress = NativeLibrary.GetExport(handle, anchor);
        var wanted = new List<string>(names) { anchor };
        var values = ReadSymbols(File.ReadAllBytes(path), wanted);
        if (!values.TryGetValue(anchor, out var anchorValue) || anchorValue == 0)
        {
            log.Info("raylib's symbol table is missing; sampling input once a frame.");
            return null;
        }
        var bias = (long)anchorAddress - (long)anchorValue;
        var result = new IntPtr[names.Length];
        for (var i = 0; i < names.Length; i++)
            result[i] = values.TryGetValue(names[i], out var v) && v != 0 ? new IntPtr(bias + (long)v) : IntPtr.Zero;
        return result;
    }

    private static string? LoadedLibraryPath(string fileStart)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..].Trim();
            if (Path.GetFileName(path).StartsWith(fileStart, StringComparison.Ordinal) && File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>Values of named function symbols in a 64-bit little-endian ELF file's .symtab.</summary>
    private static Dictionary<string, ulong> ReadSymbols(byte[] elf, List<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        var span = elf.AsSpan();
        var shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        for (var i = 0; i < shnum; i++)
        {
            var sh = span.Slice(checked((int)(shoff + (long)i * shentsize)), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue; // SHT_SYMTAB
            var offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            var entsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            var strSh = span.Slice(checked((int)(shoff + (long)link * shentsize)), 64);
            var strOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]);
            if (entsize < 24) throw new InvalidDataException("bad symbol table");
            for (var e = offset; e + 24 <= offset + size; e += entsize)
            {
                var sym = span.Slice(checked((int)e), 24);
                if ((sym[4] & 0xf) != 2) continue; // STT_FUNC
                var nameAt = checked((int)(strOffset + BinaryPrimitives.ReadUInt32LittleEndian(sym)));
                var end = span[nameAt..].IndexOf((byte)0);
                if (end <= 0) continue;
                var name = System.Text.Encoding.ASCII.GetString(span.Slice(nameAt, end));
                if (names.Contains(name)) found[name] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
        }
        return found;
    }
}
