using System.Runtime.InteropServices;

namespace Dentmaker.Platform;

/// <summary>What a bounded read found at a path.</summary>
public enum ReadStatus
{
    /// <summary>Nothing stands there.</summary>
    Missing,
    /// <summary>A regular file within the bound; its bytes were read.</summary>
    Read,
    /// <summary>Something that is not a file of ours stands there (a pipe, a device, a folder, a link loop or a
    /// dangling link, or a file past the bound); it was not opened, or not read past the bound.</summary>
    Damaged,
    /// <summary>A regular file that cannot be opened or read (permissions, a failing disk).</summary>
    Unreadable,
}

/// <summary>
/// Every file the game keeps beside the save goes through here: read with a type check before any open and a
/// bound on its size, replaced whole through a temporary file, and set aside under one naming rule when it is
/// damaged. A kill at any instant leaves the old file or the new one, never a mix, and never a file written
/// through a link planted at the temporary path.
/// </summary>
public static class AtomicFile
{
    // Far more than any real history of damage; stops a runaway loop on a folder full of kept copies.
    public const int MaxDamagedCopies = 1000;

    /// <summary>Where a replacement of <paramref name="path"/> is written before it is renamed into place.</summary>
    public static string TempPathOf(string path) => path + ".tmp";

    /// <summary>The n-th name a damaged file is kept under: "NAME.damaged", then "NAME.damaged.1", ".damaged.2" ...</summary>
    public static string DamagedPath(string path, int n) => n == 0 ? path + ".damaged" : $"{path}.damaged.{n}";

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/>: whatever stands at the temporary path is
    /// removed, the temporary file is created new and exclusively (so a link planted there is never followed),
    /// written, flushed to disk and renamed over the file. A failed write removes the temporary file and leaves
    /// the old file as it was. <paramref name="step"/>, when given, is told each step ("create temp",
    /// "write temp", "flush temp", "rename", "written") and stops the replacement where it returns false, the way
    /// a killed process would stop.
    /// </summary>
    /// <returns>null when the bytes are in place (or the replacement was stopped), else what went wrong.</returns>
    public static Exception? Replace(string path, ReadOnlySpan<byte> bytes, string? temp = null, Func<string, string, bool>? step = null)
    {
        temp ??= TempPathOf(path);
        try
        {
            if (step != null && !step("create temp", temp)) return null;
            var folder = Path.GetDirectoryName(Path.GetFullPath(temp));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            Clear(temp);
            using (var handle = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                if (step != null && !step("write temp", temp)) return null;
                RandomAccess.Write(handle, bytes, 0);
                if (step != null && !step("flush temp", temp)) return null;
                RandomAccess.FlushToDisk(handle);
            }
            if (step != null && !step("rename", path)) return null;
            File.Move(temp, path, overwrite: true);
            step?.Invoke("written", path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            TryRemove(temp);
            return e;
        }
    }

    /// <summary>
    /// Removes a temporary file a killed run left behind: a leftover is never read, and it may hold the space the
    /// next write needs. Only a regular file, a link or a pipe is removed; anything else is left where it is.
    /// </summary>
    public static void RemoveLeftover(string path) => TryRemove(TempPathOf(path));

    /// <summary>
    /// Reads a whole file of at most <paramref name="maxBytes"/>. Its type is checked before it is opened, so a
    /// pipe, a device, a folder, a link loop or a dangling link is <see cref="ReadStatus.Damaged"/> without
    /// being opened; a file past the bound is damaged without being read past it.
    /// </summary>
    public static ReadStatus ReadBounded(string path, long maxBytes, out byte[] bytes, out string problem)
    {
        bytes = [];
        problem = "";
        var kind = FileProbe.Inspect(path, out long size);
        switch (kind)
        {
            case EntryKind.Missing:
                if (!FileProbe.Occupied(path)) return ReadStatus.Missing;
                problem = "it is a symbolic link that leads nowhere";
                return ReadStatus.Damaged;
            case EntryKind.Inaccessible:
                problem = "its folder cannot be entered";
                return ReadStatus.Unreadable;
            case EntryKind.Regular:
                break;
            default:
                problem = FileProbe.Describe(kind);
                return ReadStatus.Damaged;
        }
        if (size > maxBytes)
        {
            problem = $"it is larger than {Describe(maxBytes)}";
            return ReadStatus.Damaged;
        }
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            // One byte past the bound tells a file that grew since it was measured.
            var buffer = new byte[(int)Math.Min(size + 1, maxBytes + 1)];
            int length = 0;
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (buffer.Length > maxBytes)
                    {
                        problem = $"it is larger than {Describe(maxBytes)}";
                        return ReadStatus.Damaged;
                    }
                    Array.Resize(ref buffer, (int)Math.Min(buffer.Length * 2L, maxBytes + 1));
                }
                int n = RandomAccess.Read(handle, buffer.AsSpan(length), length);
                if (n == 0) break;
                length += n;
            }
            bytes = length == buffer.Length ? buffer : buffer.AsSpan(0, length).ToArray();
            return ReadStatus.Read;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return ReadStatus.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return ReadStatus.Unreadable;
        }
    }

    /// <summary>
    /// Keeps a damaged file aside under the first free name of <see cref="DamagedPath"/>. With
    /// <paramref name="copy"/> (the bytes of a damaged regular file) they are copied, and a copy already kept with
    /// exactly these bytes counts: a file damaged once is kept once, however often it is read. Without, the entry
    /// itself is renamed aside: a pipe, a device or a link (to a folder too) moves as it is and is never opened.
    /// </summary>
    /// <returns>The name it is kept under, or null with <paramref name="error"/>; null without an error when
    /// nothing stands at the path any more.</returns>
    public static string? KeepAside(string path, byte[]? copy, out Exception? error)
    {
        error = null;
        for (int n = 0; n < MaxDamagedCopies; n++)
        {
            string aside = DamagedPath(path, n);
            if (FileProbe.Occupied(aside))
            {
                if (copy != null && Holds(aside, copy)) return aside;
                continue;
            }
            bool created = false;
            try
            {
                if (copy != null)
                {
                    using var handle = File.OpenHandle(aside, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                    created = true;
                    RandomAccess.Write(handle, copy, 0);
                    RandomAccess.FlushToDisk(handle);
                }
                else if (!FileProbe.Occupied(path))
                {
                    return null;
                }
                else
                {
                    RenameEntry(path, aside);
                }
                return aside;
            }
            catch (IOException) when (!created && FileProbe.Occupied(aside))
            {
                // Another copy took this name between the check and the create; try the next one.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                if (created) TryRemove(aside);
                error = e;
                return null;
            }
        }
        error = new IOException($"No free name is left to keep {path} aside.");
        return null;
    }

    /// <summary>What a failed write says about the disk, in words a player can act on; null for anything else.</summary>
    public static string? DiskProblem(Exception e)
    {
        if (e is not IOException io || OperatingSystem.IsWindows()) return null;
        return io.HResult switch
        {
            28 => "the disk is full",
            30 => "the disk is read-only",
            122 => "the disk quota is used up",
            _ => null,
        };
    }

    private static string Describe(long bytes) =>
        bytes >= 1024 * 1024 ? $"{bytes / (1024 * 1024)} MB" : $"{bytes / 1024} KB";

    /// <summary>Whether a kept copy holds exactly these bytes; read only when its size matches.</summary>
    private static bool Holds(string aside, byte[] copy)
    {
        if (FileProbe.Inspect(aside, out long size) != EntryKind.Regular || size != copy.Length) return false;
        return ReadBounded(aside, copy.Length, out var held, out _) == ReadStatus.Read && held.AsSpan().SequenceEqual(copy);
    }

    /// <summary>Makes room for a new temporary file: a link, a pipe or a stale file is unlinked. A folder is
    /// nothing we made and stays; the exclusive create then fails on it.</summary>
    private static void Clear(string temp)
    {
        if (!FileProbe.Occupied(temp)) return;
        if (new FileInfo(temp).LinkTarget == null && Directory.Exists(temp)) return;
        File.Delete(temp);
    }

    private static void TryRemove(string temp)
    {
        try
        {
            Clear(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ExternalException)
        {
            // Harmless: a leftover is never read, and the next write or start removes it.
        }
    }

    /// <summary>Renames the entry itself, never what a link leads to.</summary>
    private static void RenameEntry(string from, string to)
    {
        if (FileProbe.RenameEntry(from, to)) return;
        if (new FileInfo(from).LinkTarget == null && Directory.Exists(from)) Directory.Move(from, to);
        else File.Move(from, to);
    }
}
