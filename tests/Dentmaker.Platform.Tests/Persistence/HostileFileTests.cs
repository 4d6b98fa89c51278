/*
 * Puts things a save store cannot use where its file belongs, and checks that reads give defaults,
 * the thing is kept aside and the next save starts a plain new file. Files supplies the cases; a
 * Hostile carries the action that plants it, a word expected in the warning and a check of what
 * was kept. The last test covers a link that is acceptable: one to a regular file is followed, and
 * stays a link after a save.
 */
using Dentmaker.Tests;
using System.Text;
using Dentmaker.Platform;

namespace Dentmaker.Platform.Tests.Persistence;

public class HostileFileTests
{
    private const string Healthy = "{\n\t\"bullet\" : {\n\t\t\"__type\" : \"int\",\n\t\t\"value\" : 8\n\t}\n}\n";

    /// <summary>How a test puts something hostile where the save file belongs.</summary>
    public sealed record Hostile(string Name, Action<string> Place, string Verdict, Action<string> AssertKept)
    {
        /// <summary>
        /// A record's generated ToString would print the delegates too; this keeps the displayed
        /// test name to the case's own.
        /// </summary>
        public override string ToString() => Name;
    }

    private static void KeptBytes(string kept, byte[] expected) => Assert.Equal(expected, File.ReadAllBytes(kept));

    public static TheoryData<Hostile> Files()
    {
        // The doubled backslash puts a JSON escape into the file, so the bytes are valid UTF-8 and
        // the lone surrogate appears only once the name is decoded.
        byte[] surrogateName = Encoding.UTF8.GetBytes("{\"\\ud800\":1,\"bullet\":{\"__type\":\"int\",\"value\":8}}");
        byte[] surrogateItem = Encoding.UTF8.GetBytes("{\"main_slots\":{\"__type\":\"item\",\"value\":\"HAM\\udc00\"},\"bullet\":{\"__type\":\"int\",\"value\":8}}");
        var data = new TheoryData<Hostile>
        {
            new("lone surrogate in a name", p => File.WriteAllBytes(p, surrogateName), "surrogate", k => KeptBytes(k, surrogateName)),
            new("lone surrogate in an item", p => File.WriteAllBytes(p, surrogateItem), "surrogate", k => KeptBytes(k, surrogateItem)),
            new("a folder", p =>
            {
                Directory.CreateDirectory(p);
                File.WriteAllText(Path.Combine(p, "keep.txt"), "x");
            }, "folder", k => Assert.True(File.Exists(Path.Combine(k, "keep.txt")))),
            new("valid but too large", p =>
            {
                // A valid save padded with one long member, just past the limit.
                using var f = File.Create(p);
                f.Write("{\"bullet\":{\"__type\":\"int\",\"value\":8},\"pad\":\""u8);
                var block = new byte[1 << 20];
                block.AsSpan().Fill((byte)'x');
                // The size is tested before a block is written, so the padding alone passes the
                // limit: with a limit of 16 blocks, 17 are written.
                for (long written = 0; written <= SaveStore.MaxFileBytes; written += block.Length) f.Write(block);
                f.Write("\"}"u8);
            }, "larger than 16 MB", k => Assert.True(new FileInfo(k).Length > SaveStore.MaxFileBytes)),
        };
        if (!OperatingSystem.IsWindows())
        {
            data.Add(new Hostile("a named pipe", p => Tool.Run("mkfifo", p), "named pipe", k => Assert.True(File.Exists(k))));
            data.Add(new Hostile("a link to /dev/zero", p => File.CreateSymbolicLink(p, "/dev/zero"), "device",
                k => Assert.Equal("/dev/zero", new FileInfo(k).LinkTarget)));
            // Kept aside as the link itself; the folder it leads to is left alone.
            data.Add(new Hostile("a link to a folder", p =>
            {
                Directory.CreateDirectory(p + "-folder");
                File.CreateSymbolicLink(p, p + "-folder");
            }, "folder", k => Assert.True(new FileInfo(k).LinkTarget != null && Directory.Exists(k))));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public async Task A_hostile_file_is_damaged_at_once_kept_aside_and_replaced_without_an_exception(Hostile hostile)
    {
        using var folder = new SaveFolder();
        var store = folder.Store();
        hostile.Place(store.FilePath);

        // A read that blocked on the pipe or streamed the device would never finish; the guard only catches a hang.
        var run = Task.Run(() =>
        {
            // Three of the cases hold a well-formed bullet of 8, so getting -1 shows that nothing
            // is picked out of a damaged file.
            Assert.Equal(-1, store.Load("bullet", -1));
            Assert.Equal("HAMMER", store.LoadItem("main_slots", "HAMMER"));
            Assert.False(store.KeyExists("bullet"));
            store.Save("totalldoller", 5);
            Assert.True(store.WaitForWrites());
        });
        // Awaiting passes on a failed assertion from inside the task, or throws TimeoutException
        // when the time is up.
        await run.WaitAsync(TimeSpan.FromMinutes(2));

        // Three reads and a save met the file, yet it is reported in one warning.
        var warning = Assert.Single(folder.Log.Captured, e => e.Level == LogLevel.Warning);
        Assert.Contains("damaged", warning.Message);
        Assert.Contains(hostile.Verdict, warning.Message);
        hostile.AssertKept(store.DamagedCopyPath(0));
        // The new file must be a plain one, not something written through a planted link.
        Assert.Null(new FileInfo(store.FilePath).LinkTarget);
        Assert.Equal("{\n\t\"totalldoller\" : {\n\t\t\"__type\" : \"int\",\n\t\t\"value\" : 5\n\t}\n}\n", SaveFolder.Text(store));
        Assert.Equal(5, store.Load("totalldoller", 0));
        Assert.Equal(0, folder.Errors);
        Assert.Null(store.Failure);
    }

    [Fact]
    public void A_linked_save_file_is_written_through_to_its_target()
    {
        using var folder = new SaveFolder();
        var store = folder.Store();
        string elsewhere = Path.Combine(folder.Root, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        string target = Path.Combine(elsewhere, "real.es3");
        SaveFolder.WriteText(target, Healthy);
        // A relative link resolves from the folder that holds it, here Root.
        File.CreateSymbolicLink(store.FilePath, Path.Combine("elsewhere", "real.es3"));

        Assert.Equal(8, store.Load("bullet", 0));
        store.Save("carindex", 2);
        Assert.True(store.WaitForWrites());

        Assert.Equal(Path.Combine("elsewhere", "real.es3"), new FileInfo(store.FilePath).LinkTarget);
        // New stores opened on the target's own folder have to read from disk, so they cannot be
        // answered from what the first store remembers.
        Assert.Equal(8, new SaveStore(elsewhere, folder.Log, "real.es3").Load("bullet", 0));
        Assert.Equal(2, new SaveStore(elsewhere, folder.Log, "real.es3").Load("carindex", 0));
        // One file in either folder means that no temporary file or damaged copy was left beside
        // the link or its target.
        Assert.Equal(new[] { store.FilePath }, Directory.GetFiles(folder.Root));
        Assert.Equal(new[] { target }, Directory.GetFiles(elsewhere));
        Assert.Empty(folder.Log.Captured);
    }
}
