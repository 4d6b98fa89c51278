using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Unicode;

namespace Dentmaker.Platform;

/// <summary>
/// The progress file: typed values under text keys in one JSON object (layout in <see cref="SaveFileLayout"/>).
/// </summary>
/// <remarks>
/// <para>Reading is forgiving and never fails: a missing file or key, a member of another type, or a damaged file all
/// yield the caller's default. Types must match exactly: an int is read only from "int", a float only from "float"
/// (an "int" member is not widened), a bool only from "bool", an item from "item" or from a bare JSON string.
/// When a name occurs twice in the file, the last one counts and keeps the place of the first.</para>
/// <para>A save builds the new file on the caller's thread and hands it to a background writer, which writes a
/// temporary file beside the save, flushes it to disk and renames it over the save, one write after another in
/// the order they were made. A kill leaves either the old file or the new one, and loses only writes that had not
/// reached the disk. A save that would leave the file's bytes as they are is not written at all.</para>
/// <para>Reads see the newest save even while it waits for the writer; with nothing waiting they read the file
/// itself, so an edit made outside the game is seen at once. A write that failed stays the newest content, so the
/// next save carries its values along and retries.</para>
/// <para>A group (<see cref="Group"/>) gathers several saves into one replacement of the file, with exactly the
/// bytes the separate saves would have left, and waits until it is on disk.</para>
/// <para>Only a regular file of at most <see cref="MaxFileBytes"/> is read. Anything else in its place, and any text
/// the JSON reader rejects or cannot turn into strings, makes the file damaged: every value reads as its default,
/// and the next save first keeps the damaged file aside. A symbolic link is written through to its target.
/// No operation throws; problems are logged, and <see cref="Failure"/> says why progress is not being saved.</para>
/// </remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification =
    "The pending content is disposed by the writer once it is on disk; the store itself lives as long as its host.")]
public sealed partial class SaveStore
{
    public const string DefaultFileName = "SaveFile.es3";

    /// <summary>Far above any real save (a few kilobytes); a larger file is damaged without being parsed.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    // Far more than any real history of damage; stops a runaway loop on a folder full of kept copies.
    private const int MaxDamagedCopies = 1000;

    private static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(30);

    // A group holds up the frame it was made in; on a disk that hangs, play goes on after this and says so.
    private static readonly TimeSpan GroupWait = TimeSpan.FromSeconds(10);

    private readonly object _gate = new();
    private readonly Log _log;
    private readonly SaveFileLayout _layout = new();

    // Files up to this size are read into one buffer kept between reads; a save file is a few kilobytes.
    private const int SmallFile = 64 * 1024;
    private byte[] _readBuffer = new byte[8192];

    // The newest content not yet known to be on disk: waiting for the writer, or written and failed.
    private Content? _pending;
    private GroupState? _group;

    // What was last warned about, so reading the same damaged or unreadable file again stays quiet.
    private string? _reportedDamage;
    private bool _reportedUnreadable;
    private string? _reportedUnexpected;

    public SaveStore(string folder, Log log, string fileName = DefaultFileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        Folder = folder;
        FilePath = Path.Combine(folder, fileName);
        _log = log;
        _writer = new Writer(this);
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
        if (itemName is null)
        {
            _log.Error($"Not saving \"{key}\": no item name given.");
            return;
        }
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

    /// <summary>
    /// Runs <paramref name="writes"/> with every save it makes gathered into one replacement of the file, then
    /// waits until that is on disk. Reads inside see the group's saves. The bytes are exactly those the separate
    /// saves would have left. If <paramref name="writes"/> throws, none of its saves is written. A group inside a
    /// group joins the outer one.
    /// </summary>
    public void Group(Action writes)
    {
        if (writes is null) return;
        bool outer;
        lock (_gate)
        {
            outer = _group == null;
            if (outer)
            {
                try
                {
                    _group = OpenGroup();
                }
                catch (Exception e)
                {
                    Unexpected(e, "starting a group of values");
                    _group = new GroupState { Refused = true };
                }
            }
        }
        if (!outer)
        {
            writes();
            return;
        }

        var completed = false;
        try
        {
            writes();
            completed = true;
        }
        finally
        {
            lock (_gate)
            {
                var group = _group!;
                _group = null;
                try
                {
                    if (completed && group is { Refused: false, Changed: true } && !_halted) Commit(group.Content!.Bytes.Span, group.SameAs, group.Keep);
                }
                catch (Exception e)
                {
                    Unexpected(e, "saving a group of values");
                }
                if (group.Content != _pending) group.Content?.Dispose();
            }
        }
        WaitForWrites(GroupWait);
    }

    /// <summary>Why progress is not reaching the disk (a short reason a player can act on); null while saving works.</summary>
    public string? Failure => _failure;

    private delegate bool MemberReader<T>(JsonElement member, out T value);

    private T Read<T>(string key, T defaultValue, MemberReader<T> reader)
    {
        if (key is null) return defaultValue;
        lock (_gate)
        {
            try
            {
                // Inside a group, and while a save waits for the writer, the newest content is in memory.
                if (_group is { Refused: false } group) return Lookup(group.Content, key, defaultValue, reader);
                if (_pending != null) return Lookup(_pending, key, defaultValue, reader);

                if (ReadFile(out var document, out _, out _) != ReadOutcome.Healthy) return defaultValue;
                using (document)
                {
                    return document!.RootElement.TryGetProperty(key, out var member) && reader(member, out var value) ? value : defaultValue;
                }
            }
            catch (Exception e)
            {
                Unexpected(e, $"reading \"{key}\"");
                return defaultValue;
            }
        }
    }

    private static T Lookup<T>(Content? content, string key, T defaultValue, MemberReader<T> reader) =>
        content != null && content.Root.TryGetProperty(key, out var member) && reader(member, out var value) ? value : defaultValue;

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
        if (key is null)
        {
            _log.Error("Not saving: no key given.");
            return;
        }
        lock (_gate)
        {
            try
            {
                if (!Point("save", key)) return;
                if (_group != null)
                {
                    if (_group.Refused) return;
                    var previous = _group.Content;
                    _layout.Compose(previous?.Root, key, type, valueText);
                    _group.Content = new Content(_layout.Written.ToArray());
                    _group.Changed = true;
                    if (previous != _pending) previous?.Dispose();
                    return;
                }
                if (!TryTakeBase(key, out var baseContent, out var sameAs, out var keep)) return;
                try
                {
                    _layout.Compose(baseContent?.Root, key, type, valueText);
                    Commit(_layout.Written, sameAs, keep);
                }
                finally
                {
                    // A base read from the file lives in the read buffer only for this save.
                    if (baseContent != null && baseContent != _pending) baseContent.Dispose();
                }
            }
            catch (Exception e)
            {
                Unexpected(e, $"saving \"{key}\"");
            }
        }
    }

    /// <summary>
    /// What a save builds on: the newest content in memory, or the file. <paramref name="sameAs"/> is what the file
    /// will hold if nothing more is written (null when a write is owed regardless); <paramref name="keep"/> is a
    /// damaged file that must be kept aside before it is replaced. False when the file cannot be read, since
    /// rewriting it would lose its other entries.
    /// </summary>
    private bool TryTakeBase(string what, out Content? baseContent, out ReadOnlyMemory<byte>? sameAs, out KeepAside? keep)
    {
        baseContent = null;
        sameAs = null;
        keep = null;
        if (_pending != null)
        {
            baseContent = _pending;
            // After a failed write the file is behind what is in memory: the next save writes whatever it holds.
            if (_failure == null) sameAs = _pending.Bytes;
            return true;
        }
        switch (ReadFile(out var document, out var bytes, out keep))
        {
            case ReadOutcome.Healthy:
                baseContent = new Content(bytes, document!);
                if (_failure == null) sameAs = bytes;
                return true;
            case ReadOutcome.Unreadable:
                SetFailure("the save file cannot be read", $"Not saving {what}: {FilePath} cannot be read, and rewriting it would lose its other entries.");
                return false;
            default:
                return true;
        }
    }

    private GroupState OpenGroup()
    {
        var group = new GroupState();
        if (!Point("group", "open") || !TryTakeBase("a group of values", out var baseContent, out var sameAs, out var keep))
        {
            group.Refused = true;
            return group;
        }
        // The group outlives the read buffer the file was read into: it keeps a copy of its own.
        if (baseContent != null && baseContent != _pending)
        {
            var copy = baseContent.Bytes.ToArray();
            baseContent.Dispose();
            baseContent = new Content(copy);
            if (sameAs != null) sameAs = copy;
        }
        group.Content = baseContent;
        group.Base = baseContent;
        group.SameAs = sameAs;
        group.Keep = keep;
        return group;
    }

    private void Unexpected(Exception e, string doing)
    {
        var text = $"Save store failed while {doing}: {e.GetType().Name}: {e.Message}";
        if (text != _reportedUnexpected) _log.Error(text + Environment.NewLine + e.StackTrace);
        _reportedUnexpected = text;
    }

    private enum ReadOutcome { Missing, Healthy, Damaged, Unreadable }

    /// <summary>
    /// Reads and parses the file. On <see cref="ReadOutcome.Healthy"/> the caller owns the document; on
    /// <see cref="ReadOutcome.Damaged"/> <paramref name="keep"/> says how to keep the damaged file aside.
    /// </summary>
    private ReadOutcome ReadFile(out JsonDocument? document, out ReadOnlyMemory<byte> bytes, out KeepAside? keep)
    {
        document = null;
        bytes = default;
        keep = null;

        var kind = FileProbe.Inspect(FilePath, out long size);
        switch (kind)
        {
            case EntryKind.Missing:
                _reportedUnreadable = false;
                _reportedDamage = null;
                return ReadOutcome.Missing;
            case EntryKind.Inaccessible:
                return Unreadable("its folder cannot be entered");
            case EntryKind.Regular:
                break;
            default:
                // Opening a pipe or a device could block or never end: it is set aside without being opened.
                keep = KeepAside.ByRenaming;
                return Damaged(FileProbe.Describe(kind), kind.ToString());
        }
        if (size > MaxFileBytes)
        {
            keep = KeepAside.ByRenaming;
            return Damaged($"it is larger than {MaxFileBytes / (1024 * 1024)} MB", "size " + size.ToString(CultureInfo.InvariantCulture));
        }

        bool tooLarge;
        try
        {
            bytes = ReadAtMost(FilePath, size, out tooLarge);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            _reportedUnreadable = false;
            _reportedDamage = null;
            return ReadOutcome.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Unreadable(e.Message);
        }
        _reportedUnreadable = false;
        if (tooLarge)
        {
            keep = KeepAside.ByRenaming;
            return Damaged($"it is larger than {MaxFileBytes / (1024 * 1024)} MB", "grown");
        }

        string? problem = TryParse(bytes, out document);
        if (problem is null)
        {
            _reportedDamage = null;
            return ReadOutcome.Healthy;
        }
        keep = new KeepAside(bytes.ToArray());
        return Damaged(problem, Convert.ToHexString(SHA256.HashData(bytes.Span)));
    }

    private ReadOutcome Unreadable(string why)
    {
        if (!_reportedUnreadable) _log.Warning($"Save file {FilePath} cannot be read; using defaults. {why}");
        _reportedUnreadable = true;
        return ReadOutcome.Unreadable;
    }

    private ReadOutcome Damaged(string problem, string identity)
    {
        var id = problem + "|" + identity;
        if (_reportedDamage != id)
        {
            _log.Warning($"Save file {FilePath} is damaged ({problem}); every value reads as its default, "
                + "and the next save keeps it aside beside the save before starting afresh.");
        }
        _reportedDamage = id;
        return ReadOutcome.Damaged;
    }

    /// <summary>
    /// The whole file, read into the kept buffer when it is small; <paramref name="tooLarge"/> when it holds more than
    /// <see cref="MaxFileBytes"/> (it may have grown since it was measured).
    /// </summary>
    private ReadOnlyMemory<byte> ReadAtMost(string path, long expected, out bool tooLarge)
    {
        tooLarge = false;
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var buffer = expected < _readBuffer.Length ? _readBuffer : new byte[Math.Min(expected + 1, MaxFileBytes + 1)];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (buffer.Length > MaxFileBytes)
                {
                    tooLarge = true;
                    return default;
                }
                var bigger = new byte[(int)Math.Min(buffer.Length * 2L, MaxFileBytes + 1)];
                buffer.AsSpan(0, length).CopyTo(bigger);
                buffer = bigger;
            }
            int n = RandomAccess.Read(handle, buffer.AsSpan(length), length);
            if (n == 0) break;
            length += n;
        }
        if (buffer.Length <= SmallFile) _readBuffer = buffer;
        return buffer.AsMemory(0, length);
    }

    /// <returns>null when the bytes hold a JSON object whose every name and string reads as text, else what is wrong.</returns>
    private static string? TryParse(ReadOnlyMemory<byte> bytes, out JsonDocument? document)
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
        // An escaped half of a surrogate pair ("\ud800") parses, but no string can be made of it.
        if (MayHoldEscapedSurrogate(text.Span) && !AllTextReadable(parsed.RootElement))
        {
            parsed.Dispose();
            return "a name or text holds half of a surrogate pair";
        }
        document = parsed;
        return null;
    }

    private static bool MayHoldEscapedSurrogate(ReadOnlySpan<byte> text)
    {
        int start = 0;
        while (true)
        {
            int at = text[start..].IndexOf("\\u"u8);
            if (at < 0) return false;
            int i = start + at;
            if (i + 3 < text.Length && (text[i + 2] | 0x20) == 'd' && IsHexFrom8(text[i + 3])) return true;
            start = i + 2;
        }
    }

    private static bool IsHexFrom8(byte b) => b is (byte)'8' or (byte)'9' || (b | 0x20) is >= 'a' and <= 'f';

    private static bool AllTextReadable(JsonElement element)
    {
        try
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var property in element.EnumerateObject())
                    {
                        _ = property.Name;
                        if (!AllTextReadable(property.Value)) return false;
                    }
                    return true;
                case JsonValueKind.Array:
                    foreach (var item in element.EnumerateArray())
                        if (!AllTextReadable(item)) return false;
                    return true;
                case JsonValueKind.String:
                    _ = element.GetString();
                    return true;
                default:
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>A file's bytes with their parsed form, made on first use.</summary>
    private sealed class Content : IDisposable
    {
        private JsonDocument? _document;

        public Content(ReadOnlyMemory<byte> bytes, JsonDocument? document = null)
        {
            Bytes = bytes;
            _document = document;
        }

        public ReadOnlyMemory<byte> Bytes { get; }

        // Only bytes this store composed, or a file that already parsed, ever get here.
        public JsonElement Root => (_document ??= JsonDocument.Parse(Bytes)).RootElement;

        /// <summary>Hands the parse's pooled memory back; the bytes stay readable and parse again if asked.</summary>
        public void Dispose()
        {
            _document?.Dispose();
            _document = null;
        }
    }

    private sealed class GroupState
    {
        public Content? Content;
        public Content? Base;
        public ReadOnlyMemory<byte>? SameAs;
        public KeepAside? Keep;
        public bool Refused;
        public bool Changed;
    }

    /// <summary>How a damaged file is kept before it is replaced: its bytes copied, or the entry itself renamed aside.</summary>
    private sealed class KeepAside(byte[]? bytes)
    {
        public static readonly KeepAside ByRenaming = new(null);

        public byte[]? Bytes { get; } = bytes;
    }
}
