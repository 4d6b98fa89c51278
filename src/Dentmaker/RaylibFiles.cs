using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Dentmaker.Platform;
using Raylib_cs;

namespace Dentmaker;

/// <summary>
/// Files from raylib. The library writes some of its own, F12's screenshotNNN.png into the current folder
/// among them; the game writes its pictures itself, so every write raylib would make on its own is refused.
/// </summary>
internal static unsafe class RaylibFiles
{
    private static Log? _log;

    [DllImport("raylib", CallingConvention = CallingConvention.Cdecl)]
    private static extern void SetSaveFileDataCallback(delegate* unmanaged[Cdecl]<sbyte*, void*, int, byte> callback);

    public static void RefuseLibraryWrites(Log log)
    {
        _log = log;
        SetSaveFileDataCallback(&Refuse);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static byte Refuse(sbyte* fileName, void* data, int size)
    {
        try
        {
            _log?.Info($"raylib's own write of '{Marshal.PtrToStringUTF8((IntPtr)fileName)}' was refused.");
        }
        catch
        {
            // Never let a log line throw inside a native callback.
        }
        return 0;
    }

    /// <summary>Encodes an image as PNG and writes it whole: to a temporary file first, then renamed into place.</summary>
    public static bool WritePng(Raylib_cs.Image image, string path, out string why)
    {
        why = "";
        var size = 0;
        byte* data;
        var type = ".png\0"u8;
        fixed (byte* t = type) data = Raylib.ExportImageToMemory(image, (sbyte*)t, &size);
        if (data == null || size <= 0)
        {
            why = "the picture could not be encoded";
            return false;
        }
        try
        {
            var error = AtomicFile.Replace(path, new ReadOnlySpan<byte>(data, size));
            if (error == null) return true;
            why = AtomicFile.DiskProblem(error) ?? error.Message;
            return false;
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }
}
