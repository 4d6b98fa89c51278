using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// Keeps every car's wreck in its own file beside the save file: restored when the scene starts, written a
/// few seconds apart while a car changes, and again when the scene goes (quit or reload). A damaged file
/// gives new cars and is kept aside, never overwritten unseen.
/// </summary>
public sealed class WreckKeeper : Component
{
    public const string FileName = "Wreck.json";
    public const int FormatVersion = 1;

    /// <summary>Far above any real wreck file (a few hundred kilobytes); a larger one is damaged without being read.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    public CarWreck[] Cars = [];
    public float WriteEvery = 3f;

    private int[] _written = [];
    private double _lastWrite = double.NegativeInfinity;
    // Made at the first write, at the size the file will have, so it does not grow in steps.
    private ArrayBufferWriter<byte>? _buffer;
    private Utf8JsonWriter? _json;
    private bool _blocked;
    private string? _path;

    // Zeros standing for the dents of a car that has not been shown yet, so its dent state need not be built.
    private byte[] _zeros = [];

    // The write under way beside the frame; one at a time, in order. It works from the buffer itself:
    // the next write waits for it before the buffer is touched again.
    private BackgroundWrite? _pending;
    private volatile string? _writeFault;

    // The last fault told, so a folder that stays unwritable is reported once, not every few seconds.
    private string? _toldFault;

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
        for (var i = 0; i < Cars.Length; i++) _written[i] = Cars[i].Changes;
    }

    protected override void Update()
    {
        var car = InPlay;
        if (car != null) RunStats.Of(Scene).Wreck = car.Level;
        TellFault();
        // While play goes on the disk work runs beside the frame; a write still under way puts the next one off.
        if (Dirty() && Scene.Time.Time - _lastWrite >= WriteEvery && (_pending == null || !_pending.Busy)) Write(background: true);
    }

    // Quit and reload wait for the file to be on disk before the scene goes.
    protected override void OnDestroy()
    {
        // A car half way through NEW CAR is kept as the new car it is becoming.
        foreach (var c in Cars)
            if (c.IsRepairing) c.FinishRepair();
        var car = InPlay;
        if (car != null) RunStats.Of(Scene).Wreck = car.Level;
        if (Dirty()) Write();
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

    /// <summary>Writes every car's wreck now, replacing the file in one step, and returns once it is on disk.</summary>
    public void Write() => Write(background: false);

    private void Write(bool background)
    {
        _lastWrite = Scene.Time.Time;
        // Two writes of one file never run at once; one that cannot start now runs at the next chance.
        if (!WaitForPending()) return;
        if (_blocked) return;
        var buffer = _buffer ??= new ArrayBufferWriter<byte>(ExpectedLength());
        buffer.ResetWrittenCount();
        if (_json == null) _json = new Utf8JsonWriter(buffer);
        else _json.Reset(buffer);
        var w = _json;
        w.WriteStartObject();
        w.WriteNumber("version", FormatVersion);
        w.WriteStartObject("cars");
        foreach (var car in Cars)
        {
            w.WriteStartObject(car.CarName);
            w.WriteNumber("dents", car.Dents);
            // A car not shown yet has no dent state: every point is where it was made.
            var built = car.DentsBuilt;
            var points = built ? car.Displacements.Length : car.RestPoints.Length;
            w.WriteNumber("points", points);
            // Three little-endian floats per point of the body, in the body's own order.
            w.WriteBase64String("displacement", built ? MemoryMarshal.AsBytes(car.Displacements) : Zeros(points * 12));
            w.WriteStartArray("parts");
            for (var i = 0; i < car.Loose.Length; i++) w.WriteNumberValue(car.PartDamage(i));
            w.WriteEndArray();
            w.WriteStartArray("glass");
            for (var i = 0; i < car.Panes.Length; i++) w.WriteNumberValue(car.PaneDamage(i));
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();

        for (var i = 0; i < Cars.Length; i++) _written[i] = Cars[i].Changes;
        var path = FilePath;
        if (!background)
        {
            _writeFault = WriteFile(path, buffer.WrittenSpan);
            return;
        }
        _pending ??= new BackgroundWrite(this);
        _pending.Start(path, buffer.WrittenMemory);
    }

    /// <summary>What the file takes: the dents as base64, and room for the rest.</summary>
    private int ExpectedLength()
    {
        var length = 256;
        foreach (var car in Cars)
            length += 256 + car.CarName.Length + (car.RestPoints.Length * 12 + 2) / 3 * 4 + 24 * (car.Loose.Length + car.Panes.Length);
        return length;
    }

    private ReadOnlySpan<byte> Zeros(int length)
    {
        if (_zeros.Length < length) _zeros = new byte[length];
        return _zeros.AsSpan(0, length);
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
        private string _path = "";
        private ReadOnlyMemory<byte> _bytes;

        public BackgroundWrite(WreckKeeper keeper) => _keeper = keeper;

        public bool Busy => _busy;

        public void Start(string path, ReadOnlyMemory<byte> bytes)
        {
            _path = path;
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
                var fault = WriteFile(_path, _bytes.Span);
                if (fault != null) _keeper._writeFault = fault;
            }
            catch (Exception e)
            {
                // A pool thread has no one to throw to: what went wrong is told on the main thread.
                _keeper._writeFault = $"Could not write the wreck file {_path}: {e.Message}";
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

    /// <summary>Replaces the file whole: a crash at any instant leaves a file that loads. The fault, or null.</summary>
    private static string? WriteFile(string path, ReadOnlySpan<byte> bytes)
    {
        var error = AtomicFile.Replace(path, bytes);
        return error == null ? null : $"Could not write the wreck file {path}: {AtomicFile.DiskProblem(error) ?? error.Message}";
    }

    // ---------------------------------------------------------------- reading

    private void Load()
    {
        var path = FilePath;
        // A temporary file a killed run left is never read, and may hold the space the next write needs.
        AtomicFile.RemoveLeftover(path);
        var status = AtomicFile.ReadBounded(path, MaxFileBytes, out var bytes, out var fault);
        if (status == ReadStatus.Missing) return;
        if (status == ReadStatus.Read && TryRestore(bytes, out fault)) return;
        // A pipe, a device, an unreadable file or one that does not parse: the cars start new, and the file is kept
        // aside once (an unreadable one renamed, so the next write does not replace what could not be read).
        foreach (var car in Cars) car.Restore(0, new Vector3[car.Displacements.Length], new float[car.Loose.Length], new float[car.Panes.Length]);
        var kept = AtomicFile.KeepAside(path, status == ReadStatus.Read ? bytes : null, out _);
        var what = status == ReadStatus.Unreadable ? "cannot be read" : "is damaged";
        Scene.Log.Warning(kept != null
            ? $"The wreck file {path} {what} ({fault}). The cars start new; the file is kept as {kept}."
            : $"The wreck file {path} {what} ({fault}) and no copy could be kept. The cars start new and it is left as it is.");
        if (kept == null) _blocked = true;
    }

    private bool TryRestore(byte[] bytes, out string fault)
    {
        fault = "";
        var states = new List<(CarWreck Car, int Dents, Vector3[] Displacement, float[] Parts, float[] Glass)>();
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowDuplicateProperties = false });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("version", out var version) || !version.TryGetInt32(out var v))
            {
                fault = "no version";
                return false;
            }
            if (v != FormatVersion)
            {
                fault = "version " + v + " is not one this game reads";
                return false;
            }
            if (!root.TryGetProperty("cars", out var cars) || cars.ValueKind != JsonValueKind.Object)
            {
                fault = "no cars";
                return false;
            }
            foreach (var car in Cars)
            {
                if (!cars.TryGetProperty(car.CarName, out var e)) continue;
                var raw = e.GetProperty("displacement").GetBytesFromBase64();
                var points = e.GetProperty("points").GetInt32();
                if (points != car.Displacements.Length || raw.Length != points * 12)
                {
                    fault = car.CarName + " does not fit its body";
                    return false;
                }
                var displacement = MemoryMarshal.Cast<byte, Vector3>(raw).ToArray();
                var parts = e.GetProperty("parts").EnumerateArray().Select(x => x.GetSingle()).ToArray();
                var glass = e.GetProperty("glass").EnumerateArray().Select(x => x.GetSingle()).ToArray();
                if (parts.Length != car.Loose.Length || glass.Length != car.Panes.Length)
                {
                    fault = car.CarName + " does not fit its parts";
                    return false;
                }
                states.Add((car, e.GetProperty("dents").GetInt32(), displacement, parts, glass));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException or ArgumentException or OverflowException)
        {
            fault = e.Message;
            return false;
        }
        foreach (var (car, dents, displacement, parts, glass) in states) car.Restore(dents, displacement, parts, glass);
        return true;
    }
}
