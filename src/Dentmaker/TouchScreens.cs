using System.Globalization;
using System.Runtime.InteropServices;

namespace Dentmaker;

/// <summary>Whether the machine has a touch screen, so that a press can be taken for a finger at all.</summary>
internal static partial class TouchScreens
{
    private const int InputPropDirect = 1;
    private const int SmMaximumTouches = 95;

    public static bool Present()
    {
        try
        {
            if (OperatingSystem.IsLinux()) return LinuxHasDirectInput(File.ReadAllText("/proc/bus/input/devices"));
            if (OperatingSystem.IsWindows()) return GetSystemMetrics(SmMaximumTouches) > 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
        }
        return false;
    }

    /// <summary>
    /// A touch screen is an input device with absolute axes whose points are the screen's own ("direct"); a
    /// touchpad has the axes too but moves a pointer, so it is not one.
    /// </summary>
    internal static bool LinuxHasDirectInput(string devices)
    {
        foreach (var block in devices.Split("\n\n", StringSplitOptions.RemoveEmptyEntries))
        {
            string? prop = null;
            var abs = false;
            foreach (var line in block.Split('\n'))
            {
                if (line.StartsWith("B: PROP=", StringComparison.Ordinal)) prop = line[8..].Trim();
                else if (line.StartsWith("B: ABS=", StringComparison.Ordinal)) abs = line[7..].Trim() != "0";
            }
            if (!abs || prop == null) continue;
            // The lowest word of the bitmap is written last.
            var words = prop.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length > 0 && ulong.TryParse(words[^1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var low) &&
                (low & (1UL << InputPropDirect)) != 0)
                return true;
        }
        return false;
    }

    [LibraryImport("user32.dll")]
    private static partial int GetSystemMetrics(int index);
}
