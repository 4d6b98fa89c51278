using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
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
/// itself, so an edit made outside the game is seen at once. The file is read and parsed once, and served from
/// memory while its stamp (size, times, file number) stays as it was; a file that changed moments before it was
/// read is read again each time, as a change within the same tick of the file clock could leave its stamp as it
/// was. A write that failed stays the newest content, so the next save carries its values along and retries.</para>
/// <para>A group (<see cref="Group"/>) gathers several saves into one replacement of the file, with exactly the
/// bytes the separate saves would have left, and waits until it is on disk.</para>
/// <para>Once warm, reads and saves allocate nothing on the caller's thread: the file is read, and saves are laid
/// out, into buffers (<see cref="SaveContent"/>) that are filled again once nothing holds them any more; a write
/// waiting for the writer holds its own.</para>
/// <para>Only a regular file of at most <see cref="MaxFileBytes"/> is read. Anything else in its place, and any text
/// the JSON reader rejects or cannot turn into strings, makes the file damaged: every value reads as its default,
/// and the next save first keeps the damaged file aside. A symbolic link is written through to its target.
/// No operation throws; problems are logged, and <see cref="Failure"/> says why progress is not being saved.</para>
/// </remarks>
public sealed partial class SaveStore
{
    public const string DefaultFileName = "SaveFile.es3";

    /// <summary>Far above any real save (a few kilobytes); a larger file is damaged without being parsed.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    private static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(30);

    // A group holds up the frame it was made in; on a disk that hangs, play goes on after this and says so.
    private static readonly TimeSpan GroupWait = TimeSpan.FromSeconds(10);

    private readonly object _gate = new();
    private readonly Log _log;
    private readonly SaveFileLayout _layout = new();

    // Contents up to this size are kept for reuse once nothing holds them; a save file is a few kilobytes.
    private const int SmallFile = 64 * 1024;
    private const int FirstCapacity = 8192;
    // More than are ever held at once: the newest, a write in flight, a group's base and its latest, the file as
    // last read, one read.
    private const int MaxSpare = 8;
    private readonly Stack<SaveContent> _spare = new();

    // The newest content not yet known to be on disk: waiting for the writer, or written and failed.
    private SaveContent? _pending;
    private GroupState? _group;

    // The file as last read while it stood still, and its stamp then: served again while the stamp stays.
    private SaveContent? _known;
    private FileStamp _knownStamp;

    /// <summary>The wall clock a read is timed by (Unix nanoseconds); a test moves it on instead of waiting.</summary>
    internal Func<long> Clock { get; set; } = FileStamp.Now;

    /// <summary>How many times the file itself was read, for tests.</summary>
    internal int FileReads { get; private set; }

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
        // A temporary file a killed run left is never read, and may hold the space the next save needs.
        AtomicFile.RemoveLeftover(FilePath);
    }

    public string Folder { get; }
    public string FilePath { get; }

    /// <summary>Where a save is written before it replaces the file; never read.</summary>
    internal string TempFilePath => AtomicFile.TempPathOf(FilePath);

    /// <summary>Name for the n-th kept copy of a damaged file: "SaveFile.es3.damaged", then ".damaged.1", ".damaged.2" ...</summary>
    internal string DamagedCopyPath(int n) => AtomicFile.DamagedPath(FilePath, n);

    public void Save(string key, int value)
    {
        Span<byte> text = stackalloc byte[SaveFileLayout.MaxNumberBytes];
        Write(key, SaveFileLayout.IntType, text[..SaveFileLayout.FormatInt(value, text)]);
    }

    public void Save(string key, bool value) => Write(key, SaveFileLayout.BoolType, SaveFileLayout.FormatBoolText(value));

    /// <summary>Stores a float. NaN and infinity have no JSON form; they are stored as 0 with a warning.</summary>
    public void Save(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            _log.Warning($"Save \"{key}\" = {value.ToString(CultureInfo.InvariantCulture)} is not a finite number; storing 0 instead.");
            value = 0f;
        }
        Span<byte> text = stackalloc byte[SaveFileLayout.MaxNumberBytes];
        Write(key, SaveFileLayout.FloatType, text[..SaveFileLayout.FormatFloat(value, text)]);
    }

    public void SaveItem(string key, string itemName)
    {
        if (itemName is null)
        {
            _log.Error($"Not saving \"{key}\": no item name given.");
            return;
        }
        Write(key, SaveFileLayout.ItemType, SaveFileLayout.FormatStringText(itemName));
    }

    public int Load(string key, int defaultValue) => Read(key, defaultValue, static (SaveContent content, int member, out int value) =>
    {
        value = 0;
        return TryGetTypedValue(content, member, SaveFileLayout.IntType, out var v) && content.TypeOf(v) == JsonTokenType.Number
            && content.TryGetInt32(v, out value);
    });

    public bool Load(string key, bool defaultValue) => Read(key, defaultValue, static (SaveContent content, int member, out bool value) =>
    {
        value = false;
        if (!TryGetTypedValue(content, member, SaveFileLayout.BoolType, out var v)) return false;
        if (content.TypeOf(v) is not (JsonTokenType.True or JsonTokenType.False)) return false;
        value = content.TypeOf(v) == JsonTokenType.True;
        return true;
    });

    public float Load(string key, float defaultValue) => Read(key, defaultValue, static (SaveContent content, int member, out float value) =>
    {
        value = 0f;
        // The number parser turns an out-of-range number such as 1e39 into infinity; that is not a stored float.
        return TryGetTypedValue(content, member, SaveFileLayout.FloatType, out var v) && content.TypeOf(v) == JsonTokenType.Number
            && content.TryGetSingle(v, out value) && float.IsFinite(value);
    });

    public string LoadItem(string key, string defaultValue) => Read(key, defaultValue, static (SaveContent content, int member, out string value) =>
    {
        value = "";
        if (content.TypeOf(member) == JsonTokenType.String)
        {
            value = content.GetString(member);
            return true;
        }
        if (!TryGetTypedValue(content, member, SaveFileLayout.ItemType, out var v) || content.TypeOf(v) != JsonTokenType.String) return false;
        value = content.GetString(v);
        return true;
    });

    /// <summary>Whether the file is readable and has a member of this name, whatever its type.</summary>
    public bool KeyExists(string key) => Read(key, false, static (SaveContent _, int _, out bool value) =>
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
                    if (completed && group is { Refused: false, Changed: true } && !_halted) Commit(group.Content!.Bytes, group.SameAs, group.Keep);
                }
                catch (Exception e)
                {
                    Unexpected(e, "saving a group of values");
                }
                Release(group.Content);
                Release(group.Base);
            }
        }
        WaitForWrites(GroupWait);
    }

    /// <summary>Why progress is not reaching the disk (a short reason a player can act on); null while saving works.</summary>
    public string? Failure => _failure;

    private delegate bool MemberReader<T>(SaveContent content, int member, out T value);

    private T Read<T>(string key, T defaultValue, MemberReader<T> reader)
    {
        if (key is null) return defaultValue;
        lock (_gate)
        {
            SaveContent? file = null;
            try
            {
                // Inside a group, and while a save waits for the writer, the newest content is in memory.
                if (_group is { Refused: false } group) return Lookup(group.Content, key, defaultValue, reader);
                if (_pending != null) return Lookup(_pending, key, defaultValue, reader);

                return ReadFile(out file, out _) == ReadOutcome.Healthy ? Lookup(file, key, defaultValue, reader) : defaultValue;
            }
            catch (Exception e)
            {
                Unexpected(e, $"reading \"{key}\"");
                return defaultValue;
            }
            finally
            {
                Release(file);
            }
        }
    }

    // Keys are the game's own short names; a longer one is encoded on the heap.
    private const int StackKey = 256;

    private static T Lookup<T>(SaveContent? content, string key, T defaultValue, MemberReader<T> reader)
    {
        if (content == null) return defaultValue;
        var parsed = content.Parsed();
        // An object without members is looked up without the key being encoded at all.
        if (parsed.End(SaveContent.Root) == SaveContent.FirstMember(SaveContent.Root)) return defaultValue;
        int most = Encoding.UTF8.GetMaxByteCount(key.Length);
        Span<byte> name = most <= StackKey ? stackalloc byte[StackKey] : new byte[most];
        // A key holding half of a surrogate pair names nothing that can be stored; said as the JSON reader says it.
        if (Utf8.FromUtf16(key, name, out _, out int written, replaceInvalidSequences: false) != OperationStatus.Done)
            throw new ArgumentException("Cannot transcode invalid UTF-16 string to UTF-8 JSON text.");
        name = name[..written];
        return parsed.TryGetMember(SaveContent.Root, name, out var member) && reader(parsed, member, out var value) ? value : defaultValue;
    }

    private static bool TryGetTypedValue(SaveContent content, int member, ReadOnlySpan<byte> type, out int value)
    {
        value = -1;
        return content.TypeOf(member) == JsonTokenType.StartObject
            && content.TryGetMember(member, "__type"u8, out var typeName) && content.TypeOf(typeName) == JsonTokenType.String
            && content.TextEquals(typeName, type)
            && content.TryGetMember(member, "value"u8, out value);
    }

    private void Write(string key, ReadOnlySpan<byte> type, ReadOnlySpan<byte> value)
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
                    _layout.Compose(previous?.Parsed(), key, type, value);
                    var next = Rent();
                    next.SetBytes(_layout.Written);
                    _group.Content = next;
                    _group.Changed = true;
                    Release(previous);
                    return;
                }
                if (!TryTakeBase(key, out var baseContent, out var sameAs, out var keep)) return;
                try
                {
                    _layout.Compose(baseContent?.Parsed(), key, type, value);
                    Commit(_layout.Written, sameAs, keep);
                }
                finally
                {
                    Release(baseContent);
                }
            }
            catch (Exception e)
            {
                Unexpected(e, $"saving \"{key}\"");
            }
        }
    }

    /// <summary>
    /// What a save builds on, held for the caller: the newest content in memory, or the file. <paramref name="sameAs"/>
    /// is what the file will hold if nothing more is written (null when a write is owed regardless); <paramref name="keep"/>
    /// is a damaged file that must be kept aside before it is replaced. False when the file cannot be read, since
    /// rewriting it would lose its other entries.
    /// </summary>
    private bool TryTakeBase(string what, out SaveContent? baseContent, out SaveContent? sameAs, out KeepAside? keep)
    {
        baseContent = null;
        sameAs = null;
        keep = null;
        if (_pending != null)
        {
            baseContent = Hold(_pending);
            // After a failed write the file is behind what is in memory: the next save writes whatever it holds.
            if (_failure == null) sameAs = _pending;
            return true;
        }
        switch (ReadFile(out var file, out keep))
        {
            case ReadOutcome.Healthy:
                baseContent = file;
                if (_failure == null) sameAs = baseContent;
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
        // The group holds its base until it ends (what the file holds is compared with it), and its latest content.
        group.Base = baseContent;
        group.Content = Hold(baseContent);
        group.SameAs = sameAs;
        group.Keep = keep;
        return group;
    }

    /// <summary>A content to fill, held once by the caller: a spare one when there is one.</summary>
    private SaveContent Rent()
    {
        var content = _spare.Count > 0 ? _spare.Pop() : new SaveContent(FirstCapacity);
        content.Clear();
        content.Holders = 1;
        return content;
    }

    private static SaveContent? Hold(SaveContent? content)
    {
        if (content != null) content.Holders++;
        return content;
    }

    /// <summary>Lets go of a content; once nobody holds it, it is kept to be filled again.</summary>
    private void Release(SaveContent? content)
    {
        if (content == null) return;
        if (--content.Holders != 0) return;
        if (_spare.Count < MaxSpare && content.Capacity <= SmallFile) _spare.Push(content);
    }

    private void Unexpected(Exception e, string doing)
    {
        var text = $"Save store failed while {doing}: {e.GetType().Name}: {e.Message}";
        if (text != _reportedUnexpected) _log.Error(text + Environment.NewLine + e.StackTrace);
        _reportedUnexpected = text;
    }

    private enum ReadOutcome { Missing, Healthy, Damaged, Unreadable }

    /// <summary>
    /// The file, read and with its tokens found, held for the caller when it is healthy (null otherwise): the copy
    /// in memory while the file's stamp is the one it had when read. On <see cref="ReadOutcome.Damaged"/>
    /// <paramref name="keep"/> says how to keep the damaged file aside.
    /// </summary>
    private ReadOutcome ReadFile(out SaveContent? content, out KeepAside? keep)
    {
        content = null;
        keep = null;
        // Taken before the file is looked at, so a change after this moment always moves the stamp of a settled file.
        var readAt = Clock();
        var kind = FileProbe.Inspect(FilePath, out FileStamp stamp);
        if (kind == EntryKind.Regular && _known != null && stamp == _knownStamp)
        {
            content = Hold(_known);
            return ReadOutcome.Healthy;
        }
        Release(_known);
        _known = null;

        var file = Rent();
        try
        {
            FileReads++;
            var outcome = ReadFile(file, kind, stamp.Size, out keep);
            if (outcome != ReadOutcome.Healthy) return outcome;
            if (stamp.SettledBefore(readAt))
            {
                _known = Hold(file);
                _knownStamp = stamp;
            }
            content = file;
            file = null;
            return outcome;
        }
        finally
        {
            Release(file);
        }
    }

    /// <summary>
    /// Reads the file, found to be of <paramref name="kind"/> and <paramref name="size"/>, into <paramref name="into"/>
    /// and finds its tokens.
    /// </summary>
    private ReadOutcome ReadFile(SaveContent into, EntryKind kind, long size, out KeepAside? keep)
    {
        keep = null;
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
            ReadAtMost(FilePath, size, into, out tooLarge);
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

        string? problem = TryParse(into);
        if (problem is null)
        {
            _reportedDamage = null;
            return ReadOutcome.Healthy;
        }
        keep = new KeepAside(into.Bytes.ToArray());
        return Damaged(problem, Convert.ToHexString(SHA256.HashData(into.Bytes)));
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
    /// The whole file, read into <paramref name="into"/>; <paramref name="tooLarge"/> when it holds more than
    /// <see cref="MaxFileBytes"/> (it may have grown since it was measured).
    /// </summary>
    private static void ReadAtMost(string path, long expected, SaveContent into, out bool tooLarge)
    {
        tooLarge = false;
        into.Grow((int)Math.Min(expected + 1, MaxFileBytes + 1), keep: 0);
        // Without a handle object where the platform allows; anything unusual is read again below, which says what is wrong.
        int read = FileProbe.TryReadWhole(path, into.Buffer);
        if (read >= 0)
        {
            into.SetLength(read);
            return;
        }

        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        int length = 0;
        while (true)
        {
            if (length == into.Capacity)
            {
                if (into.Capacity > MaxFileBytes)
                {
                    tooLarge = true;
                    into.Clear();
                    return;
                }
                into.Grow((int)Math.Min(into.Capacity * 2L, MaxFileBytes + 1), keep: length);
            }
            int n = RandomAccess.Read(handle, into.Buffer.AsSpan(length), length);
            if (n == 0) break;
            length += n;
        }
        into.SetLength(length);
    }

    /// <returns>null when the bytes hold a JSON object whose every name and string reads as text, else what is wrong.</returns>
    private static string? TryParse(SaveContent content)
    {
        var bytes = content.Bytes;
        // We never write a byte order mark, but an editor might add one; it does not make the file damaged.
        if (JsonText.EncodingProblem(bytes) is { } encoding) return encoding;
        int start = bytes.Length - JsonText.WithoutMark(bytes).Length;
        try
        {
            content.Index(start);
        }
        catch (JsonException e)
        {
            return "unreadable JSON: " + e.Message;
        }
        var root = content.TypeOf(SaveContent.Root);
        if (root != JsonTokenType.StartObject)
        {
            content.SetLength(bytes.Length);
            return $"the root is {KindOf(root)}, not an object";
        }
        // An escaped half of a surrogate pair ("\ud800") parses, but no string can be made of it. Rare enough to
        // be checked on a document of its own.
        if (!JsonText.AllTextReadable(content.Memory[start..]))
        {
            content.SetLength(bytes.Length);
            return "a name or text holds half of a surrogate pair";
        }
        return null;
    }

    private static JsonValueKind KindOf(JsonTokenType type) => type switch
    {
        JsonTokenType.StartObject => JsonValueKind.Object,
        JsonTokenType.StartArray => JsonValueKind.Array,
        JsonTokenType.String => JsonValueKind.String,
        JsonTokenType.Number => JsonValueKind.Number,
        JsonTokenType.True => JsonValueKind.True,
        JsonTokenType.False => JsonValueKind.False,
        JsonTokenType.Null => JsonValueKind.Null,
        _ => JsonValueKind.Undefined,
    };

    private sealed class GroupState
    {
        public SaveContent? Content;
        public SaveContent? Base;
        public SaveContent? SameAs;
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
