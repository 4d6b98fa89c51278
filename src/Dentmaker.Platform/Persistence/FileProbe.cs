using System.Runtime.InteropServices;

namespace Dentmaker.Platform;

/// <summary>What stands at a path, found without opening it: opening a FIFO blocks, and a device never ends.</summary>
internal enum EntryKind { Missing, Regular, Directory, Fifo, Device, Socket, LinkLoop, Unknown, Inaccessible }

/// <summary>
/// What tells one version of a regular file from another without reading it: its size, the times its bytes and
/// its entry last changed (Unix nanoseconds), and which file it is. Where the system gives no entry time or file
/// number (Windows), those are the write time and 0. All zero when nothing is known.
/// </summary>
internal readonly record struct FileStamp(long Size, long Written, long Changed, long Device, long Inode)
{
    /// <summary>
    /// Whether the file had stood still long enough before <paramref name="readAt"/> (Unix nanoseconds, taken before
    /// it was looked at) that a later change must move its stamp: within the same tick of a coarse file clock (two
    /// seconds on FAT) a change of the same size could leave the stamp as it was.
    /// </summary>
    public bool SettledBefore(long readAt) => Written > 0 && readAt - Math.Max(Written, Changed) >= SettleNanoseconds;

    private const long SettleNanoseconds = 3_000_000_000;

    public static long Now() => (DateTime.UtcNow - DateTime.UnixEpoch).Ticks * 100;
}

internal static class FileProbe
{
    // The runtime's own native shim reports the file type in a layout of its own, the same on every
    // architecture: flags, mode, uid, gid (four 32-bit fields), then the size. Generous room for the rest.
    [StructLayout(LayoutKind.Sequential, Size = 512)]
    private struct NativeStatus
    {
        public int Flags;
        public int Mode;
        public int Uid;
        public int Gid;
        public long Size;
        public long AccessTime, AccessNanoseconds;
        public long WriteTime, WriteNanoseconds;
        public long ChangeTime, ChangeNanoseconds;
        public long BirthTime, BirthNanoseconds;
        public long Device;
        public long SpecialDevice;
        public long Inode;
    }

// A plain import keeps the project free of unsafe code; the path is marshalled as UTF-8, named on the parameter.
#pragma warning disable SYSLIB1054, CA2101
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    private static extern int NativeStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, out NativeStatus status);

    // The shim's own flag values, the same on every platform it runs on.
    private const int OpenReadOnly = 0x0000;
    private const int OpenCloseOnExec = 0x0010;

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Open", SetLastError = true)]
    private static extern nint NativeOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Read", SetLastError = true)]
    private static extern int NativeRead(nint fd, ref byte buffer, int count);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Close", SetLastError = true)]
    private static extern int NativeClose(nint fd);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Rename", SetLastError = true)]
    private static extern int NativeRename([MarshalAs(UnmanagedType.LPUTF8Str)] string from, [MarshalAs(UnmanagedType.LPUTF8Str)] string to);
#pragma warning restore SYSLIB1054, CA2101

    private const int TypeMask = 0xF000;
    private const int TypeFifo = 0x1000;
    private const int TypeCharDevice = 0x2000;
    private const int TypeDirectory = 0x4000;
    private const int TypeBlockDevice = 0x6000;
    private const int TypeRegular = 0x8000;
    private const int TypeSocket = 0xC000;

    private const int ENOENT = 2;
    private const int ENOTDIR = 20;
    private const int ELOOP = 40;

    private static bool _nativeMissing;

    /// <summary>The kind of entry a path leads to, following symbolic links, and a regular file's size.</summary>
    public static EntryKind Inspect(string path, out long size)
    {
        var kind = Inspect(path, out FileStamp stamp);
        size = stamp.Size;
        return kind;
    }

    /// <summary>The kind of entry a path leads to, following symbolic links, and a regular file's stamp.</summary>
    public static EntryKind Inspect(string path, out FileStamp stamp)
    {
        stamp = default;
        if (!OperatingSystem.IsWindows() && !_nativeMissing)
        {
            try
            {
                if (NativeStat(path, out var status) != 0)
                {
                    return Marshal.GetLastPInvokeError() switch
                    {
                        ENOENT or ENOTDIR => EntryKind.Missing,
                        ELOOP => EntryKind.LinkLoop,
                        _ => EntryKind.Inaccessible,
                    };
                }
                stamp = new FileStamp(status.Size, Nanoseconds(status.WriteTime, status.WriteNanoseconds),
                    Nanoseconds(status.ChangeTime, status.ChangeNanoseconds), status.Device, status.Inode);
                return (status.Mode & TypeMask) switch
                {
                    TypeRegular => EntryKind.Regular,
                    TypeDirectory => EntryKind.Directory,
                    TypeFifo => EntryKind.Fifo,
                    TypeCharDevice or TypeBlockDevice => EntryKind.Device,
                    TypeSocket => EntryKind.Socket,
                    _ => EntryKind.Unknown,
                };
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // A build that links the runtime differently: fall back to what the managed API can tell.
                _nativeMissing = true;
            }
        }
        if (Directory.Exists(path)) return EntryKind.Directory;
        var info = new FileInfo(path);
        if (!info.Exists) return EntryKind.Missing;
        var written = (info.LastWriteTimeUtc - DateTime.UnixEpoch).Ticks * 100;
        stamp = new FileStamp(info.Length, written, written, 0, 0);
        return EntryKind.Regular;
    }

    private static long Nanoseconds(long seconds, long nanoseconds) => seconds * 1_000_000_000 + nanoseconds;

    /// <summary>
    /// Reads a file from its start into <paramref name="buffer"/> through the runtime's native shim, which makes no
    /// handle object: the number of bytes, or -1 when this way is not available, anything failed, or the file
    /// fills the whole buffer (it may hold more). The caller then reads it with the managed API, which also says
    /// what went wrong.
    /// </summary>
    public static int TryReadWhole(string path, Span<byte> buffer)
    {
        if (OperatingSystem.IsWindows() || _nativeMissing || buffer.IsEmpty) return -1;
        nint fd;
        try
        {
            fd = NativeOpen(path, OpenReadOnly | OpenCloseOnExec, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _nativeMissing = true;
            return -1;
        }
        if (fd < 0) return -1;
        try
        {
            int length = 0;
            while (length < buffer.Length)
            {
                int n = NativeRead(fd, ref buffer[length], buffer.Length - length);
                if (n < 0) return -1;
                if (n == 0) return length;
                length += n;
            }
            return -1;
        }
        finally
        {
            // Nothing was written through this descriptor: a failed close loses nothing.
            _ = NativeClose(fd);
        }
    }

    /// <summary>
    /// Renames the entry at <paramref name="from"/> itself (a link as a link, a pipe without opening it), where
    /// the managed API would follow a link to a folder and refuse. False when this way is not available.
    /// </summary>
    public static bool RenameEntry(string from, string to)
    {
        if (OperatingSystem.IsWindows() || _nativeMissing) return false;
        try
        {
            if (NativeRename(from, to) == 0) return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _nativeMissing = true;
            return false;
        }
        int errno = Marshal.GetLastPInvokeError();
        throw new IOException($"Could not rename {from} to {to}: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
    }

    /// <summary>Whether anything at all stands at the path, a dangling symbolic link included.</summary>
    public static bool Occupied(string path)
    {
        var info = new FileInfo(path);
        return info.Exists || Directory.Exists(path) || info.LinkTarget != null;
    }

    public static string Describe(EntryKind kind) => kind switch
    {
        EntryKind.Directory => "a folder stands in its place",
        EntryKind.Fifo => "a named pipe stands in its place",
        EntryKind.Device => "a device stands in its place",
        EntryKind.Socket => "a socket stands in its place",
        EntryKind.LinkLoop => "its symbolic links go round in a loop",
        _ => "it is not a regular file",
    };
}
