/*
 * Checks how SettingsFile reads GameSettings from a JSON file, brings values into range, and
 * writes them back. The usual path is to put bytes at FilePath, call Load, change properties on
 * the object it returns, call Save or Persist, then read the result through a second SettingsFile
 * or as raw text. Three kinds of input are kept apart: unknown keys survive, out-of-range numbers
 * are corrected without a warning, and damaged or wrongly typed files are refused whole and set
 * aside. The folder and the capturing log are shared by the steps of one test, and Dispose removes
 * them.
 */
using System.Text.Json.Nodes;
using Dentmaker.Platform;

namespace Dentmaker.Platform.Tests.Shell;

public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so every theory row starts
    /// with an empty folder and an empty log.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("dentmaker-settings-").FullName;
    private readonly Log _log = new() { ToConsole = false };

    /// <summary>
    /// Capture has to start before the first Load, since the tests judge a load by the warnings
    /// found in Captured.
    /// </summary>
    public SettingsFileTests() => _log.StartCapture();

    private string FilePath => Path.Combine(_dir, GameSettings.FileName);

    [Fact]
    public void Settings_round_trip_and_keys_this_build_does_not_know_survive_a_rewrite()
    {
        File.WriteAllText(FilePath, """
            { "musicVolume": 0.25, "fromANewerBuild": { "colourblind": "tritan" }, "uiScale": 1.5 }
            """);
        var file = new SettingsFile(_dir, _log);
        var s = file.Load();
        Assert.Equal(0.25f, s.MusicVolume);
        // A key missing from the file takes its default, read here from a fresh GameSettings so
        // the test does not repeat the number.
        Assert.Equal(new GameSettings().MasterVolume, s.MasterVolume);

        // The values must differ from the defaults, or a key that was never written would read
        // back correctly by luck. MusicVolume is left alone to show that a loaded value is written
        // again.
        s.MasterVolume = 0.4f;
        s.EffectsVolume = 0f;
        s.Fullscreen = true;
        s.FrameLimit = 0;
        s.Vsync = false;
        s.AimStyle = AimStyle.Pointer;
        s.DamageNumbers = false;
        s.Flashes = false;
        s.ScreenShake = false;
        s.Graphics = GraphicsQuality.Low;
        s.AutoGraphics = GraphicsQuality.Medium;
        s.Window = new WindowPlace(1600, 900, 40, 60);
        Assert.True(file.Save(s));

        // A new SettingsFile can only know what is on disk, so this proves the write and not the
        // first object's memory.
        var again = new SettingsFile(_dir, _log).Load();
        Assert.Equal((0.4f, 0f, 0.25f), (again.MasterVolume, again.EffectsVolume, again.MusicVolume));
        Assert.Equal((true, 0, false), (again.Fullscreen, again.FrameLimit, again.Vsync));
        Assert.Equal((AimStyle.Pointer, false, false, false), (again.AimStyle, again.DamageNumbers, again.Flashes, again.ScreenShake));
        Assert.Equal((GraphicsQuality.Low, GraphicsQuality.Medium), (again.Graphics, again.AutoGraphics));
        Assert.Equal(new WindowPlace(1600, 900, 40, 60), again.Window);

        // The unknown keys are looked up in the raw JSON. The nested object must come through with
        // its content, not just its name.
        var root = JsonNode.Parse(File.ReadAllText(FilePath))!.AsObject();
        Assert.Equal("tritan", (string?)root["fromANewerBuild"]!["colourblind"]);
        Assert.Equal(1.5, (double)root["uiScale"]!);
        // A leftover temporary file would mean that the save did not finish its last step.
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.DoesNotContain(_log.Captured, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_file_keeps_its_keys_and_values_as_the_game_has_always_written_them()
    {
        var file = new SettingsFile(_dir, _log);
        // No file exists yet, so every value not set below is written as its default.
        var s = file.Load();
        s.Window = new WindowPlace(1600, 900, 40, 60);
        // Volumes are written with three decimals: 0.73421 becomes 0.734 in the text below.
        s.MusicVolume = 0.73421f;
        // Persist takes no argument: it writes the settings object that Load handed out, with
        // whatever was changed on it since.
        Assert.True(file.Persist());

        // The comparison is by text, so key order, indentation and the final newline count too.
        // The literal takes its line endings from the source file, hence the conversion to "\n".
        Assert.Equal("""
            {
              "masterVolume": 0.8,
              "effectsVolume": 1,
              "musicVolume": 0.734,
              "fullscreen": false,
              "frameLimit": 60,
              "vsync": true,
              "aim": "auto",
              "damageNumbers": true,
              "flashes": true,
              "firstHelpDone": false,
              "screenShake": true,
              "replayPrompts": true,
              "graphics": "auto",
              "window": {
                "width": 1600,
                "height": 900,
                "x": 40,
                "y": 60
              }
            }

            """.ReplaceLineEndings("\n"), File.ReadAllText(FilePath));
    }

    [Fact]
    public void A_change_is_announced_once_and_written_by_the_file_only_when_something_changed()
    {
        var file = new SettingsFile(_dir, _log);
        var s = file.Load();
        var changes = new List<string>();
        s.Changed += changes.Add;

        // True means that nothing failed, not that something was written: with no change there is
        // still no file.
        Assert.True(file.Persist());
        Assert.False(File.Exists(FilePath));

        // The second assignment repeats the value and must raise no event. MasterVolume is limited
        // to 1 before it is stored, which still differs from the default 0.8, so it is announced
        // and 1 is what reaches the disk.
        s.Flashes = false;
        s.Flashes = false;
        s.MasterVolume = 3f;
        Assert.Equal([nameof(GameSettings.Flashes), nameof(GameSettings.MasterVolume)], changes);
        Assert.True(file.Persist());
        Assert.Equal(1f, new SettingsFile(_dir, _log).Load().MasterVolume);
    }

    /// <summary>
    /// Rows are bytes, not strings, because some of them are not valid UTF-8 text. Most of the
    /// others are well-formed JSON that fails on a rule of the settings.
    /// </summary>
    public static TheoryData<string, byte[]> Refused() => new()
    {
        { "cut off mid-write", "{ \"masterVolume\": 0.3, "u8.ToArray() },
        { "valid JSON, but not settings", "[1, 2, 3]"u8.ToArray() },
        { "zeroed by a crash", new byte[3] },
        { "a key written twice", "{\"masterVolume\":0.1,\"masterVolume\":0.9}"u8.ToArray() },
        { "an unknown key written twice", "{\"x\":1,\"x\":2}"u8.ToArray() },
        { "bad UTF-8", [.. "{\"uiScale\":\""u8, 0xC3, 0x28, .. "\"}"u8] },
        { "UTF-16 with a byte-order mark", [0xFF, 0xFE, .. System.Text.Encoding.Unicode.GetBytes("{\"vsync\":false}")] },
        { "a wrong type", "{\"musicVolume\":\"loud\"}"u8.ToArray() },
        { "a number where a flag goes", "{\"vsync\":1}"u8.ToArray() },
        { "an aim style there is none of", "{\"aim\":\"sideways\"}"u8.ToArray() },
        { "a graphics level there is none of", "{\"graphics\":\"ultra\"}"u8.ToArray() },
        { "a window of the wrong shape", "{\"window\":[1600,900]}"u8.ToArray() },
        { "deep nesting", System.Text.Encoding.UTF8.GetBytes("{\"x\":" + new string('[', 500) + new string(']', 500) + "}") },
        { "a lone surrogate in a name", "{\"\\ud800\":1}"u8.ToArray() },
        { "a lone surrogate in a value", "{\"a\":\"\\ud800\"}"u8.ToArray() },
        { "a lone surrogate as the aim style", "{\"aim\":\"\\udc00\"}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_the_parser_refuses_gives_the_defaults_and_a_warning_and_is_kept_aside_once(string why, byte[] damaged)
    {
        // The text only labels the row in the test's name.
        _ = why;
        File.WriteAllBytes(FilePath, damaged);
        var file = new SettingsFile(_dir, _log);

        var s = file.Load();
        // Counted before the second load, so that the later comparison shows whether that load
        // added a warning.
        var warnings = _log.Captured.Count(e => e.Level == LogLevel.Warning);
        // A second start finds nothing damaged: no second copy, no second warning.
        var again = new SettingsFile(_dir, _log);
        again.Load();

        var defaults = new GameSettings();
        // One bad value costs the whole file: nothing is taken over from the keys beside it.
        Assert.Equal((defaults.MasterVolume, defaults.MusicVolume, defaults.AimStyle, defaults.FrameLimit, defaults.Vsync, defaults.Window),
            (s.MasterVolume, s.MusicVolume, s.AimStyle, s.FrameLimit, s.Vsync, s.Window));
        Assert.Contains(_log.Captured, e => e.Level == LogLevel.Warning && e.Message.Contains("damaged"));
        Assert.Equal(FilePath + ".damaged", file.SetAside);
        Assert.Null(again.SetAside);
        Assert.Equal(warnings, _log.Captured.Count(e => e.Level == LogLevel.Warning));
        Assert.Equal(damaged, File.ReadAllBytes(file.SetAside!));
        // The kept copy is the only file left, so Load moved the damaged one instead of copying
        // it. That is why the second load finds nothing to complain about.
        Assert.Equal([file.SetAside!], Directory.GetFiles(_dir));

        // Writing afterwards replaces the damaged file and leaves the kept copy alone.
        s.Flashes = false;
        Assert.True(file.Persist());
        Assert.Equal(damaged, File.ReadAllBytes(file.SetAside!));
        Assert.False(new SettingsFile(_dir, _log).Load().Flashes);
    }

    /// <summary>Every key the game writes, each with a value of another type than its own.</summary>
    public static TheoryData<string> Keys()
    {
        // The keys come from a file the game has just written, so a new setting that is written by
        // default joins the theory without an edit here.
        var data = new TheoryData<string>();
        // Theory data is static and has no test instance, so it cannot use _dir and cleans up its
        // own folder.
        var dir = Directory.CreateTempSubdirectory("dentmaker-settings-keys-").FullName;
        try
        {
            var file = new SettingsFile(dir, new Log { ToConsole = false });
            var s = file.Load();
            // With a window set, the list also covers a key whose value is an object.
            s.Window = new WindowPlace(800, 600, 0, 0);
            file.Save(s);
            foreach (var (key, _) in JsonNode.Parse(File.ReadAllText(file.FilePath!))!.AsObject()) data.Add(key);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void A_value_of_the_wrong_type_under_any_key_refuses_the_file(string key)
    {
        var file = new SettingsFile(_dir, _log);
        var s = file.Load();
        s.Window = new WindowPlace(800, 600, 0, 0);
        file.Save(s);
        // Starting from a valid file leaves exactly one thing wrong. For example "musicVolume"
        // becomes "many", while "vsync", "aim" and "window" become 7.
        var root = JsonNode.Parse(File.ReadAllText(FilePath))!.AsObject();
        // A number where anything else goes, a word where a number goes.
        root[key] = root[key]!.GetValueKind() == System.Text.Json.JsonValueKind.Number ? "many" : 7;
        File.WriteAllText(FilePath, root.ToJsonString());

        var read = new SettingsFile(_dir, _log);
        read.Load();

        Assert.NotNull(read.SetAside);
        Assert.Contains(_log.Captured, e => e.Level == LogLevel.Warning && e.Message.Contains("damaged"));
    }

    [Fact]
    public void Values_out_of_range_are_brought_into_range()
    {
        // 7 is lowered to 1, -2 is raised to 0, and a frame limit of 75 becomes 60. A window with
        // no width cannot be corrected, so the whole place is dropped.
        File.WriteAllText(FilePath, """{ "masterVolume": 7, "musicVolume": -2, "frameLimit": 75, "window": { "width": 0, "height": 900, "x": 1, "y": 2 } }""");
        var s = new SettingsFile(_dir, _log).Load();
        Assert.Equal((1f, 0f, 60), (s.MasterVolume, s.MusicVolume, s.FrameLimit));
        Assert.Null(s.Window);
        // Unlike a wrong type, a value out of range is corrected silently.
        Assert.DoesNotContain(_log.Captured, e => e.Level >= LogLevel.Warning);
    }

    [Theory]
    // The older key knew only the offset, its default, and "pointer", which a player chose.
    [InlineData("""{ "aimStyle": "offset" }""", AimStyle.Auto)]
    [InlineData("""{ "aimStyle": "pointer" }""", AimStyle.Pointer)]
    [InlineData("""{ "aim": "offset" }""", AimStyle.Offset)]
    [InlineData("""{ "aim": "auto" }""", AimStyle.Auto)]
    [InlineData("""{ }""", AimStyle.Auto)]
    public void The_aim_setting_reads_the_older_key_too(string json, AimStyle expected)
    {
        File.WriteAllText(FilePath, json);
        var file = new SettingsFile(_dir, _log);
        var s = file.Load();
        Assert.Equal(expected, s.AimStyle);
        // Saving moves the choice to the new key. An old "offset" loads as Auto and must be stored
        // as "auto", because "offset" under "aim" means a real choice. The old key is not kept the
        // way unknown keys are.
        Assert.True(file.Save(s));
        Assert.Equal(expected, new SettingsFile(_dir, _log).Load().AimStyle);
        Assert.DoesNotContain("aimStyle", File.ReadAllText(FilePath));
    }

    public void Dispose()
    {
        _log.Dispose();
        // A folder that cannot be deleted because of an IOException is left behind, so cleanup
        // does not fail a test that passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
