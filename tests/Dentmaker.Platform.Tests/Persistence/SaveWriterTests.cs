using System.Text;
using Dentmaker.Platform;

namespace Dentmaker.Platform.Tests.Persistence;

public class SaveWriterTests
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Persistence", "Fixtures", name);

    // The reward hand-out's saves, in the order the game makes them.
    private static void RewardSaves(SaveStore store)
    {
        store.Save("bullet", 350);
        store.SaveItem("main_slots", "GATLING");
        store.SaveItem("slots4", "HAMMER");
        store.SaveItem("slots5", "ALPHA");
    }

    [Fact]
    public void A_group_leaves_the_bytes_of_the_separate_saves_and_its_reads_see_its_own_saves_before_the_file_does()
    {
        using var folder = new SaveFolder();
        var separate = folder.Store("separate");
        var grouped = folder.Store("grouped");
        foreach (var store in new[] { separate, grouped })
        {
            Directory.CreateDirectory(store.Folder);
            File.Copy(Fixture("EveryType.es3"), store.FilePath);
        }
        byte[] before = File.ReadAllBytes(grouped.FilePath);

        RewardSaves(separate);
        grouped.Group(() =>
        {
            RewardSaves(grouped);
            Assert.Equal(350, grouped.Load("bullet", 0));
            Assert.Equal("GATLING", grouped.LoadItem("main_slots", ""));
            Assert.Equal(before, File.ReadAllBytes(grouped.FilePath));
        });

        // The group waited for the disk: the file is complete without waiting here.
        Assert.Equal(File.ReadAllBytes(Fixture("AfterReward.es3")), File.ReadAllBytes(grouped.FilePath));
        Assert.Equal(File.ReadAllBytes(Fixture("AfterReward.es3")), SaveFolder.Bytes(separate));
        Assert.Empty(folder.Log.Captured);
    }

    [Fact]
    public void A_group_whose_writes_throw_writes_none_of_them()
    {
        using var folder = new SaveFolder();
        var store = folder.Store();
        store.Save("totalldoller", 10);

        Assert.Throws<InvalidOperationException>(() => store.Group(() =>
        {
            store.Save("totalldoller", 4);
            throw new InvalidOperationException("purchase broke half way");
        }));

        Assert.Equal(10, store.Load("totalldoller", 0));
        Assert.True(store.WaitForWrites());
        Assert.Equal(10, new SaveStore(folder.Root, folder.Log).Load("totalldoller", 0));
    }

    [Fact]
    public void Writes_land_in_order_reads_see_the_newest_while_they_wait_and_read_the_file_once_nothing_waits()
    {
        using var folder = new SaveFolder();
        var store = folder.Store();
        using var gate = new ManualResetEventSlim(false);
        var landed = new List<int>();
        store.FaultHook = (step, _) =>
        {
            // A hang guard only: the test opens the gate as soon as it has looked.
            if (step == "create temp" && !gate.Wait(TimeSpan.FromMinutes(1))) throw new TimeoutException("The test never opened the gate.");
            if (step == "written") landed.Add(new SaveStore(folder.Root, new Log { ToConsole = false }).Load("bullet", -1));
        };

        store.Save("bullet", 1);
        store.Save("bullet", 2);
        store.Save("carindex", 4);
        store.Save("bullet", 3);

        // The writer is held at its first step: nothing is on disk, yet every read sees the newest values.
        Assert.False(File.Exists(store.FilePath));
        Assert.Equal(3, store.Load("bullet", 0));
        Assert.Equal(4, store.Load("carindex", 0));
        gate.Set();
        Assert.True(store.WaitForWrites());

        Assert.Equal(new[] { 1, 2, 2, 3 }, landed);
        Assert.Equal(4, new SaveStore(folder.Root, folder.Log).Load("carindex", 0));

        // With nothing waiting, an edit made outside the game is what the next read sees.
        File.WriteAllText(store.FilePath, "{\"bullet\":{\"__type\":\"int\",\"value\":77}}");
        Assert.Equal(77, store.Load("bullet", 0));
        Assert.Equal(0, store.Load("carindex", 0));
    }

    private static string Bullet(int value) => "{\"bullet\":{\"__type\":\"int\",\"value\":" + value + "}}";

    // A clock a minute on: whatever the file holds has stood still since before it was read.
    private static long AMinuteOn() => FileStamp.Now() + 60_000_000_000;

    [Fact]
    public void A_file_that_stood_still_is_read_once_for_every_read_and_save_and_one_that_just_changed_each_time()
    {
        using var folder = new SaveFolder();
        var store = folder.Store();
        SaveFolder.WriteText(store.FilePath, Bullet(7));

        // Just written: a change of the same size within the same tick of the file clock could leave its stamp as
        // it was, so it is read every time.
        Assert.Equal(7, store.Load("bullet", 0));
        Assert.Equal(7, store.Load("bullet", 0));
        Assert.Equal(2, store.FileReads);

        store.Clock = AMinuteOn;
        for (var i = 0; i < 20; i++) Assert.Equal(7, store.Load("bullet", 0));
        Assert.Equal(0, store.Load("carindex", 0));
        Assert.True(store.KeyExists("bullet"));
        store.Save("bullet", 7);
        Assert.Equal(3, store.FileReads);

        // A save builds on the copy in memory; the file it leaves is read again once, then served.
        store.Save("bullet", 8);
        Assert.True(store.WaitForWrites());
        Assert.Equal(8, store.Load("bullet", 0));
        Assert.Equal(8, store.Load("bullet", 0));
        Assert.Equal(4, store.FileReads);
        Assert.Equal(8, new SaveStore(folder.Root, folder.Log).Load("bullet", 0));
        Assert.Empty(folder.Log.Captured);
    }

    [SkippableTheory]
    [InlineData("rewritten in place, its write time put back", 9)]
    [InlineData("replaced by a file of the same size and write time", 9)]
    [InlineData("damaged in place, its write time put back", 0)]
    [InlineData("removed", 0)]
    public void A_file_served_from_memory_is_read_again_once_it_changes_outside_the_game(string change, int expected)
    {
        Skip.If(OperatingSystem.IsWindows() && change != "removed", "Windows gives no entry change time or file number to tell these apart.");
        using var folder = new SaveFolder();
        var store = folder.Store();
        store.Clock = AMinuteOn;
        SaveFolder.WriteText(store.FilePath, Bullet(7));
        var written = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(store.FilePath, written);
        Assert.Equal(7, store.Load("bullet", 0));
        Assert.Equal(7, store.Load("bullet", 0));
        Assert.Equal(1, store.FileReads);

        // Each change keeps the size, and the write time where the file stays.
        switch (change)
        {
            case "removed":
                File.Delete(store.FilePath);
                break;
            case "replaced by a file of the same size and write time":
                var other = Path.Combine(folder.Root, "other");
                SaveFolder.WriteText(other, Bullet(9));
                File.SetLastWriteTimeUtc(other, written);
                File.Move(other, store.FilePath, overwrite: true);
                break;
            default:
                using (var file = new FileStream(store.FilePath, FileMode.Open, FileAccess.Write))
                    file.Write(Encoding.UTF8.GetBytes(change.StartsWith("damaged", StringComparison.Ordinal) ? Bullet(7).Replace('{', '[') : Bullet(9)));
                File.SetLastWriteTimeUtc(store.FilePath, written);
                break;
        }

        Assert.Equal(expected, store.Load("bullet", 0));
        Assert.Equal(change.StartsWith("damaged", StringComparison.Ordinal) ? 1 : 0, folder.Warnings);
    }

    [Fact]
    public void A_save_that_leaves_the_bytes_as_they_are_is_not_written()
    {
        using var folder = new SaveFolder();
        var store = folder.Store();
        var writes = 0;
        store.FaultHook = (step, _) =>
        {
            if (step == "create temp") Interlocked.Increment(ref writes);
        };

        store.Save("totallexp", 40);
        Assert.True(store.WaitForWrites());
        store.Save("totallexp", 40);
        store.Group(() => store.Save("totallexp", 40));
        Assert.True(store.WaitForWrites());
        Assert.Equal(1, writes);

        store.Save("totalldoller", 40);
        store.Save("totallexp", 40);
        Assert.True(store.WaitForWrites());
        // The written key goes first, so the order changed and both were written.
        Assert.Equal(3, writes);
    }

    [Fact]
    public void A_group_on_a_file_that_starts_with_a_byte_order_mark_saves_every_value()
    {
        using var folder = new SaveFolder();
        var store = folder.Store();
        File.WriteAllBytes(store.FilePath, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(Fixture("EveryType.es3"))]);

        store.Group(() =>
        {
            RewardSaves(store);
            Assert.Equal(350, store.Load("bullet", 0));
        });

        Assert.Equal(File.ReadAllBytes(Fixture("AfterReward.es3")), File.ReadAllBytes(store.FilePath));
        Assert.Empty(folder.Log.Captured);
    }

    [Fact]
    public void Every_file_a_held_up_writer_lands_is_the_one_its_save_laid_out_while_later_saves_pile_up_behind_it()
    {
        using var folder = new SaveFolder();
        var held = folder.Store("held");
        var prompt = folder.Store("prompt");
        var heldFiles = new List<byte[]>();
        var promptFiles = new List<byte[]>();
        using var permits = new SemaphoreSlim(0);
        held.FaultHook = (step, target) =>
        {
            // Each write waits for a permit, so saves queue up behind it and the store fills buffers meanwhile.
            // A hang guard only: the test hands out permits as it goes and all of them at the end.
            if (step == "write temp" && !permits.Wait(TimeSpan.FromMinutes(1))) throw new TimeoutException("The test never let the write go.");
            if (step == "written") heldFiles.Add(File.ReadAllBytes(target));
        };
        prompt.FaultHook = (step, target) =>
        {
            if (step == "written") promptFiles.Add(File.ReadAllBytes(target));
        };

        string[] keys = ["totallexp", "totalldoller", "bullet", "main_slots", "slots2", "car_2_unlocked"];
        string[] items = ["HAMMER", "M1A1", "A much longer item name that makes the file grow past its buffer " + new string('x', 5000), "VASE"];
        var random = new Random(11);
        // The prompt store waits for each of its saves to reach the disk before the next one.
        void Saves(SaveStore store, int seed, int count)
        {
            var choices = new Random(seed);
            for (int i = 0; i < count; i++)
            {
                // Few values, so that some saves leave the newest bytes as they are and are not written.
                string key = keys[choices.Next(keys.Length)];
                switch (choices.Next(3))
                {
                    case 0: store.Save(key, choices.Next(3)); break;
                    case 1: store.Save(key, choices.Next(2) == 0); break;
                    default: store.SaveItem(key, items[choices.Next(items.Length)]); break;
                }
                if (store == prompt) Assert.True(prompt.WaitForWrites());
            }
        }

        for (int round = 0; round < 120; round++)
        {
            int seed = random.Next(), count = random.Next(1, 4);
            if (random.Next(10) == 0)
            {
                // A group waits for the writer: let every write go until it has, then hold them again.
                permits.Release(10_000);
                held.Group(() => Saves(held, seed, count));
                prompt.Group(() => Saves(prompt, seed, count));
                while (permits.Wait(0))
                {
                }
            }
            else
            {
                Saves(held, seed, count);
                Saves(prompt, seed, count);
            }
            foreach (var key in keys)
            {
                Assert.Equal(prompt.Load(key, -1), held.Load(key, -1));
                Assert.Equal(prompt.LoadItem(key, "none"), held.LoadItem(key, "none"));
            }
            int let = random.Next(3);
            if (let > 0) permits.Release(let);
        }
        permits.Release(10_000);
        Assert.True(held.WaitForWrites());

        // The same saves made one at a time, each on disk before the next: the held writer must land every one of those files, in order.
        Assert.True(promptFiles.Count > 100, $"only {promptFiles.Count} files written");
        Assert.Equal(promptFiles.Count, heldFiles.Count);
        for (int i = 0; i < promptFiles.Count; i++) Assert.True(promptFiles[i].AsSpan().SequenceEqual(heldFiles[i]), $"write {i} of {promptFiles.Count} differs");
        Assert.Empty(folder.Log.Captured);
    }

    public static TheoryData<string> WriterSteps() => new() { "create temp", "write temp", "flush temp", "rename", "written" };

    [Theory]
    [MemberData(nameof(WriterSteps))]
    public void A_kill_at_any_step_of_the_writer_leaves_the_old_file_or_the_new_one(string step)
    {
        using var folder = new SaveFolder();
        var store = folder.Store();
        File.Copy(Fixture("EveryType.es3"), store.FilePath);
        byte[] old = File.ReadAllBytes(store.FilePath);
        store.Save("bullet", 7);
        Assert.True(store.WaitForWrites());
        byte[] previous = File.ReadAllBytes(store.FilePath);
        Assert.NotEqual(old, previous);

        store.FaultHook = (at, _) =>
        {
            if (at == step) store.Halt();
        };
        store.Group(() => RewardSaves(store));

        // What a new run would find.
        byte[] found = File.ReadAllBytes(store.FilePath);
        var fresh = new SaveStore(folder.Root, folder.Log);
        if (step == "written")
        {
            Assert.Equal(350, fresh.Load("bullet", 0));
            Assert.Equal("GATLING", fresh.LoadItem("main_slots", ""));
        }
        else
        {
            Assert.Equal(previous, found);
            Assert.Equal(7, fresh.Load("bullet", 0));
        }
        Assert.Equal(180, fresh.Load("totalldoller", 0));
        Assert.DoesNotContain(folder.Log.Captured, e => e.Level != LogLevel.Info);
    }
}
