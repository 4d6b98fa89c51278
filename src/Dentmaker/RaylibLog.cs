using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Dentmaker.Platform;
using Raylib_cs;

namespace Dentmaker;

/// <summary>
/// Sends raylib's own messages to our log instead of standard output, which belongs to the summary line.
/// </summary>
internal static unsafe class RaylibLog
{
    private static Log? _log;

    public static void Attach(Log log)
    {
        _log = log;
        FindFormatter();
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    private static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> _vsnprintf;

    /// <summary>The C library's vsnprintf, where a va_list arrives as a plain pointer (x64 Linux, Windows).</summary>
    private static void FindFormatter()
    {
        if (RuntimeInformation.ProcessArchitecture != Architecture.X64) return;
        var library = OperatingSystem.IsLinux() ? "libc.so.6" : OperatingSystem.IsWindows() ? "msvcrt.dll" : null;
        if (library == null || !NativeLibrary.TryLoad(library, out var handle)) return;
        if (NativeLibrary.TryGetExport(handle, "vsnprintf", out var fn))
            _vsnprintf = (delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int>)fn;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        var log = _log;
        if (log == null || format == null) return;
        try
        {
            var message = Format(format, args);
            var lvl = (TraceLogLevel)level switch
            {
                TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
                TraceLogLevel.Warning => LogLevel.Warning,
                _ => LogLevel.Info,
            };
            // F12's built-in capture is refused on purpose (the game takes its own); its complaint is no warning.
            if (lvl == LogLevel.Warning && message.Contains("screenshot", StringComparison.OrdinalIgnoreCase)
                && (message.Contains("could not be saved", StringComparison.Ordinal) || message.Contains("Failed to export image", StringComparison.Ordinal)))
                lvl = LogLevel.Info;
            log.Write(lvl, "raylib: " + message);
        }
        catch
        {
            // A log line is never worth a crash inside a native callback.
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        if (_vsnprintf != null)
        {
            const int size = 1024;
            var buffer = stackalloc byte[size];
            var n = _vsnprintf(buffer, size, format, args);
            if (n >= 0) return Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(n, size - 1));
        }
        return Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
    }
}
