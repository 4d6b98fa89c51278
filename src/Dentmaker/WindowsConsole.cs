using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Dentmaker;

/// <summary>
/// The Windows build is a windowed program, so a double-click opens no console beside the game. Started from a
/// terminal, it attaches to that terminal's console, so the summary, --help, --version and errors still reach it.
/// Output that is already redirected (to a pipe or a file) is left where it goes. With no console at all, a run
/// that fails shows its error in a message box instead, as nobody would ever see standard error.
/// </summary>
internal static partial class WindowsConsole
{
    private const int StdOutput = -11;
    private const int StdError = -12;
    private const uint AttachParentProcess = unchecked((uint)-1);
    private const uint FileTypeUnknown = 0;
    private const uint GenericWrite = 0x40000000, GenericRead = 0x80000000;
    private const uint FileShareWrite = 0x2, OpenExisting = 3;

    private const uint MessageBoxIconError = 0x10;

    /// <summary>The last lines written to standard error when they have nowhere to go, for <see cref="ShowFailure"/>.</summary>
    private static LastLines? _unseenErrors;

    /// <summary>Call first in Main, before anything writes to the console.</summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        var outputGoes = IsUsable(GetStdHandle(StdOutput));
        var errorsGo = IsUsable(GetStdHandle(StdError));
        if (outputGoes && errorsGo) return;
        if (AttachConsole(AttachParentProcess))
        {
            var console = CreateFileW("CONOUT$", GenericRead | GenericWrite, FileShareWrite, IntPtr.Zero, OpenExisting, 0, IntPtr.Zero);
            if (console != IntPtr.Zero && console != new IntPtr(-1))
            {
                if (!outputGoes) SetStdHandle(StdOutput, console);
                if (!errorsGo) SetStdHandle(StdError, console);
                return;
            }
        }
        if (errorsGo) return;
        // No console to reach (a double-click, the Start menu): what would have gone to standard error is kept,
        // so a run that fails can still say why, in a message box.
        _unseenErrors = new LastLines(12);
        Console.SetError(_unseenErrors);
        AppDomain.CurrentDomain.UnhandledException += (_, e) => Show($"Dentmaker stopped: {(e.ExceptionObject as Exception)?.Message ?? e.ExceptionObject}");
    }

    /// <summary>After a failed run with no console, shows the player why, as standard error would have.</summary>
    public static void ShowFailure(int exitCode)
    {
        if (exitCode == Program.ExitOk || _unseenErrors == null) return;
        var text = _unseenErrors.Text();
        if (text.Length > 0) Show(text);
    }

    private static void Show(string text)
    {
        if (OperatingSystem.IsWindows()) MessageBoxW(IntPtr.Zero, text, "Dentmaker", MessageBoxIconError);
    }

    /// <summary>Keeps the last few lines written, so a long session's warnings cost no memory.</summary>
    private sealed class LastLines(int keep) : TextWriter
    {
        private readonly Queue<string> _lines = new();
        private readonly System.Text.StringBuilder _current = new();

        public override System.Text.Encoding Encoding => System.Text.Encoding.Unicode;

        public override void Write(char value)
        {
            lock (_lines)
            {
                if (value == '\r') return;
                if (value != '\n')
                {
                    if (_current.Length < 1000) _current.Append(value);
                    return;
                }
                _lines.Enqueue(_current.ToString());
                _current.Clear();
                while (_lines.Count > keep) _lines.Dequeue();
            }
        }

        public override void Write(string? value)
        {
            foreach (var c in value ?? "") Write(c);
        }

        public string Text()
        {
            lock (_lines) return string.Join(Environment.NewLine, _lines.Append(_current.ToString())).Trim();
        }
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

    [LibraryImport("user32.dll", StringMarshalling = StringMarshalling.Utf16)]
    [SupportedOSPlatform("windows")]
    private static partial int MessageBoxW(IntPtr owner, string text, string caption, uint type);

    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16, SetLastError = true)]
    [SupportedOSPlatform("windows")]
    private static partial IntPtr CreateFileW(string name, uint access, uint share, IntPtr security, uint disposition, uint flags, IntPtr template);
}
