using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Dentmaker.Platform;

/// <summary>Where the throw and the shots aim: left of and below the pointer, as on a touch screen, or at the pointer itself.</summary>
public enum AimStyle { Offset, Pointer }

/// <summary>
/// The player's settings: sound, display and comfort. They live in their own file, never in the save file, and
/// every default plays the game as it plays without them. The executable applies the window, audio and frame
/// settings; the game reads the aim style and the comfort options.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";
    public static readonly int[] FrameLimits = [30, 60, 120, 0];

    private float _master = 0.8f, _effects = 1f, _music = 0.6f;
    private int _frameLimit = 60;

    public float MasterVolume { get => _master; set => _master = Volume(value, _master); }
    public float EffectsVolume { get => _effects; set => _effects = Volume(value, _effects); }
    public float MusicVolume { get => _music; set => _music = Volume(value, _music); }
    public bool Fullscreen { get; set; }

    /// <summary>Frames a second the window aims for: 30, 60 or 120, or 0 for no limit.</summary>
    public int FrameLimit
    {
        get => _frameLimit;
        set => _frameLimit = Array.IndexOf(FrameLimits, value) >= 0 ? value : 60;
    }

    public bool Vsync { get; set; } = true;
    public AimStyle AimStyle { get; set; } = AimStyle.Offset;
    public bool DamageNumbers { get; set; } = true;
    public bool Flashes { get; set; } = true;

    /// <summary>Whether a big hit or a burst offers "REPLAY (R)" for a few seconds.</summary>
    public bool ReplayPrompts { get; set; } = true;

    /// <summary>The window's last size and position on the desktop, when it was windowed; null before the first run.</summary>
    public WindowPlace? Window { get; set; }

    private static float Volume(float v, float old) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : old;

    /// <summary>The folder of the settings file: $XDG_CONFIG_HOME/Dentmaker, else ~/.config/Dentmaker (the OS's own on other systems).</summary>
    public static string DefaultFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Dentmaker");
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Dentmaker");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config", "Dentmaker");
    }
}

public sealed record WindowPlace(int Width, int Height, int X, int Y);

/// <summary>
/// Reads and writes <see cref="GameSettings"/> as JSON. Keys it does not know are kept as they were, so a newer
/// or older build's settings survive a rewrite. A file that cannot be read is set aside, never overwritten,
/// and the defaults apply. Writes replace the file atomically.
/// </summary>
public sealed class SettingsFile
{
    private readonly Log _log;
    private JsonObject _root = new();

    public SettingsFile(string folder, Log log)
    {
        Folder = folder;
        _log = log;
    }

    public string Folder { get; }
    public string FilePath => Path.Combine(Folder, GameSettings.FileName);

    /// <summary>Where the last damaged file was set aside, if one was.</summary>
    public string? SetAside { get; private set; }

    public GameSettings Load()
    {
        var settings = new GameSettings();
        string text;
        try
        {
            if (!File.Exists(FilePath)) return settings;
            text = File.ReadAllText(FilePath, Encoding.UTF8);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Settings could not be read from '{FilePath}' ({ex.Message}); using the defaults.");
            return settings;
        }

        JsonObject? root = null;
        try
        {
            root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }) as JsonObject;
        }
        catch (JsonException)
        {
        }
        if (root == null)
        {
            KeepAside();
            return settings;
        }

        _root = root;
        settings.MasterVolume = Number(root, "masterVolume", settings.MasterVolume);
        settings.EffectsVolume = Number(root, "effectsVolume", settings.EffectsVolume);
        settings.MusicVolume = Number(root, "musicVolume", settings.MusicVolume);
        settings.Fullscreen = Flag(root, "fullscreen", settings.Fullscreen);
        settings.FrameLimit = (int)Number(root, "frameLimit", settings.FrameLimit);
        settings.Vsync = Flag(root, "vsync", settings.Vsync);
        settings.AimStyle = Word(root, "aimStyle") == "pointer" ? AimStyle.Pointer : AimStyle.Offset;
        settings.DamageNumbers = Flag(root, "damageNumbers", settings.DamageNumbers);
        settings.Flashes = Flag(root, "flashes", settings.Flashes);
        settings.ReplayPrompts = Flag(root, "replayPrompts", settings.ReplayPrompts);
        if (root["window"] is JsonObject w)
        {
            var width = (int)Number(w, "width", 0);
            var height = (int)Number(w, "height", 0);
            if (width > 0 && height > 0)
                settings.Window = new WindowPlace(width, height, (int)Number(w, "x", 0), (int)Number(w, "y", 0));
        }
        return settings;
    }

    private void KeepAside()
    {
        var aside = FilePath + ".damaged";
        if (File.Exists(aside)) aside = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            File.Move(FilePath, aside, overwrite: true);
            SetAside = aside;
            _log.Warning($"The settings file '{FilePath}' is damaged; it was kept as '{aside}' and the defaults apply.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"The settings file '{FilePath}' is damaged and could not be set aside ({ex.Message}); the defaults apply.");
        }
    }

    /// <summary>Writes the settings, keeping every key this build does not know. Returns false (and logs) on failure.</summary>
    public bool Save(GameSettings s)
    {
        var root = _root;
        root["masterVolume"] = Math.Round(s.MasterVolume, 3);
        root["effectsVolume"] = Math.Round(s.EffectsVolume, 3);
        root["musicVolume"] = Math.Round(s.MusicVolume, 3);
        root["fullscreen"] = s.Fullscreen;
        root["frameLimit"] = s.FrameLimit;
        root["vsync"] = s.Vsync;
        root["aimStyle"] = s.AimStyle == AimStyle.Pointer ? "pointer" : "offset";
        root["damageNumbers"] = s.DamageNumbers;
        root["flashes"] = s.Flashes;
        root["replayPrompts"] = s.ReplayPrompts;
        if (s.Window is { } w)
        {
            var node = root["window"] as JsonObject ?? new JsonObject();
            node["width"] = w.Width;
            node["height"] = w.Height;
            node["x"] = w.X;
            node["y"] = w.Y;
            root["window"] = node;
        }

        var temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            var bytes = Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Settings could not be written to '{FilePath}': {ex.Message}");
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    private static float Number(JsonObject o, string key, float fallback) =>
        o[key] is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) ? (float)d : fallback;

    private static bool Flag(JsonObject o, string key, bool fallback) =>
        o[key] is JsonValue v && v.TryGetValue<bool>(out var b) ? b : fallback;

    private static string? Word(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
}
