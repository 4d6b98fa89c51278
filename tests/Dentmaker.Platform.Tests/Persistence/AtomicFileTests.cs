/*
 * Checks how a file is replaced through a temporary one and how damaged files are kept aside.
 * Replace reports success as null, while KeepAside returns the path it used and hands an error out
 * separately. xUnit makes a new instance of the class for each test case, so the folder created in
 * the field initializer belongs to one case and Dispose removes it.
 */
using System.Text.Json.Nodes;
using Dentmaker.Platform;

namespace Dentmaker.Platform.Tests.Persistence;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dentmaker-atomic-").FullName;

    private string At(string name) => Path.Combine(_dir, name);

    public static TheoryData<string> Planted() => ["a link to a file", "a dangling link", "a link to a folder"];

    [Theory]
    [MemberData(nameof(Planted))]
    public void A_link_planted_at_the_temporary_path_is_never_written_through(string planted)
    {
        var file = At("Wreck.json");
        var target = At("precious");
        if (planted == "a link to a folder") Directory.CreateDirectory(target);
        else if (planted == "a link to a file") File.WriteAllText(target, "precious");
        // In the dangling case nothing exists at the target, so a write through the link would
        // make a file appear there.
        File.CreateSymbolicLink(AtomicFile.TempPathOf(file), target);

        Assert.Null(AtomicFile.Replace(file, "{}"u8));

        Assert.Equal("{}", File.ReadAllText(file));
        Assert.Null(new FileInfo(file).LinkTarget);
        // File.Exists is false for a link that leads to a folder, so the link itself is looked for
        // as well.
        Assert.False(File.Exists(AtomicFile.TempPathOf(file)) || new FileInfo(AtomicFile.TempPathOf(file)).LinkTarget != null);
        if (planted == "a link to a file") Assert.Equal("precious", File.ReadAllText(target));
        else if (planted == "a dangling link") Assert.False(File.Exists(target));
        else Assert.Empty(Directory.GetFileSystemEntries(target));
    }

    [Fact]
    public void A_failed_write_removes_its_temporary_file_and_leaves_the_old_file()
    {
        var file = At("settings.json");
        File.WriteAllText(file, "old");
        // A folder in the file's place makes the rename fail after the temporary file is written.
        var blocked = At("blocked");
        Directory.CreateDirectory(blocked);

        Assert.NotNull(AtomicFile.Replace(blocked, "new"u8));

        Assert.False(File.Exists(AtomicFile.TempPathOf(blocked)));
        Assert.Equal("old", File.ReadAllText(file));
    }

    [Fact]
    public void A_link_to_a_folder_is_kept_aside_as_the_link_itself()
    {
        var file = At("SaveFile.es3");
        Directory.CreateDirectory(At("elsewhere"));
        File.CreateSymbolicLink(file, "elsewhere");

        Assert.Equal(AtomicFile.DamagedPath(file, 0), AtomicFile.KeepAside(file, null, out var error));

        Assert.Null(error);
        // The target still reads as the relative text given above, so the link was moved without
        // being followed.
        Assert.Equal("elsewhere", new FileInfo(AtomicFile.DamagedPath(file, 0)).LinkTarget);
        Assert.False(Directory.Exists(file));
        Assert.True(Directory.Exists(At("elsewhere")));
    }

    [Fact]
    public void A_copy_already_kept_with_the_same_bytes_counts_and_different_bytes_take_the_next_name()
    {
        var file = At("SaveFile.es3");
        Assert.Equal(file + ".damaged", AtomicFile.KeepAside(file, [1, 2, 3], out _));
        Assert.Equal(file + ".damaged", AtomicFile.KeepAside(file, [1, 2, 3], out _));
        // The last byte differs from the copy at .damaged, so the next name is used. The repeated
        // call above added no file, which leaves two.
        Assert.Equal(file + ".damaged.1", AtomicFile.KeepAside(file, [1, 2, 4], out _));
        Assert.Equal(2, Directory.GetFiles(_dir).Length);
    }

    public void Dispose()
    {
        // A folder that cannot be removed should not fail a test that has passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
