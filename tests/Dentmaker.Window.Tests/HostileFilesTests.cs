/*
 * Starts the game as its own process over folders a test has prepared, then judges it by exit
 * code, output and what is left on disk. In the theory, Cases supplies Hostile records whose Place
 * runs once for each of the two paths, and the game is then started twice over the same folders,
 * so the second run meets whatever the first left. The other test plants links and half-written
 * files at temporary paths and runs the game once. Folders must come before any planting, since it
 * creates the parent folders.
 */
using Dentmaker.Tests;
using System.Diagnostics;
using System.Text;

namespace Dentmaker.Window.Tests;

/// <summary>
/// Whatever a user, another program or a broken disk leaves where settings.json and Wreck.json belong, the
/// game starts, warns, keeps the original aside once and plays on.
/// </summary>
public sealed class HostileFilesTests
{
    /// <summary>What a case puts at a path: settings.json and Wreck.json each get their own bytes where bytes matter.</summary>
    public sealed record Hostile(string Name, Action<string, bool> Place)
    {
        /// <summary>
        /// Replaces the record's generated text, which would print the Place delegate too, so a
        /// case is known by its name alone.
        /// </summary>
        public override string ToString() => Name;
    }

    private static Hostile Bytes(string name, string settings, string wreck) =>
        new(name, (path, isSettings) => File.WriteAllBytes(path, Encoding.UTF8.GetBytes(isSettings ? settings : wreck)));

    public static TheoryData<Hostile> Cases()
    {
        // The brackets balance, so the JSON is well formed and only its depth is unusual: 1000
        // arrays, 1001 levels with the object around them.
        var deep = new string('[', 1000) + new string(']', 1000);
        return new TheoryData<Hostile>
        {
            new("a named pipe", (p, _) => Tool.Run("mkfifo", p)),
            new("a link to /dev/zero", (p, _) => File.CreateSymbolicLink(p, "/dev/zero")),
            new("a folder", (p, _) =>
            {
                Directory.CreateDirectory(p);
                // A file inside keeps the folder from being empty, so a plain non-recursive delete
                // cannot clear the path.
                File.WriteAllText(Path.Combine(p, "keep.txt"), "x");
            }),
            new("a link loop", (p, _) => File.CreateSymbolicLink(p, Path.GetFileName(p))),
            new("a dangling link", (p, _) => File.CreateSymbolicLink(p, "gone/nowhere.json")),
            // Run as root this reads anyway and the damaged text decides; otherwise it cannot be read at all.
            new("mode 000", (p, _) =>
            {
                File.WriteAllText(p, "{");
                // The mode is taken away after the write, because an ordinary user could not open
                // the file for writing afterwards. SetUnixFileMode throws on Windows, hence the
                // guard.
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(p, UnixFileMode.None);
            }),
            new("20 MB", (p, _) =>
            {
                using var f = File.Create(p);
                f.Write("{\"pad\":\""u8);
                var block = new byte[1 << 20];
                block.AsSpan().Fill((byte)'x');
                // Twenty blocks of 1,048,576 bytes make 20,971,520, plus 10 bytes of JSON around
                // them; the result is one well-formed object with a huge string.
                for (var i = 0; i < 20; i++) f.Write(block);
                f.Write("\"}"u8);
            }),
            Bytes("a duplicate key", """{"masterVolume":0.1,"masterVolume":0.9}""", """{"version":1,"version":1,"cars":{}}"""),
            Bytes("a lone surrogate in a name", """{"\ud800":1}""", """{"version":1,"cars":{"\ud800":{}}}"""),
            Bytes("a lone surrogate in a value", """{"a":"\ud800"}""", """{"version":1,"cars":{},"a":"\udc00"}"""),
            new("UTF-16 with a byte-order mark", (p, s) => File.WriteAllBytes(p,
                [0xFF, 0xFE, .. Encoding.Unicode.GetBytes(s ? """{"vsync":false}""" : """{"version":1,"cars":{}}""")])),
            Bytes("deep nesting", "{\"x\":" + deep + "}", "{\"version\":1,\"cars\":{},\"x\":" + deep + "}"),
            Bytes("a wrong type", """{"vsync":1}""", """{"version":"1","cars":{}}"""),
        };
    }

    /// <summary>The game's settings folder and save folder inside <paramref name="dir"/>, made, and the environment that points the game at them.</summary>
    private static (string Config, string Save, Dictionary<string, string?> Environment) Folders(TempFolder dir)
    {
        var config = Path.Combine(dir.File("config"), "Dentmaker");
        var save = dir.File("save");
        Directory.CreateDirectory(config);
        Directory.CreateDirectory(save);
        // The variable names the parent of the Dentmaker folder, not the folder itself. The save
        // folder is not in the environment; callers pass it with --save-dir.
        return (config, save, new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = dir.File("config") });
    }

    /// <summary>
    /// LinkTarget reads the link itself without following it, so a dangling or looping link still
    /// counts as occupying its path.
    /// </summary>
    private static bool Occupied(string path) =>
        File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void Each_gives_exit_0_a_warning_the_original_kept_aside_once_and_a_game_that_plays_on(Hostile hostile)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "pipes, devices and file modes as placed here are Linux's");
        using var dir = new TempFolder();
        var (config, save, environment) = Folders(dir);
        var settings = Path.Combine(config, "settings.json");
        var wreck = Path.Combine(save, "Wreck.json");
        hostile.Place(settings, true);
        hostile.Place(wreck, false);
        string[] args = ["--headless", "--autoplay", "--frames", "120", "--seed", "1", "--save-dir", save];

        var first = GameProcess.Run(args, environment);
        // Nothing is placed again between the runs, so this one shows whether the first left files
        // the game can load.
        var second = GameProcess.Run(args, environment);

        foreach (var run in new[] { first, second })
        {
            Assert.True(run.ExitCode == 0, run.ToString());
            // Standard output must hold the summary line alone, as warnings belong on standard
            // error; 120 frames count as 2 seconds, 60 to the second.
            Assert.StartsWith("summary: seconds=2 frames=120 ", Assert.Single(run.StdoutLines));
        }
        Assert.Contains("[Warning] The settings file", first.Stderr);
        Assert.Contains("[Warning] The wreck file", first.Stderr);
        foreach (var path in new[] { settings, wreck })
        {
            Assert.True(Occupied(path + ".damaged"), $"{path} was not kept aside\n{first}");
            // Checked after both runs, so a second copy set aside by either of them fails the
            // test.
            Assert.False(Occupied(path + ".damaged.1"), $"{path} was kept aside twice\n{second}");
        }
        // Looks for the bare words rather than the whole warning, so any message about the
        // settings file in the second run fails.
        Assert.DoesNotContain("settings file", second.Stderr);
    }

    [SkippableFact]
    public void A_link_planted_at_a_temporary_path_leaves_its_target_untouched_and_a_killed_write_leaves_no_temporary_file()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "symbolic links as planted here are Linux's");
        using var dir = new TempFolder();
        var (config, save, environment) = Folders(dir);
        var target = dir.File("precious.txt");
        File.WriteAllText(target, "precious");
        // A link where each write's temporary file goes, and a leftover a killed write left behind.
        File.CreateSymbolicLink(Path.Combine(save, "SaveFile.es3.tmp"), target);
        File.CreateSymbolicLink(Path.Combine(save, "Wreck.json.tmp"), target);
        // An ordinary file with JSON cut off in mid-key, unlike the links above, so clearing away
        // plain leftovers is covered too.
        File.WriteAllText(Path.Combine(config, "settings.json.tmp"), "{\"masterVol");
        // A change file's write killed before its first rename: no "Wreck.2.json" stands beside it.
        File.WriteAllText(Path.Combine(save, "Wreck.2.json.tmp"), "{\"version\":");

        var run = GameProcess.Run(["--headless", "--autoplay", "--seconds", "20", "--seed", "1", "--save-dir", save], environment);

        Assert.True(run.ExitCode == 0, run.ToString());
        // Opening a planted temporary path for writing without removing the link first would have
        // overwritten this text.
        Assert.Equal("precious", File.ReadAllText(target));
        Assert.Empty(Directory.GetFiles(save, "*.tmp").Concat(Directory.GetFiles(config, "*.tmp")));
        // Renaming the planted link into place would make the save file itself a link. LinkTarget
        // is also null for a missing file, but the read on the next line throws in that case.
        Assert.Null(new FileInfo(Path.Combine(save, "SaveFile.es3")).LinkTarget);
        Assert.Contains("\"totalldoller\"", File.ReadAllText(Path.Combine(save, "SaveFile.es3")));
        Assert.True(File.Exists(Path.Combine(save, "Wreck.json")), run.ToString());
    }
}
