using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Dentmaker.Platform;

/// <summary>
/// Where the throw and the shots aim: chosen by the device (at the pointer with a mouse, the offset with touch), left
/// of and below the pointer as on a touch screen, or at the pointer itself.
/// </summary>
[JsonConverter(typeof(WordEnumConverter<AimStyle>))]
public enum AimStyle
{
    [JsonStringEnumMemberName("auto")] Auto,
    [JsonStringEnumMemberName("offset")] Offset,
    [JsonStringEnumMemberName("pointer")] Pointer,
}

/// <summary>An enum setting written as a word; a number in its place is a value of the wrong type, not a member.</summary>
public sealed class WordEnumConverter<T>() : JsonStringEnumConverter<T>(namingPolicy: null, allowIntegerValues: false) where T : struct, Enum;

/// <summary>How much the window draws: AUTO picks one of the others from the frame time it measures at the start.</summary>
[JsonConverter(typeof(WordEnumConverter<GraphicsQuality>))]
public enum GraphicsQuality
{
    [JsonStringEnumMemberName("auto")] Auto,
    [JsonStringEnumMemberName("low")] Low,
    [JsonStringEnumMemberName("medium")] Medium,
    [JsonStringEnumMemberName("high")] High,
}

/// <summary>
/// The player's settings: sound, display and comfort. They live in their own file, never in the save file, and
/// every default plays the game as it plays without them. The executable applies the window, audio and frame
/// settings; the game reads the aim style and the comfort options. Every change raises <see cref="Changed"/>;
/// <see cref="SettingsFile"/> alone writes them.
/// </summary>
/// <remarks>
/// <para>Adding a setting is one property here, with its default after it and its range in its setter:</para>
/// <code>
/// public bool ScreenShake { get; set => Set(ref field, value); } = true;
/// public float Brightness { get; set => Set(ref field, Range(value, 0.5f, 2f, field)); } = 1f;
/// public Quality Graphics { get; set => Set(ref field, Defined(value, field)); } = Quality.Auto;
/// </code>
/// <para>Its key in settings.json is its name in camelCase ("screenShake"). An enum is written as a word: give
/// the enum <c>[JsonConverter(typeof(WordEnumConverter&lt;T&gt;))]</c> and each member its
/// <c>[JsonStringEnumMemberName("word")]</c>, as <see cref="AimStyle"/> does. A file without the key gets the
/// default; a value of the wrong type makes the whole file damaged (kept aside, defaults, a warning), and a
/// value out of range is brought into it by the setter, the one place each clamp lives.</para>
/// </remarks>
public sealed class GameSettings
{
    public const string FileName = "settings.json";
    public static readonly int[] FrameLimits = [30, 60, 120, 0];

    /// <summary>Raised with the property's name whenever a value really changes.</summary>
    public event Action<string>? Changed;

    public float MasterVolume { get; set => Set(ref field, Volume(value, field)); } = 0.8f;
    public float EffectsVolume { get; set => Set(ref field, Volume(value, field)); } = 1f;
    public float MusicVolume { get; set => Set(ref field, Volume(value, field)); } = 0.6f;
    public bool Fullscreen { get; set => Set(ref field, value); }

    /// <summary>Frames a second the window aims for: 30, 60 or 120, or 0 for no limit.</summary>
    public int FrameLimit { get; set => Set(ref field, Array.IndexOf(FrameLimits, value) >= 0 ? value : 60); } = 60;

    public bool Vsync { get; set => Set(ref field, value); } = true;
    /// <summary>
    /// Written as "aim": the older builds' "aimStyle" knew only the offset, which was its default and so says nothing
    /// the player chose, and "pointer". <see cref="SettingsFile"/> reads it once into this.
    /// </summary>
    [JsonPropertyName("aim")]
    public AimStyle AimStyle { get; set => Set(ref field, Defined(value, field)); } = AimStyle.Auto;
    public bool DamageNumbers { get; set => Set(ref field, value); } = true;
    public bool Flashes { get; set => Set(ref field, value); } = true;

    /// <summary>Whether the first start's line of help has had its three throws; it never comes back once it has.</summary>
    public bool FirstHelpDone { get; set => Set(ref field, value); }

    /// <summary>Whether a big hit shakes the drawn picture; the aim is never shaken either way.</summary>
    public bool ScreenShake { get; set => Set(ref field, value); } = true;

    /// <summary>Whether a big hit or a burst offers "REPLAY (R)" for a few seconds.</summary>
    public bool ReplayPrompts { get; set => Set(ref field, value); } = true;

    /// <summary>What the window draws; HIGH draws everything at full resolution with edge smoothing.</summary>
    public GraphicsQuality Graphics { get; set => Set(ref field, Defined(value, field)); } = GraphicsQuality.Auto;

    /// <summary>What AUTO picked last time, so the next start begins there.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public GraphicsQuality? AutoGraphics { get; set => Set(ref field, value is { } v && v != GraphicsQuality.Auto && Enum.IsDefined(v) ? v : null); }

    /// <summary>The window's last size and position on the desktop, when it was windowed; null before the first run.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public WindowPlace? Window { get; set => Set(ref field, value is { Width: > 0, Height: > 0 } ? value : null); }

    /// <summary>Keys this build does not know, kept as they were so a newer or older build's settings survive a rewrite.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? Unknown { get; set; }

    /// <summary>Sets a value and says so when it changed.</summary>
    private void Set<T>(ref T field, T value, [CallerMemberName] string name = "")
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed?.Invoke(name);
    }

    // Three decimals are finer than any ear, and keep the file readable.
    private static float Volume(float v, float old) => float.IsFinite(v) ? MathF.Round(Math.Clamp(v, 0f, 1f), 3) : old;

    /// <summary>A value inside [min, max]; a non-number keeps the old value.</summary>
    private static float Range(float v, float min, float max, float old) => float.IsFinite(v) ? Math.Clamp(v, min, max) : old;

    /// <summary>A member of the enum; anything else keeps the old value.</summary>
    private static T Defined<T>(T v, T old) where T : struct, Enum => Enum.IsDefined(v) ? v : old;

    /// <summary>
    /// The folder of the settings file: $XDG_CONFIG_HOME/Dentmaker, else ~/.config/Dentmaker (the OS's own on other
    /// systems); null with <paramref name="problem"/> when there is no absolute home to put it in, never a folder
    /// relative to wherever the game was started.
    /// </summary>
    public static string? DefaultFolder(out string? problem)
    {
        problem = null;
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Dentmaker");
        var root = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData)
            : HomeFolder.Find(out problem);
        if (root == null) return null;
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
        {
            problem = "there is no folder for the player's own files";
            return null;
        }
        return OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? Path.Combine(root, "Dentmaker") : Path.Combine(root, ".config", "Dentmaker");
    }
}

public sealed record WindowPlace(int Width, int Height, int X, int Y);

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    WriteIndented = true,
    AllowTrailingCommas = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowDuplicateProperties = false)]
[JsonSerializable(typeof(GameSettings))]
internal sealed partial class SettingsJson : JsonSerializerContext;

/// <summary>
/// The one owner of settings.json: reads it into <see cref="GameSettings"/> and writes it back, replacing the file
/// whole. Keys it does not know are kept as they were. A file the parser refuses for any reason (not UTF-8, a
/// key written twice, a wrong type, nesting too deep, a pipe or a device in its place) is kept aside, and the
/// defaults apply with a warning; the game plays on.
/// </summary>
public sealed class SettingsFile
{
    /// <summary>Far above any real settings file (under a kilobyte); a larger one is damaged without being read.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private readonly Log _log;
    private GameSettings? _settings;
    private bool _changed;

    /// <param name="folder">An absolute folder, or null when there is none: then nothing is read or written.</param>
    public SettingsFile(string? folder, Log log)
    {
        Folder = folder;
        _log = log;
        if (folder != null) AtomicFile.RemoveLeftover(FilePath!);
    }

    public string? Folder { get; }
    public string? FilePath => Folder == null ? null : Path.Combine(Folder, GameSettings.FileName);

    /// <summary>Where the last damaged file was set aside, if one was.</summary>
    public string? SetAside { get; private set; }

    /// <summary>Reads the file; the settings it returns are the ones <see cref="Persist"/> writes.</summary>
    public GameSettings Load()
    {
        var settings = Read() ?? new GameSettings();
        Own(settings);
        return settings;
    }

    private GameSettings? Read()
    {
        var path = FilePath;
        if (path == null) return null;
        var status = AtomicFile.ReadBounded(path, MaxFileBytes, out var bytes, out var problem);
        if (status == ReadStatus.Missing) return null;
        if (status == ReadStatus.Read)
        {
            problem = JsonText.EncodingProblem(bytes) ?? "";
            if (problem.Length == 0)
            {
                try
                {
                    var memory = bytes.AsMemory(bytes.Length - JsonText.WithoutMark(bytes).Length);
                    if (!JsonText.AllTextReadable(memory, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }))
                        problem = "a name or text holds half of a surrogate pair";
                    else if (JsonSerializer.Deserialize(memory.Span, SettingsJson.Default.GameSettings) is { } read)
                        return FromOlderBuilds(read);
                    else
                        problem = "it holds null";
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or NotSupportedException)
                {
                    problem = e.Message;
                }
            }
        }
        KeepAside(path, problem);
        return null;
    }

    /// <summary>An older build's "aimStyle" ("pointer" was a choice; "offset" its default) becomes the aim setting.</summary>
    private static GameSettings FromOlderBuilds(GameSettings read)
    {
        if (read.Unknown is { } unknown && unknown.Remove("aimStyle", out var old))
            read.AimStyle = old.ValueKind == JsonValueKind.String && old.ValueEquals("pointer") ? AimStyle.Pointer : AimStyle.Auto;
        return read;
    }

    /// <summary>
    /// Renames the damaged file aside: nothing damaged stays in its place, so the next start reads the defaults
    /// without a word, and a run that never writes the settings does not keep a second copy.
    /// </summary>
    private void KeepAside(string path, string problem)
    {
        var kept = AtomicFile.KeepAside(path, null, out var error);
        SetAside = kept;
        _log.Warning(kept != null
            ? $"The settings file '{path}' is damaged ({problem}); it is kept as '{kept}' and the defaults apply."
            : $"The settings file '{path}' is damaged ({problem}) and could not be kept aside ({error?.Message}); the defaults apply.");
    }

    private void Own(GameSettings settings)
    {
        if (_settings != null) _settings.Changed -= OnChanged;
        _settings = settings;
        _changed = false;
        settings.Changed += OnChanged;
    }

    private void OnChanged(string _) => _changed = true;

    /// <summary>Writes the settings read by <see cref="Load"/> when any has changed since they were read or last written.</summary>
    public bool Persist() => _settings == null || !_changed || Save(_settings);

    /// <summary>Writes the settings, keeping every key this build does not know. Returns false (and logs) on failure.</summary>
    public bool Save(GameSettings s)
    {
        var path = FilePath;
        if (path == null) return false;
        byte[] bytes;
        try
        {
            var json = JsonSerializer.SerializeToUtf8Bytes(s, SettingsJson.Default.GameSettings);
            bytes = new byte[json.Length + 1];
            json.CopyTo(bytes, 0);
            bytes[^1] = (byte)'\n';
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            _log.Warning($"Settings could not be written to '{path}': {e.Message}");
            return false;
        }
        var error = AtomicFile.Replace(path, bytes);
        if (error != null)
        {
            _log.Warning($"Settings could not be written to '{path}': {AtomicFile.DiskProblem(error) ?? error.Message}");
            return false;
        }
        if (ReferenceEquals(s, _settings)) _changed = false;
        return true;
    }
}
