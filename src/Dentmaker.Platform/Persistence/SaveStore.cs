using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Unicode;

namespace Dentmaker.Platform;

/// <summary>
/// The progress file: typed values under text keys in one JSON object (layout in <see cref="SaveFileLayout"/>).
/// Nothing is cached: every load reads the file and every save rewrites it, which is cheap for a score of entries
/// and means an edit made outside the game is seen at once.
/// </summary>
/// <remarks>
/// Reading is forgiving and never fails: a missing file or key, a member of another type, or a damaged file all
/// yield the caller's default. Types must match exactly: an int is read only from "int", a float only from "float"
/// (an "int" member is not widened), a bool only from "bool", an item from "item" or from a bare JSON string.
/// When a name occurs twice in the file, the last one counts and keeps the place of the first.
/// A save writes a temporary file beside the save, flushes it to disk and renames it over the save in one step,
/// so a crash leaves either the old file or the new one. No operation throws on a file problem; problems are logged.
/// </remarks>
public sealed class SaveStore
{
    public const string DefaultFileName = "SaveFile.es3";

    // Far more than any real history of damage; stops a runaway loop on a folder full of kept copies.
    private const int MaxDamagedCopies = 1000;

    private readonly object _gate = new();
    private readonly Log _log;

    // Hash of the damaged content already warned about, so reading the same damaged file again stays quiet.
    private byte[]? _reportedDamage;
    private bool _reportedUnreadable;

    public SaveStore(string folder, Log log, string fileName = DefaultFileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        Folder = folder;
        FilePath = Path.Combine(folder, fileName);
        _log = log;
    }

    public string Folder { get; }
    public string FilePath { get; }

    /// <summary>Where a save is written before it replaces the file; never read.</summary>
    internal string TempFilePath => FilePath + ".tmp";

    /// <summary>Name for the n-th kept copy of a damaged file: "SaveFile.es3.damaged", then ".damaged.1", ".damaged.2" ...</summary>
    internal string DamagedCopyPath(int n) => n == 0 ? FilePath + ".damaged" : $"{FilePath}.damaged.{n}";

    public void Save(string key, int value) => Write(key, SaveFileLayout.IntType, SaveFileLayout.FormatInt(value));

    public void Save(string key, bool value) => Write(key, SaveFileLayout.BoolType, SaveFileLayout.FormatBool(value));

    /// <summary>Stores a float. NaN and infinity have no JSON form; they are stored as 0 with a warning.</summary>
    public void Save(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            _log.Warning($"Save \"{key}\" = {value.ToString(CultureInfo.InvariantCulture)} is not a finite number; storing 0 instead.");
            value = 0f;
        }
        Write(key, SaveFileLayout.FloatType, SaveFileLayout.FormatFloat(value));
    }

    public void SaveItem(string key, string itemName)
    {
        ArgumentNullException.ThrowIfNull(itemName);
        Write(key, SaveFileLayout.ItemType, SaveFileLayout.FormatString(itemName));
    }

    public int Load(string key, int defaultValue) => Read(key, defaultValue, static (JsonElement member, out int value) =>
    {
        value = 0;
        return TryGetTypedValue(member, SaveFileLayout.IntType, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
    });

    public bool Load(string key, bool defaultValue) => Read(key, defaultValue, static (JsonElement member, out bool value) =>
    {
        value = false;
        if (!TryGetTypedValue(member, SaveFileLayout.BoolType, out var v)) return false;
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
        value = v.GetBoolean();
        return true;
    });

    public float Load(string key, float defaultValue) => Read(key, defaultValue, static (JsonElement member, out float value) =>
    {
        value = 0f;
        // The JSON reader turns an out-of-range number such as 1e39 into infinity; that is not a stored float.
        return TryGetTypedValue(member, SaveFileLayout.FloatType, out var v) && v.ValueKind == JsonValueKind.Number
            && v.TryGetSingle(out value) && float.IsFinite(value);
    });

    public string LoadItem(string key, string defaultValue) => Read(key, defaultValue, static (JsonElement member, out string value) =>
    {
        value = "";
        if (member.ValueKind == JsonValueKind.String)
        {
            value = member.GetString()!;
            return true;
        }
        if (!TryGetTypedValue(member, SaveFileLayout.ItemType, out var v) || v.ValueKind != JsonValueKind.String) return false;
        value = v.GetString()!;
        return true;
    });

    /// <summary>Whether the file is readable and has a member of this name, whatever its type.</summary>
    public bool KeyExists(string key) => Read(key, false, static (JsonElement _, out bool value) =>
    {
        value = true;
        return true;
    });

    private delegate bool MemberReader<T>(JsonElement member, out T value);

    private T Read<T>(string key, T defaultValue, MemberReader<T> reader)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (ReadFile(out var document, out _) != ReadOutcome.Healthy) return defaultValue;
            using (document)
            {
                return document!.RootElement.TryGetProperty(key, out var member) && reader(member, out var value) ? value : defaultValue;
            }
        }
    }

    private static bool TryGetTypedValue(JsonElement member, string type, out JsonElement value)
    {
        value = default;
        return member.ValueKind == JsonValueKind.Object
            && member.TryGetProperty("__type", out var typeName) && typeName.ValueKind == JsonValueKind.String
            && typeName.ValueEquals(type)
            && member.TryGetProperty("value", out value);
    }

    private void Write(string key, string type, string valueText)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            var outcome = ReadFile(out var document, out var damagedBytes);
            using (document)
            {
                if (outcome == ReadOutcome.Unreadable)
                {
                    _log.Error($"Not saving \"{key}\": {FilePath} cannot be read, and rewriting it would lose its other entries.");
                    return;
                }
                // A damaged file is evidence of a fault and maybe someone's progress: it is never replaced unseen.
                if (outcome == ReadOutcome.Damaged && !KeepDamagedCopy(damagedBytes!)) return;

                var members = new List<SaveFileLayout.Member> { SaveFileLayout.Member.Typed(key, type, valueText) };
                if (document is not null) CarryOver(document.RootElement, key, members);
                WriteAtomically(key, SaveFileLayout.Write(members));
            }
        }
    }

    private static void CarryOver(JsonElement root, string writtenKey, List<SaveFileLayout.Member> members)
    {
        Dictionary<string, int>? seen = null;
        foreach (var property in root.EnumerateObject())
        {
            if (property.NameEquals(writtenKey)) continue;
            seen ??= new Dictionary<string, int>(StringComparer.Ordinal);
            var member = SaveFileLayout.Member.Carried(property);
            if (seen.TryGetValue(property.Name, out int index))
            {
                members[index] = member;
            }
            else
            {
                seen.Add(property.Name, members.Count);
                members.Add(member);
            }
        }
    }

    private void WriteAtomically(string key, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            using (var stream = new FileStream(TempFilePath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(TempFilePath, FilePath, overwrite: true);
            _reportedDamage = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Could not save \"{key}\" to {FilePath}; the previous file is left as it was. {e.Message}");
            TryDeleteFile(TempFilePath);
        }
    }

    private bool KeepDamagedCopy(byte[] bytes)
    {
        for (int n = 0; n < MaxDamagedCopies; n++)
        {
            string path = DamagedCopyPath(n);
            if (File.Exists(path) || Directory.Exists(path)) continue;
            bool created = false;
            try
            {
                using (var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    created = true;
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }
                _log.Info($"Kept the damaged save file as {path}.");
                return true;
            }
            catch (IOException) when (!created && File.Exists(path))
            {
                // Another copy took this name between the check and the create; try the next one.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (created) TryDeleteFile(path);
                _log.Error($"Not saving: could not keep a copy of the damaged {FilePath} as {path}. {e.Message}");
                return false;
            }
        }
        _log.Error($"Not saving: no free name left to keep a copy of the damaged {FilePath}.");
        return false;
    }

    private static void TryDeleteFile(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Harmless: a leftover temporary file is never read and is replaced by the next save.
        }
    }

    private enum ReadOutcome { Missing, Healthy, Damaged, Unreadable }

    /// <summary>Reads and parses the file. On <see cref="ReadOutcome.Healthy"/> the caller owns the document.</summary>
    private ReadOutcome ReadFile(out JsonDocument? document, out byte[]? damagedBytes)
    {
        document = null;
        damagedBytes = null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            _reportedUnreadable = false;
            _reportedDamage = null;
            return ReadOutcome.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_reportedUnreadable) _log.Warning($"Save file {FilePath} cannot be read; using defaults. {e.Message}");
            _reportedUnreadable = true;
            return ReadOutcome.Unreadable;
        }
        _reportedUnreadable = false;

        string? problem = TryParse(bytes, out document);
        if (problem is null)
        {
            _reportedDamage = null;
            return ReadOutcome.Healthy;
        }

        damagedBytes = bytes;
        byte[] hash = SHA256.HashData(bytes);
        if (_reportedDamage is null || !_reportedDamage.AsSpan().SequenceEqual(hash))
        {
            _reportedDamage = hash;
            _log.Warning($"Save file {FilePath} is damaged ({problem}); every value reads as its default, "
                + "and the next save keeps a copy of it beside the save before starting afresh.");
        }
        return ReadOutcome.Damaged;
    }

    /// <returns>null when the bytes hold a JSON object, else what is wrong with them.</returns>
    private static string? TryParse(byte[] bytes, out JsonDocument? document)
    {
        document = null;
        ReadOnlyMemory<byte> text = bytes;
        // We never write a byte order mark, but an editor might add one; it does not make the file damaged.
        if (text.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
        if (text.IsEmpty) return "empty";
        // The JSON reader does not check every string for valid UTF-8.
        if (!Utf8.IsValid(text.Span)) return "not valid UTF-8";
        JsonDocument parsed;
        try
        {
            parsed = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            return "unreadable JSON: " + e.Message;
        }
        if (parsed.RootElement.ValueKind != JsonValueKind.Object)
        {
            var kind = parsed.RootElement.ValueKind;
            parsed.Dispose();
            return $"the root is {kind}, not an object";
        }
        document = parsed;
        return null;
    }
}
