using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Dentmaker.Game;
using Dentmaker.Platform;

namespace Dentmaker.Bench;

/// <summary>
/// A campaign of damaged files: healthy settings, save and wreck files bent in thousands of seeded ways (bytes
/// flipped, cut short, tokens and escapes thrown in, names written twice, types swapped, other encodings, deep
/// nesting, whole files grown large), each read and written again by the game's own code. Counts what was read
/// as healthy, what was found damaged, and any exception, which is a fault. The number after the name is the
/// files per kind.
/// </summary>
public sealed class HostileScenario : IBenchScenario
{
    public string Name => "hostile";

    public string Description => "thousands of seeded damaged settings, save and wreck files through the game's own readers and writers; counts healthy, damaged, exceptions";

    public bool RunsByDefault => false;

    public void Run(BenchContext context)
    {
        var count = context.Frames;
        var root = Directory.CreateTempSubdirectory("dentmaker-bench-hostile-").FullName;
        try
        {
            var (settings, save, wreck) = Seeds(root);
            Campaign(context, "settings", settings, count, context.Seed, Settings);
            Campaign(context, "save", save, count, context.Seed, Save);
            Campaign(context, "wreck", wreck, count, context.Seed, Wreck);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private delegate bool Trial(string dir, byte[] bytes);

    private static void Campaign(BenchContext context, string kind, byte[] seed, int count, int seedNumber, Trial trial)
    {
        var random = new Random(seedNumber);
        // The campaign means nothing unless its unbent seed reads as healthy.
        var seedDir = Directory.CreateTempSubdirectory("dentmaker-hostile-").FullName;
        try
        {
            if (!trial(seedDir, seed)) throw new InvalidOperationException($"the healthy {kind} file read as damaged");
        }
        finally
        {
            Directory.Delete(seedDir, true);
        }
        int healthy = 0, damaged = 0, faults = 0;
        var clock = Stopwatch.StartNew();
        var faultKinds = new Dictionary<string, int>();
        for (int i = 0; i < count; i++)
        {
            var bytes = Mutate(seed, random);
            var dir = Directory.CreateTempSubdirectory("dentmaker-hostile-").FullName;
            try
            {
                if (trial(dir, bytes)) healthy++;
                else damaged++;
            }
            catch (Exception e)
            {
                faults++;
                var key = e.GetType().Name + ": " + e.Message;
                faultKinds[key] = faultKinds.GetValueOrDefault(key) + 1;
                if (faultKinds[key] == 1) File.WriteAllBytes(Path.Combine(Path.GetTempPath(), $"dentmaker-hostile-fault-{kind}-{i}.bin"), bytes);
            }
            finally
            {
                Directory.Delete(dir, true);
            }
        }
        context.Line(string.Create(CultureInfo.InvariantCulture,
            $"hostile   {kind,-8} files={count} healthy={healthy} damaged={damaged} exceptions={faults} seconds={clock.Elapsed.TotalSeconds:0.0}"));
        foreach (var (what, n) in faultKinds) context.Line($"hostile   {kind,-8} {n} x {what}");
    }

    // ---------------------------------------------------------------- the trials

    /// <summary>Read, change one value, write, read again: the second read must be healthy and hold the change.</summary>
    private static bool Settings(string dir, byte[] bytes)
    {
        using var log = new Log { ToConsole = false };
        log.StartCapture();
        File.WriteAllBytes(Path.Combine(dir, GameSettings.FileName), bytes);
        var file = new SettingsFile(dir, log);
        var s = file.Load();
        bool damaged = file.SetAside != null;
        s.Flashes = !s.Flashes;
        if (!file.Persist()) throw new InvalidOperationException("the settings could not be written");
        var again = new SettingsFile(dir, log).Load();
        if (again.Flashes != s.Flashes || again.MasterVolume != s.MasterVolume || again.AimStyle != s.AimStyle)
            throw new InvalidOperationException("the settings did not read back as written");
        if (log.Captured.Count(e => e.Level >= LogLevel.Warning) != (damaged ? 1 : 0)) throw new InvalidOperationException("a warning too many");
        return !damaged;
    }

    private static readonly string[] SaveKeys = ["totalldoller", "totallexp", "player_level", "carindex", "bullet", "main_slots", "extra_damage"];

    /// <summary>Every key read, a save made and waited for; then the file must read back healthy with the save in it.</summary>
    private static bool Save(string dir, byte[] bytes)
    {
        using var log = new Log { ToConsole = false };
        log.StartCapture();
        var store = new SaveStore(dir, log);
        File.WriteAllBytes(store.FilePath, bytes);
        foreach (var key in SaveKeys)
        {
            store.Load(key, 0);
            store.Load(key, 0f);
            store.Load(key, false);
            store.LoadItem(key, "HAMMER");
        }
        bool damaged = log.Captured.Any(e => e.Level == LogLevel.Warning);
        store.Save("bullet", 77);
        if (!store.WaitForWrites() || store.Failure != null) throw new InvalidOperationException("the save was not written: " + store.Failure);
        using var check = new Log { ToConsole = false };
        check.StartCapture();
        if (new SaveStore(dir, check).Load("bullet", 0) != 77 || check.Captured.Count > 0) throw new InvalidOperationException("the save did not read back");
        return !damaged;
    }

    /// <summary>A scene built on the file, played a moment and left: the file it leaves must load without a warning.</summary>
    private static bool Wreck(string dir, byte[] bytes)
    {
        File.WriteAllBytes(Path.Combine(dir, WreckKeeper.FileName), bytes);
        bool damaged;
        using (var host = new Host(new HostOptions { SaveDir = dir, WriteLogFile = false, LogToConsole = false, Seed = 1 }, GameSession.CreateSceneBuilder))
        {
            var capture = host.Log.StartCapture();
            var session = new GameSession(host, new GameOptions());
            var headless = new HeadlessHost(host);
            session.Start();
            headless.Step(3);
            session.Quit();
            damaged = capture.Any(e => e.Level >= LogLevel.Warning && e.Message.Contains(WreckKeeper.FileName, StringComparison.Ordinal));
        }
        return !damaged;
    }

    // ---------------------------------------------------------------- the seeds and the mutations

    private static (byte[] Settings, byte[] Save, byte[] Wreck) Seeds(string root)
    {
        using var log = new Log { ToConsole = false };
        var file = new SettingsFile(root, log);
        var s = file.Load();
        s.Window = new WindowPlace(1600, 900, 10, 20);
        s.Unknown = new() { ["fromANewerBuild"] = System.Text.Json.JsonDocument.Parse("""{"colourblind":"tritan","levels":[1,2,3]}""").RootElement };
        file.Save(s);
        var settings = File.ReadAllBytes(file.FilePath!);

        // A played save and the wreck beside it: a minute of the bot.
        using (var run = new GameRun(1, autoplay: true))
        {
            run.Session.Start();
            run.Step(60 * 60);
            run.Session.Quit();
            var folder = run.Headless.Services.SaveStore.Folder;
            return (settings, File.ReadAllBytes(Path.Combine(folder, SaveStore.DefaultFileName)), File.ReadAllBytes(Path.Combine(folder, WreckKeeper.FileName)));
        }
    }

    private static readonly string[] Tokens =
    [
        "\"", "{", "}", "[", "]", ",", ":", "\\ud800", "\\udc00", "\\u0000", "\\", "1e999", "-0", "null", "true", "\"x\"",
        "NaN", "//", "/*", "0x10", "\u00e9", "\"\\ud83d\\ude00\"", "-", ".5", "01", "9999999999999999999999",
    ];

    private static byte[] Mutate(byte[] seed, Random random)
    {
        var bytes = seed;
        int steps = 1 + random.Next(3);
        for (int s = 0; s < steps; s++) bytes = MutateOnce(bytes, random);
        return bytes;
    }

    private static byte[] MutateOnce(byte[] bytes, Random random)
    {
        var list = new List<byte>(bytes);
        switch (random.Next(12))
        {
            case 0: // bytes flipped
                for (int n = 1 + random.Next(8); n > 0 && list.Count > 0; n--) list[random.Next(list.Count)] ^= (byte)(1 << random.Next(8));
                return [.. list];
            case 1: // cut short
                return bytes.AsSpan(0, random.Next(bytes.Length + 1)).ToArray();
            case 2: // a token thrown in
                list.InsertRange(random.Next(list.Count + 1), Encoding.UTF8.GetBytes(Tokens[random.Next(Tokens.Length)]));
                return [.. list];
            case 3: // a stray byte, often not UTF-8
                list.Insert(random.Next(list.Count + 1), (byte)random.Next(256));
                return [.. list];
            case 4: // a name written twice
                return WithMember(bytes, random, duplicate: true);
            case 5: // a value of another type
                return WithMember(bytes, random, duplicate: false);
            case 6: // a byte-order mark, or the whole file in UTF-16
                return random.Next(2) == 0 ? [0xEF, 0xBB, 0xBF, .. bytes] : [0xFF, 0xFE, .. Encoding.Unicode.GetBytes(Encoding.UTF8.GetString(bytes))];
            case 7: // deep nesting
            {
                int depth = 10 + random.Next(2000);
                var deep = new string('[', depth) + new string(']', depth);
                return WithText(bytes, random, deep);
            }
            case 8: // a line copied elsewhere
            {
                int a = random.Next(list.Count + 1), b = Math.Min(list.Count, a + random.Next(200));
                var piece = list.GetRange(a, b - a);
                list.InsertRange(random.Next(list.Count + 1), piece);
                return [.. list];
            }
            case 9: // grown large, sometimes past every bound
            {
                if (random.Next(20) != 0) goto case 2;
                var pad = new string('x', (1 + random.Next(20)) * 1024 * 1024);
                return WithText(bytes, random, "\"" + pad + "\"");
            }
            case 10: // a zeroed stretch, as a crash leaves
            {
                int a = random.Next(list.Count + 1), n = Math.Min(list.Count - a, random.Next(64));
                for (int i = 0; i < n; i++) list[a + i] = 0;
                return [.. list];
            }
            default: // a lone surrogate as a name or a value
                return WithText(bytes, random, random.Next(2) == 0 ? "\"\\ud800\"" : "\"a\\udfff\"");
        }
    }

    /// <summary>A new member with <paramref name="valueText"/> as its value, or the text thrown in at random where the file is not an object.</summary>
    private static byte[] WithText(byte[] bytes, Random random, string valueText)
    {
        var text = Encoding.UTF8.GetString(bytes);
        int brace = text.IndexOf('{');
        if (brace < 0) return Encoding.UTF8.GetBytes(text.Insert(random.Next(text.Length + 1), valueText));
        return Encoding.UTF8.GetBytes(text.Insert(brace + 1, $"\"m{random.Next(100)}\":{valueText},"));
    }

    private static byte[] WithMember(byte[] bytes, Random random, bool duplicate)
    {
        try
        {
            return WithMemberOf(bytes, random, duplicate);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // An earlier bend left text no string can be made of: the file is damaged enough already.
            return WithText(bytes, random, "\"x\"");
        }
    }

    private static byte[] WithMemberOf(byte[] bytes, Random random, bool duplicate)
    {
        JsonObject? root;
        try
        {
            root = JsonNode.Parse(bytes) as JsonObject;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
        {
            root = null;
        }
        if (root == null || root.Count == 0) return MutateOnce(bytes, random) is var other && other.Length > 0 ? other : bytes;
        var (key, value) = root.ElementAt(random.Next(root.Count));
        // One level down as often as not: the save's typed values and the wreck's cars are objects.
        if (value is JsonObject inner && inner.Count > 0 && random.Next(2) == 0)
        {
            var (k2, v2) = inner.ElementAt(random.Next(inner.Count));
            if (duplicate) return Encoding.UTF8.GetBytes(Insert(root.ToJsonString(), key, Raw(k2, v2)));
            inner[k2] = Other(v2, random);
            return Encoding.UTF8.GetBytes(root.ToJsonString());
        }
        if (duplicate)
        {
            var text = root.ToJsonString();
            return Encoding.UTF8.GetBytes(text[..^1] + "," + Raw(key, Other(value, random)) + "}");
        }
        root[key] = Other(value, random);
        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    private static string Raw(string key, JsonNode? value) => System.Text.Json.JsonSerializer.Serialize(key) + ":" + (value?.ToJsonString() ?? "null");

    /// <summary>The object under <paramref name="key"/> with <paramref name="member"/> added again at its end.</summary>
    private static string Insert(string json, string key, string member)
    {
        var root = JsonNode.Parse(json)!.AsObject();
        var inner = root[key]!.ToJsonString();
        var doubled = inner[..^1] + (inner.Length > 2 ? "," : "") + member + "}";
        root.Remove(key);
        var rest = root.ToJsonString();
        return "{" + System.Text.Json.JsonSerializer.Serialize(key) + ":" + doubled + (rest.Length > 2 ? "," + rest[1..] : "}");
    }

    private static JsonNode? Other(JsonNode? value, Random random) => (value?.GetValueKind(), random.Next(4)) switch
    {
        (System.Text.Json.JsonValueKind.Number, 0) => JsonValue.Create("7"),
        (System.Text.Json.JsonValueKind.Number, 1) => JsonValue.Create(1e300),
        (System.Text.Json.JsonValueKind.Number, _) => JsonValue.Create(-2147483649L),
        (System.Text.Json.JsonValueKind.String, 0) => JsonValue.Create(7),
        (System.Text.Json.JsonValueKind.String, _) => JsonValue.Create(""),
        (System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False, _) => JsonValue.Create(1),
        (System.Text.Json.JsonValueKind.Object, 0) => new JsonArray(),
        (System.Text.Json.JsonValueKind.Object, _) => new JsonObject(),
        (System.Text.Json.JsonValueKind.Array, 0) => new JsonObject(),
        (System.Text.Json.JsonValueKind.Array, _) => new JsonArray(JsonValue.Create("x")),
        _ => JsonValue.Create(true),
    };
}
