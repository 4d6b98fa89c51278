using System.Text.Json.Nodes;
using Dentmaker.Platform;

namespace Dentmaker.Platform.Tests.Shell;

public sealed class SettingsFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dentmaker-settings-").FullName;
    private readonly Log _log = new() { ToConsole = false };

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
        Assert.Equal(new GameSettings().MasterVolume, s.MasterVolume);

        s.MasterVolume = 0.4f;
        s.EffectsVolume = 0f;
        s.Fullscreen = true;
        s.FrameLimit = 0;
        s.Vsync = false;
        s.AimStyle = AimStyle.Pointer;
        s.DamageNumbers = false;
        s.Flashes = false;
        s.ScreenShake = false;
        s.Window = new WindowPlace(1600, 900, 40, 60);
        Assert.True(file.Save(s));

        var again = new SettingsFile(_dir, _log).Load();
        Assert.Equal((0.4f, 0f, 0.25f), (again.MasterVolume, again.EffectsVolume, again.MusicVolume));
        Assert.Equal((true, 0, false), (again.Fullscreen, again.FrameLimit, again.Vsync));
        Assert.Equal((AimStyle.Pointer, false, false, false), (again.AimStyle, again.DamageNumbers, again.Flashes, again.ScreenShake));
        Assert.Equal(new WindowPlace(1600, 900, 40, 60), again.Window);

        var root = JsonNode.Parse(File.ReadAllText(FilePath))!.AsObject();
        Assert.Equal("tritan", (string?)root["fromANewerBuild"]!["colourblind"]);
        Assert.Equal(1.5, (double)root["uiScale"]!);
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.DoesNotContain(_log.Captured, e => e.Level >= LogLevel.Warning);
    }

    [Theory]
    [InlineData("{ \"masterVolume\": 0.3, ")] // cut off mid-write by another program
    [InlineData("[1, 2, 3]")]                 // valid JSON, but not settings
    [InlineData("\u0000\u0000\u0000")]        // zeroed by a crash
    public void A_damaged_file_gives_the_defaults_and_a_warning_and_is_kept_aside(string damaged)
    {
        File.WriteAllText(FilePath, damaged);
        var file = new SettingsFile(_dir, _log);

        var s = file.Load();

        var defaults = new GameSettings();
        Assert.Equal((defaults.MasterVolume, defaults.AimStyle, defaults.FrameLimit, defaults.DamageNumbers), (s.MasterVolume, s.AimStyle, s.FrameLimit, s.DamageNumbers));
        Assert.Contains(_log.Captured, e => e.Level == LogLevel.Warning && e.Message.Contains("damaged"));
        Assert.NotNull(file.SetAside);
        Assert.Equal(damaged, File.ReadAllText(file.SetAside!));

        // Writing afterwards leaves the kept copy alone.
        Assert.True(file.Save(s));
        Assert.Equal(damaged, File.ReadAllText(file.SetAside!));
    }

    [Fact]
    public void Values_out_of_range_or_of_the_wrong_type_fall_back_to_what_is_sensible()
    {
        File.WriteAllText(FilePath, """{ "masterVolume": 7, "musicVolume": "loud", "frameLimit": 75, "vsync": 1, "aimStyle": "sideways" }""");
        var s = new SettingsFile(_dir, _log).Load();
        var d = new GameSettings();
        Assert.Equal(1f, s.MasterVolume);
        Assert.Equal(d.MusicVolume, s.MusicVolume);
        Assert.Equal(60, s.FrameLimit);
        Assert.Equal(d.Vsync, s.Vsync);
        Assert.Equal(AimStyle.Auto, s.AimStyle);
    }

    [Theory]
    // The older key knew only the offset, its default, and "pointer", which a player chose.
    [InlineData("""{ "aimStyle": "offset" }""", AimStyle.Auto)]
    [InlineData("""{ "aimStyle": "pointer" }""", AimStyle.Pointer)]
    [InlineData("""{ "aim": "offset", "aimStyle": "pointer" }""", AimStyle.Offset)]
    [InlineData("""{ "aim": "auto" }""", AimStyle.Auto)]
    public void The_aim_setting_reads_the_older_key_too(string json, AimStyle expected)
    {
        File.WriteAllText(FilePath, json);
        var file = new SettingsFile(_dir, _log);
        var s = file.Load();
        Assert.Equal(expected, s.AimStyle);
        Assert.True(file.Save(s));
        Assert.Equal(expected, new SettingsFile(_dir, _log).Load().AimStyle);
        Assert.DoesNotContain("aimStyle", File.ReadAllText(FilePath));
    }

    public void Dispose()
    {
        _log.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
