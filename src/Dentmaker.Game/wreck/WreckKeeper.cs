using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// Keeps every car's wreck beside the save file: restored when the scene starts, written a few seconds apart
/// while a car changes, and again when the scene goes (quit or reload). While play goes on, a write holds only
/// the cars that changed since the one before, and of their bodies only the points that moved, in a change file
/// of its own ("Wreck.1.json", "Wreck.2.json" ...) that names the whole file it follows. The whole wreck goes to
/// "Wreck.json" at the first write, once the change files have grown to twice its size or to a hundred, and when the scene goes; the
/// change files it takes in are removed after it. Every file is replaced whole in one step, so a crash at any
/// instant leaves each of them old or new, never torn. A damaged file gives new cars and is kept aside, never
/// overwritten unseen.
/// </summary>
public sealed class WreckKeeper : Component
{
    public const string FileName = "Wreck.json";
    /// <summary>
    /// The version of the whole file. Version 1 held every point of every body, version 2 only the moved ones; neither
    /// held how the loose parts were left (their hinge angles, where the fallen ones lie). Both still read.
    /// </summary>
    public const int FormatVersion = 3;

    /// <summary>The version of a change file; version 1, without the parts' poses, still reads.</summary>
    public const int ChangeVersion = 2;

    /// <summary>Far above any real wreck file (a few hundred kilobytes); a larger one is damaged without being read.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>Change files at most before the whole wreck is written again, so a start reads a handful of files.</summary>
    public const int MaxChanges = 100;

    /// <summary>Far more points than any car's body has; a file that says more is damaged.</summary>
    private const int MaxPoints = 1 << 20;

    /// <summary>
    /// The whole file is written again once the change files after it hold this many times its bytes: the whole
    /// writes then cost at most half as much again as the changes themselves.
    /// </summary>
    private const int ChangeShare = 2;

    public CarWreck[] Cars = [];
    public float WriteEvery = 3f;

    private int[] _written = [];
    private double _lastWrite = double.NegativeInfinity;
    // Made at the first write, at the size the file will have, so it does not grow in steps.
    private ArrayBufferWriter<byte>? _buffer;
    private Utf8JsonWriter? _json;
    private bool _blocked;
    private string? _path;

    // The moved points of a car as a change file holds them, made at the first write for the largest body.
    private int[] _movedPoints = [];
    private byte[] _movedBytes = [];

    // The whole file on disk: whether there is one of ours, its stamp (which every change file after it names) and
    // its size; the change files written since, and their bytes.
    private bool _hasWhole;
    private ulong _wholeStamp;
    private long _wholeLength;
    private int _changes;
    private long _changeBytes;
    // Set when a change file could not be written or read: the chain after it would not restore, so the next
    // write is whole. Set beside the frame by a failed write.
    private volatile bool _wholeNext;

    // The write under way beside the frame; one at a time, in order. It works from the buffer itself:
    // the next write waits for it before the buffer is touched again.
    private BackgroundWrite? _pending;
    private volatile string? _writeFault;

    // The last fault told, so a folder that stays unwritable is reported once, not every few seconds.
    private string? _toldFault;

    /// <summary>Bytes handed to the disk so far, change files and whole files alike, for benchmarks and tests.</summary>
    internal long BytesWritten { get; private set; }

    /// <summary>Files written so far (change files, whole files), for benchmarks and tests.</summary>
    internal int FilesWritten { get; private set; }

    /// <summary>Whether a write is under way beside the frames, for tests that keep the writer to the game's pace.</summary>
    internal bool Writing => _pending is { Busy: true };

    public string FilePath => _path ??= Path.Combine(Scene.SaveStore.Folder, FileName);

    /// <summary>The car standing in the yard, if any.</summary>
    public CarWreck? InPlay
    {
        get
        {
            foreach (var c in Cars)
                if (c.GameObject.ActiveInHierarchy) return c;
            return null;
        }
    }

    protected override void Start()
    {
        _written = new int[Cars.Length];
        Load();
        for (var i = 0; i < Cars.Length; i++)
        {
            _written[i] = Cars[i].Changes;
            // What was read is what the files hold: the next change file starts from here.
            if (Cars[i].DentsBuilt) Cars[i].ForgetMoved();
        }
    }

    protected override void Update()
    {
        var car = InPlay;
        if (car != null) RunStats.Of(Scene).Wreck = car.Level;
        TellFault();
        // While play goes on the disk work runs beside the frame; a write still under way puts the next one off.
        if (Dirty() && Scene.Time.Time - _lastWrite >= WriteEvery && (_pending == null || !_pending.Busy)) Write(background: true, whole: WholeDue());
    }

    // Quit and reload wait for the file to be on disk before the scene goes.
    protected override void OnDestroy()
    {
        // A car half way through NEW CAR is kept as the new car it is becoming.
        foreach (var c in Cars)
            if (c.IsRepairing) c.FinishRepair();
        var car = InPlay;
        if (car != null) RunStats.Of(Scene).Wreck = car.Level;
        // The change files are folded into the whole file, so a folder left by a quit holds that one file.
        if (Dirty() || _changes > 0) Write();
        else WaitForPending();
        TellFault();
    }

    private void TellFault()
    {
        var fault = _writeFault;
        if (fault == null) return;
        _writeFault = null;
        if (fault == _toldFault) return;
        _toldFault = fault;
        Scene.Log.Warning(fault);
    }

    /// <summary>A bound far past any real write: a disk that hangs shows as a warning, not as a game that never quits.</summary>
    private static readonly TimeSpan PendingBound = TimeSpan.FromSeconds(30);

    /// <summary>Waits for the write under way, if any; false when it has not finished within the bound.</summary>
    private bool WaitForPending()
    {
        if (_pending == null || _pending.Wait(PendingBound)) return true;
        Scene.Log.Warning($"The wreck file's last write has not finished after {PendingBound.TotalSeconds:0} s; the next one waits for it.");
        return false;
    }

    private bool Dirty()
    {
        if (_written.Length != Cars.Length) return false;
        for (var i = 0; i < Cars.Length; i++)
            if (_written[i] != Cars[i].Changes) return true;
        return false;
    }

    // ---------------------------------------------------------------- writing

    /// <summary>Writes every car's wreck now to the whole file, replacing it in one step, and returns once it is on disk.</summary>
    public void Write() => Write(background: false, whole: true);

    /// <summary>Whether the next write is the whole wreck rather than a change file: a change file alone would not restore, or the changes have grown past the whole file.</summary>
    private bool WholeDue() => !_hasWhole || _wholeNext || _changes >= MaxChanges || _changeBytes >= ChangeShare * _wholeLength;

    private void Write(bool background, bool whole)
    {
        _lastWrite = Scene.Time.Time;
        // Two writes of one file never run at once; one that cannot start now runs at the next chance.
        if (!WaitForPending()) return;
        if (_blocked) return;
        var buffer = _buffer ??= new ArrayBufferWriter<byte>(ExpectedLength());
        EnsureScratch();
        buffer.ResetWrittenCount();
        if (_json == null) _json = new Utf8JsonWriter(buffer);
        else _json.Reset(buffer);
        var w = _json;
        w.WriteStartObject();
        if (whole)
        {
            w.WriteNumber("version", FormatVersion);
        }
        else
        {
            w.WriteNumber("version", ChangeVersion);
            w.WriteNumber("follows", _wholeStamp);
            w.WriteNumber("change", _changes + 1);
        }
        w.WriteStartObject("cars");
        for (var i = 0; i < Cars.Length; i++)
            if (whole || _written[i] != Cars[i].Changes) WriteCar(w, Cars[i], whole);
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();

        for (var i = 0; i < Cars.Length; i++) _written[i] = Cars[i].Changes;
        var bytes = buffer.WrittenMemory;
        BytesWritten += bytes.Length;
        FilesWritten++;
        int number;
        if (whole)
        {
            _hasWhole = true;
            _wholeNext = false;
            _wholeStamp = Stamp(bytes.Span);
            _wholeLength = bytes.Length;
            _changes = 0;
            _changeBytes = 0;
            number = 0;
        }
        else
        {
            number = ++_changes;
            _changeBytes += bytes.Length;
        }
        var folder = Scene.SaveStore.Folder;
        if (!background)
        {
            _writeFault = WriteFile(folder, number, bytes.Span, out var failed);
            if (failed) _wholeNext = true;
            return;
        }
        _pending ??= new BackgroundWrite(this);
        _pending.Start(folder, number, bytes);
    }

    /// <summary>One car: its dents, where its body's points are, its parts and its glass.</summary>
    private void WriteCar(Utf8JsonWriter w, CarWreck car, bool whole)
    {
        // A car never shown and never kept is new: it is left out, and reads back new, without dividing its body.
        if (!car.DentsBuilt && car.PendingDisplacements == null) return;
        w.WriteStartObject(car.CarName);
        w.WriteNumber("dents", car.Dents);
        WriteBody(w, car, whole);
        w.WriteStartArray("parts");
        for (var i = 0; i < car.Loose.Length; i++) w.WriteNumberValue(car.PartDamage(i));
        w.WriteEndArray();
        w.WriteStartArray("glass");
        for (var i = 0; i < car.Panes.Length; i++) w.WriteNumberValue(car.PaneDamage(i));
        w.WriteEndArray();
        // How each part was left: its hinge angle, and where a fallen one lies (null while it has not come to rest).
        w.WriteStartArray("hinges");
        for (var i = 0; i < car.Loose.Length; i++) w.WriteNumberValue(car.PoseOf(i).Angle);
        w.WriteEndArray();
        w.WriteStartArray("rests");
        for (var i = 0; i < car.Loose.Length; i++)
        {
            var pose = car.PoseOf(i);
            if (!pose.Resting)
            {
                w.WriteNullValue();
                continue;
            }
            w.WriteStartArray();
            w.WriteNumberValue(pose.Position.X);
            w.WriteNumberValue(pose.Position.Y);
            w.WriteNumberValue(pose.Position.Z);
            w.WriteNumberValue(pose.Rotation.X);
            w.WriteNumberValue(pose.Rotation.Y);
            w.WriteNumberValue(pose.Rotation.Z);
            w.WriteNumberValue(pose.Rotation.W);
            w.WriteEndArray();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Where the body's points are, in the shortest of three forms: "moved", the points moved since the write
    /// before (a change file only, and not after a repair); "dented", every point away from where it was made,
    /// the others being there; "displacement", every point, three little-endian floats each in the body's order.
    /// A listed point is its index in the body and then where it is, four little-endian values.
    /// </summary>
    private void WriteBody(Utf8JsonWriter w, CarWreck car, bool whole)
    {
        // A car not shown since it was restored stands as it was kept.
        var built = car.DentsBuilt;
        var displacements = built ? car.Displacements : car.PendingDisplacements;
        var points = displacements.Length;
        w.WriteNumber("points", points);
        var dented = 0;
        foreach (var d in displacements)
            if (!AtRest(d)) dented++;
        var moved = whole || !built || car.AllPointsMoved ? int.MaxValue : car.MovedCount;
        var dense = points * 12;
        if (moved <= dented && moved * ListedPointBytes < dense)
        {
            var n = car.TakeMoved(_movedPoints);
            w.WriteBase64String("moved", Listed(displacements, _movedPoints.AsSpan(0, n)));
            return;
        }
        if (built) car.ForgetMoved();
        if (dented * ListedPointBytes < dense)
        {
            var n = 0;
            for (var p = 0; p < displacements.Length; p++)
                if (!AtRest(displacements[p])) _movedPoints[n++] = p;
            w.WriteBase64String("dented", Listed(displacements, _movedPoints.AsSpan(0, n)));
            return;
        }
        w.WriteBase64String("displacement", MemoryMarshal.AsBytes(displacements));
    }

    /// <summary>Bit for bit where it was made: a point moved to -0 is kept as moved, so it reads back as it was.</summary>
    private static bool AtRest(Vector3 d) =>
        BitConverter.SingleToInt32Bits(d.X) == 0 && BitConverter.SingleToInt32Bits(d.Y) == 0 && BitConverter.SingleToInt32Bits(d.Z) == 0;

    /// <summary>A listed point: its index in the body, then where it is, as four little-endian values.</summary>
    private const int ListedPointBytes = 16;

    /// <summary>The given points, in the given order, each as its index and its three floats.</summary>
    private ReadOnlySpan<byte> Listed(ReadOnlySpan<Vector3> displacements, ReadOnlySpan<int> points)
    {
        var bytes = _movedBytes.AsSpan(0, points.Length * ListedPointBytes);
        for (var k = 0; k < points.Length; k++)
        {
            var p = points[k];
            var d = displacements[p];
            var at = bytes.Slice(k * ListedPointBytes, ListedPointBytes);
            BinaryPrimitives.WriteInt32LittleEndian(at, p);
            BinaryPrimitives.WriteSingleLittleEndian(at[4..], d.X);
            BinaryPrimitives.WriteSingleLittleEndian(at[8..], d.Y);
            BinaryPrimitives.WriteSingleLittleEndian(at[12..], d.Z);
        }
        return bytes;
    }

    /// <summary>The points of a car's body as far as they are known without dividing it: none for a car never shown nor kept.</summary>
    private static int KnownPoints(CarWreck car) => car.DentsBuilt ? car.RestPoints.Length : car.PendingDisplacements?.Length ?? 0;

    private void EnsureScratch()
    {
        var most = 0;
        foreach (var car in Cars) most = Math.Max(most, KnownPoints(car));
        if (_movedPoints.Length < most) _movedPoints = new int[most];
        if (_movedBytes.Length < most * ListedPointBytes) _movedBytes = new byte[most * ListedPointBytes];
    }

    /// <summary>A fingerprint of the whole file's bytes (64-bit FNV-1a): a change file that names another one was written after an older whole file.</summary>
    private static ulong Stamp(ReadOnlySpan<byte> bytes)
    {
        var h = 14695981039346656037UL;
        foreach (var b in bytes) h = unchecked((h ^ b) * 1099511628211UL);
        return h;
    }

    /// <summary>What the file takes: the dents as base64, and room for the rest.</summary>
    private int ExpectedLength()
    {
        var length = 256;
        foreach (var car in Cars)
            length += 256 + car.CarName.Length + (KnownPoints(car) * 12 + 2) / 3 * 4 + 24 * (car.Loose.Length + car.Panes.Length);
        return length;
    }

    /// <summary>
    /// A write of the file on a pool thread. One object serves every write of the keeper, so a write beside the
    /// frame allocates nothing on the main thread.
    /// </summary>
    private sealed class BackgroundWrite : IThreadPoolWorkItem
    {
        private readonly WreckKeeper _keeper;
        private readonly object _gate = new();
        private volatile bool _busy;
        private string _folder = "";
        private int _number;
        private ReadOnlyMemory<byte> _bytes;

        public BackgroundWrite(WreckKeeper keeper) => _keeper = keeper;

        public bool Busy => _busy;

        /// <summary>Writes the whole file (<paramref name="number"/> 0) or change file <paramref name="number"/> in <paramref name="folder"/>.</summary>
        public void Start(string folder, int number, ReadOnlyMemory<byte> bytes)
        {
            _folder = folder;
            _number = number;
            _bytes = bytes;
            _busy = true;
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }

        /// <summary>Waits for the write to finish, up to <paramref name="bound"/>; false when it has not.</summary>
        public bool Wait(TimeSpan bound)
        {
            if (!_busy) return true;
            var deadline = Environment.TickCount64 + (long)bound.TotalMilliseconds;
            lock (_gate)
            {
                while (_busy)
                {
                    var left = deadline - Environment.TickCount64;
                    if (left <= 0 || !Monitor.Wait(_gate, (int)Math.Min(left, int.MaxValue))) return !_busy;
                }
            }
            return true;
        }

        public void Execute()
        {
            try
            {
                var fault = WriteFile(_folder, _number, _bytes.Span, out var failed);
                if (failed) _keeper._wholeNext = true;
                if (fault != null) _keeper._writeFault = fault;
            }
            catch (Exception e)
            {
                // A pool thread has no one to throw to: what went wrong is told on the main thread.
                _keeper._wholeNext = true;
                _keeper._writeFault = $"Could not write the wreck file in {_folder}: {e.Message}";
            }
            finally
            {
                lock (_gate)
                {
                    _busy = false;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    /// <summary>
    /// Replaces the whole file (<paramref name="number"/> 0) or writes change file <paramref name="number"/>: a crash
    /// at any instant leaves a file that loads. After the whole file, the change files it takes in go. The fault
    /// worth telling, or null; <paramref name="failed"/> says whether the file is not on disk.
    /// </summary>
    private static string? WriteFile(string folder, int number, ReadOnlySpan<byte> bytes, out bool failed)
    {
        var path = number == 0 ? Path.Combine(folder, FileName) : ChangePath(folder, number);
        var error = AtomicFile.Replace(path, bytes);
        failed = error != null;
        if (error != null) return $"Could not write the wreck file {path}: {AtomicFile.DiskProblem(error) ?? error.Message}";
        if (number == 0) RemoveChanges(folder);
        return null;
    }

    /// <summary>"Wreck.N.json": the N-th change file after the whole file.</summary>
    private static string ChangePath(string folder, int number) =>
        Path.Combine(folder, Path.GetFileNameWithoutExtension(FileName) + "." + number.ToString(CultureInfo.InvariantCulture) + Path.GetExtension(FileName));

    /// <summary>
    /// Removes the temporary files of change files a killed run left, the ones whose change file never came to be
    /// included: they are never read, and they hold the space the next write needs.
    /// </summary>
    private static void RemoveChangeLeftovers(string folder)
    {
        var pattern = AtomicFile.TempPathOf(Path.GetFileNameWithoutExtension(FileName) + ".*" + Path.GetExtension(FileName));
        try
        {
            // "Wreck.N.json.tmp" belongs to "Wreck.N.json".
            foreach (var temp in Directory.EnumerateFiles(folder, pattern)) AtomicFile.RemoveLeftover(Path.ChangeExtension(temp, null));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be listed: the leftovers stay until it can be.
        }
    }

    /// <summary>The change files in the folder, by number; each name is "Wreck.N.json" with N from 1.</summary>
    private static List<(int Number, string Path)> ChangeFiles(string folder)
    {
        var found = new List<(int, string)>();
        var stem = Path.GetFileNameWithoutExtension(FileName) + ".";
        var extension = Path.GetExtension(FileName);
        try
        {
            foreach (var path in Directory.EnumerateFiles(folder, stem + "*" + extension))
            {
                var name = Path.GetFileName(path);
                var middle = name.AsSpan(stem.Length, name.Length - stem.Length - extension.Length);
                if (middle.Length is > 0 and <= 9 && int.TryParse(middle, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 && middle[0] != '0')
                    found.Add((n, path));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be listed holds no change files we can use; the whole file stands alone.
        }
        found.Sort((x, y) => x.Item1.CompareTo(y.Item1));
        return found;
    }

    /// <summary>Removes every change file: the whole file just written holds what they held.</summary>
    private static void RemoveChanges(string folder)
    {
        foreach (var (_, path) in ChangeFiles(folder))
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // One left behind names an older whole file, so it is never read into this one.
            }
        }
    }

    // ---------------------------------------------------------------- reading

    /// <summary>A car as the files hold it, built up from the whole file and the change files after it.</summary>
    private sealed class CarState
    {
        public int Dents;
        public Vector3[] Displacement = [];
        public float[] Parts = [], Glass = [];
        public PartPose[] Poses = [];
    }

    private void Load()
    {
        var path = FilePath;
        var folder = Scene.SaveStore.Folder;
        // Temporary files a killed run left are never read, and may hold the space the next write needs.
        AtomicFile.RemoveLeftover(path);
        RemoveChangeLeftovers(folder);
        var status = AtomicFile.ReadBounded(path, MaxFileBytes, out var bytes, out var fault);
        // Change files without a whole file before them are left from a wreck deleted to start afresh: the first
        // write, a whole one, removes them.
        if (status == ReadStatus.Missing) return;
        var states = new CarState?[Cars.Length];
        if (status == ReadStatus.Read && TryRead(bytes, states, change: false, 0, out fault, out _))
        {
            _hasWhole = true;
            _wholeStamp = Stamp(bytes);
            _wholeLength = bytes.Length;
            ReadChanges(folder, states);
            for (var i = 0; i < Cars.Length; i++)
                if (states[i] is { } st) Cars[i].Restore(st.Dents, st.Displacement, st.Parts, st.Glass, st.Poses);
            return;
        }
        // A pipe, a device, an unreadable file or one that does not parse: the cars start new, and the file is renamed
        // aside, so nothing damaged stays in its place to be kept again at the next start.
        foreach (var car in Cars) car.Restore(0, [], new float[car.Loose.Length], new float[car.Panes.Length]);
        var kept = AtomicFile.KeepAside(path, null, out _);
        var what = status == ReadStatus.Unreadable ? "cannot be read" : "is damaged";
        Scene.Log.Warning(kept != null
            ? $"The wreck file {path} {what} ({fault}). The cars start new; the file is kept as {kept}."
            : $"The wreck file {path} {what} ({fault}) and no copy could be kept. The cars start new and it is left as it is.");
        if (kept == null) _blocked = true;
    }

    /// <summary>
    /// Applies the change files after the whole file, in order, while each follows the one before. A change file
    /// from before the whole file was last written, one missing in the run, or a damaged one ends the chain there:
    /// what came before it stands, a damaged one is kept aside, and the next write is a whole one.
    /// </summary>
    private void ReadChanges(string folder, CarState?[] states)
    {
        foreach (var (number, path) in ChangeFiles(folder))
        {
            if (number != _changes + 1)
            {
                _wholeNext = true;
                return;
            }
            var status = AtomicFile.ReadBounded(path, MaxFileBytes, out var bytes, out var fault);
            var stale = false;
            if (status == ReadStatus.Read && TryRead(bytes, states, change: true, number, out fault, out stale))
            {
                _changes = number;
                _changeBytes += bytes.Length;
                continue;
            }
            _wholeNext = true;
            if (stale) return;
            var kept = status == ReadStatus.Missing ? null : AtomicFile.KeepAside(path, null, out _);
            Scene.Log.Warning(kept != null
                ? $"The wreck change file {path} is damaged ({fault}). The cars stand as the files before it left them; the file is kept as {kept}."
                : $"The wreck change file {path} is damaged ({fault}). The cars stand as the files before it left them.");
            return;
        }
    }

    /// <summary>
    /// The parts' poses, when the file holds them ("hinges" and "rests" go together); none from an older file. A
    /// rest is a position and a turn, seven numbers, or null for a part not lying still in the yard.
    /// </summary>
    private static bool ReadPoses(JsonElement car, int parts, out PartPose[] poses)
    {
        poses = [];
        var hasHinges = car.TryGetProperty("hinges", out var hinges);
        var hasRests = car.TryGetProperty("rests", out var rests);
        if (!hasHinges && !hasRests) return true;
        if (!hasHinges || !hasRests || hinges.GetArrayLength() != parts || rests.GetArrayLength() != parts) return false;
        var read = new PartPose[parts];
        for (var i = 0; i < parts; i++)
        {
            var angle = hinges[i].GetSingle();
            var rest = rests[i];
            if (rest.ValueKind == JsonValueKind.Null)
            {
                read[i] = new PartPose(angle, false, default, Quaternion.Identity);
                continue;
            }
            if (rest.GetArrayLength() != 7) return false;
            read[i] = new PartPose(angle, true, new Vector3(rest[0].GetSingle(), rest[1].GetSingle(), rest[2].GetSingle()),
                new Quaternion(rest[3].GetSingle(), rest[4].GetSingle(), rest[5].GetSingle(), rest[6].GetSingle()));
        }
        poses = read;
        return true;
    }

    /// <summary>
    /// Reads the whole file, or change file <paramref name="number"/>, into <paramref name="states"/>. Nothing is
    /// taken unless all of it fits. <paramref name="stale"/>: a change file that follows another whole file.
    /// </summary>
    private bool TryRead(byte[] bytes, CarState?[] states, bool change, int number, out string fault, out bool stale)
    {
        fault = "";
        stale = false;
        var read = new CarState?[Cars.Length];
        try
        {
            if (JsonText.EncodingProblem(bytes) is { } encoding)
            {
                fault = encoding;
                return false;
            }
            var options = new JsonDocumentOptions { AllowDuplicateProperties = false };
            if (!JsonText.AllTextReadable(bytes, options))
            {
                fault = "a name or text holds half of a surrogate pair";
                return false;
            }
            using var doc = JsonDocument.Parse(bytes, options);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("version", out var version) || !version.TryGetInt32(out var v))
            {
                fault = "no version";
                return false;
            }
            if (change ? v is < 1 or > ChangeVersion : v is < 1 or > FormatVersion)
            {
                fault = "version " + v + " is not one this game reads";
                return false;
            }
            if (change && (root.GetProperty("follows").GetUInt64() != _wholeStamp || root.GetProperty("change").GetInt32() != number))
            {
                fault = "it follows another wreck file";
                stale = true;
                return false;
            }
            if (!root.TryGetProperty("cars", out var cars) || cars.ValueKind != JsonValueKind.Object)
            {
                fault = "no cars";
                return false;
            }
            for (var i = 0; i < Cars.Length; i++)
            {
                var car = Cars[i];
                if (!cars.TryGetProperty(car.CarName, out var e)) continue;
                var points = e.GetProperty("points").GetInt32();
                // A body not divided yet is checked once it is (see CarWreck.Restore), and till then only held to a bound.
                if (car.DentsBuilt ? points != car.Displacements.Length : points is < 0 or > MaxPoints)
                {
                    fault = car.CarName + " does not fit its body";
                    return false;
                }
                var state = new CarState
                {
                    Dents = e.GetProperty("dents").GetInt32(),
                    Parts = e.GetProperty("parts").EnumerateArray().Select(x => x.GetSingle()).ToArray(),
                    Glass = e.GetProperty("glass").EnumerateArray().Select(x => x.GetSingle()).ToArray(),
                };
                if (state.Parts.Length != car.Loose.Length || state.Glass.Length != car.Panes.Length)
                {
                    fault = car.CarName + " does not fit its parts";
                    return false;
                }
                if (!ReadPoses(e, car.Loose.Length, out state.Poses))
                {
                    fault = car.CarName + " does not fit its parts";
                    return false;
                }
                // A file from before the poses were kept leaves them as the files before it did.
                if (state.Poses.Length == 0 && states[i] is { } before) state.Poses = before.Poses;
                if (e.TryGetProperty("displacement", out var dense))
                {
                    var raw = dense.GetBytesFromBase64();
                    if (raw.Length != points * 12)
                    {
                        fault = car.CarName + " does not fit its body";
                        return false;
                    }
                    state.Displacement = MemoryMarshal.Cast<byte, Vector3>(raw).ToArray();
                }
                else
                {
                    // The points listed, over where the files before left the body ("moved"), or over the body as
                    // it was made ("dented").
                    JsonElement m = default;
                    var moved = change && e.TryGetProperty("moved", out m);
                    var listed = (moved ? m : e.GetProperty("dented")).GetBytesFromBase64();
                    state.Displacement = moved ? (Vector3[]?)states[i]?.Displacement.Clone() ?? new Vector3[points] : new Vector3[points];
                    if (listed.Length % ListedPointBytes != 0)
                    {
                        fault = car.CarName + " does not fit its body";
                        return false;
                    }
                    for (var k = 0; k < listed.Length; k += ListedPointBytes)
                    {
                        var at = listed.AsSpan(k, ListedPointBytes);
                        var p = BinaryPrimitives.ReadInt32LittleEndian(at);
                        if ((uint)p >= (uint)points)
                        {
                            fault = car.CarName + " does not fit its body";
                            return false;
                        }
                        state.Displacement[p] = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(at[4..]), BinaryPrimitives.ReadSingleLittleEndian(at[8..]), BinaryPrimitives.ReadSingleLittleEndian(at[12..]));
                    }
                }
                read[i] = state;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException or ArgumentException or OverflowException)
        {
            fault = e.Message;
            return false;
        }
        for (var i = 0; i < read.Length; i++)
            if (read[i] != null) states[i] = read[i];
        return true;
    }
}
