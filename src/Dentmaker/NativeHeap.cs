using System.Runtime.InteropServices;

namespace Dentmaker;

/// <summary>
/// Hands memory the C allocator has freed but kept back to the system. The fonts' pictures are built and
/// freed on a worker thread while the window opens; glibc keeps those pages in that thread's arena for good,
/// on top of what the window and the first frame then take.
/// </summary>
internal static partial class NativeHeap
{
    private static bool _unavailable = !OperatingSystem.IsLinux();

    public static void Trim()
    {
        if (_unavailable) return;
        try
        {
            _ = MallocTrim(0);
        }
        // Not glibc (musl has no such call): nothing to hand back this way.
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _unavailable = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
