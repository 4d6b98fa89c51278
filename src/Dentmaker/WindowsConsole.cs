using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Dentmaker;

/// <summary>
/// The Windows build is a windowed program, so a double-click opens no console beside the game. Started from a
/// terminal, it attaches to that terminal's console, so the summary, --help, --version and errors still reach it.
/// Output that is already redirected (to a pipe or a file) is left where it goes.
/// </summary>
internal static partial class WindowsConsole
{
    private const int StdOutput = -11;
    private const int StdError = -12;
    private const uint AttachParentProcess = unchecked((uint)-1);
    private const uint FileTypeUnknown = 0;
    private const uint GenericWrite = 0x40000000, GenericRead = 0x80000000;
    private const uint FileShareWrite = 0x2, OpenExisting = 3;

    /// <summary>Call first in Main, before anything writes to the console.</summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        var outputGoes = IsUsable(GetStdHandle(StdOutput));
        var errorsGo = IsUsable(GetStdHandle(StdError));
        if (outputGoes && errorsGo) return;
        // No parent console (a double-click, the Start menu): there is nothing to reach.
        if (!AttachConsole(AttachParentProcess)) return;
        var console = CreateFileW("CONOUT$", GenericRead | GenericWrite, FileShareWrite, IntPtr.Zero, OpenExisting, 0, IntPtr.Zero);
        if (console == IntPtr.Zero || console == new IntPtr(-1)) return;
        if (!outputGoes) SetStdHandle(StdOutput, console);
        if (!errorsGo) SetStdHandle(StdError, console);
    }

    [SupportedOSPlatform("windows")]
    private static bool IsUsable(IntPtr handle) => handle != IntPtr.Zero && handle != new IntPtr(-1) && GetFileType(handle) != FileTypeUnknown;

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [SupportedOSPlatform("windows")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32.dll")]
    [SupportedOSPlatform("windows")]
    private static partial IntPtr GetStdHandle(int which);

    [LibraryImport("kernel32.dll")]
    [SupportedOSPlatform("windows")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetStdHandle(int which, IntPtr handle);

    [LibraryImport("kernel32.dll")]
    [SupportedOSPlatform("windows")]
    private static partial uint GetFileType(IntPtr handle);

    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16, SetLastError = true)]
    [SupportedOSPlatform("windows")]
    private static partial IntPtr CreateFileW(string name, uint access, uint share, IntPtr security, uint disposition, uint flags, IntPtr template);
}
