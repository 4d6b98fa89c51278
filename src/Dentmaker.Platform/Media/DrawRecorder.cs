using System.Numerics;

namespace Dentmaker.Platform;

/// <summary>What a recorded pose belongs to.</summary>
public enum DrawnKind : byte { None, Model, Mesh, Light }

/// <summary>
/// One drawn thing in one recorded frame, exactly as the scene's drawn poses gave it to the window: its world
/// matrix and turn, how opaque it was (a light: how bright) and its tint (a light: its colour).
/// </summary>
public struct RecordedPose
{
    public int Slot;
    public float Alpha;
    public Color Tint;
    public Quaternion Rotation;

    // The world matrix's three rows of axes and its row of place: a drawn pose is always affine, so its last
    // column (0, 0, 0, 1) is left out and comes back exactly.
    private Vector3 _x, _y, _z, _place;

    public Matrix4x4 World
    {
        readonly get => new(_x.X, _x.Y, _x.Z, 0f, _y.X, _y.Y, _y.Z, 0f, _z.X, _z.Y, _z.Z, 0f, _place.X, _place.Y, _place.Z, 1f);
        set
        {
            _x = new Vector3(value.M11, value.M12, value.M13);
            _y = new Vector3(value.M21, value.M22, value.M23);
            _z = new Vector3(value.M31, value.M32, value.M33);
            _place = new Vector3(value.M41, value.M42, value.M43);
        }
    }

    public readonly Vector3 Position => _place;
}

/// <summary>What else a recorded moment held: an effect started, a floating text shown, a sound started.</summary>
public enum RecordedEventKind : byte { Effect, EffectRunning, Text, Sound }

public struct RecordedEvent
{
    public double Time;
    public RecordedEventKind Kind;
    public int Style;
    public Vector3 Position;

    /// <summary>An effect's axis: the way it throws its particles.</summary>
    public Vector3 Axis;
    public float Pitch, Volume;
}

/// <summary>
/// Keeps what the last seconds of game time looked like, frame by frame, in buffers sized once: the pose of
/// every model, deformable mesh and light on show, the vertices of the deformable meshes as the changes that
/// happened to them, and the effects, floating texts and sounds that started. It only records what stood at
/// the end of each frame; playing it back never runs the game. Frames in which no game time passes (a pause,
/// an advert) are not recorded, and it records at most about sixty frames a second of game time, so the
/// buffers always hold the same span whatever the frame rate.
/// </summary>
public sealed class DrawRecorder : IDisposable
{
    public const float DefaultSeconds = 10f;
    public const int DefaultPosesPerFrame = 256;
    public const int DefaultVertexChanges = 1 << 16;
    private const double MinInterval = 1.0 / 61.0;
    private const int SlotCapacity = 4096;
    private const int EventCapacity = 1 << 14;

    private struct FrameRecord
    {
        public double Time;
        public long Serial;
        public long PoseStart;
        public int PoseCount;
        public long ChangeEnd;
    }

    private struct VertexChange
    {
        public int Mesh, Vertex;
        public Vector3 OldPosition, NewPosition, OldNormal, NewNormal;
        public uint OldColor, NewColor;
    }

    /// <summary>The recorder's copy of one deformable mesh: as last seen, and the copy a replay shows.</summary>
    private sealed class MeshShadow
    {
        public required DeformableMesh Live;
        public required Vector3[] Positions, Normals;
        public required byte[] Colors;
        // The copy a replay draws: made when a replay first shows the mesh, which sets it from the record anyway.
        public DeformableMesh? Shown;
        public int SeenVersion;

        public DeformableMesh ShownCopy() =>
            Shown ??= new DeformableMesh((Vector3[])Positions.Clone(), (Vector3[])Normals.Clone(), (byte[])Colors.Clone(), Live.Indices);
    }

    private readonly FrameRecord[] _frames;
    // The two big rings (megabytes) live outside the collected heap: see NativeBuffer.
    private readonly NativeBuffer<RecordedPose> _poses;
    private readonly NativeBuffer<VertexChange> _changes;
    private readonly RecordedEvent[] _events = new RecordedEvent[EventCapacity];
    private readonly object?[] _eventSources = new object?[EventCapacity];

    // Slots: each drawn thing holds one while it is on show with the same parts; a slot is handed on once no
    // kept frame refers to it any more.
    private readonly object?[] _slotOwner = new object?[SlotCapacity];
    private readonly Primitive[]?[] _slotParts = new Primitive[]?[SlotCapacity];
    private readonly DrawnKind[] _slotKind = new DrawnKind[SlotCapacity];
    private readonly long[] _slotLastFrame = new long[SlotCapacity];
    private int _slotHand;
    private int _slotsUsed;

    private readonly List<MeshShadow> _meshes = new(8);
    private readonly Dictionary<DeformableMesh, int> _meshIndex = new(8, ReferenceEqualityComparer.Instance);

    private Scene? _scene;
    private long _framesWritten, _posesWritten, _changesWritten, _eventsWritten;

    // Where the next pose goes: the pose count wrapped, kept apart so the hot loop does no division.
    private int _poseAt;
    private long _textsSeen;
    private double _lastTime = double.NegativeInfinity;

    /// <param name="seconds">The span of game time kept.</param>
    /// <param name="posesPerFrame">The poses a frame holds on average before the span kept shortens.</param>
    /// <param name="vertexChanges">Vertex changes kept; a flood of them (a repair) shortens the span a replay can reach.</param>
    public DrawRecorder(float seconds = DefaultSeconds, int posesPerFrame = DefaultPosesPerFrame, int vertexChanges = DefaultVertexChanges)
    {
        Seconds = seconds;
        var frames = (int)Math.Ceiling(seconds * 61.0) + 4;
        _frames = new FrameRecord[frames];
        _poses = new NativeBuffer<RecordedPose>(frames * Math.Max(16, posesPerFrame));
        _changes = new NativeBuffer<VertexChange>(Math.Max(1024, vertexChanges));
        Array.Fill(_slotLastFrame, long.MinValue);
    }

    public float Seconds { get; }

    /// <summary>Poses left out because every slot was taken (never in play: a slot is free once its frames are gone).</summary>
    public long Dropped { get; private set; }

    /// <summary>The bytes of the buffers, which never grow.</summary>
    public long BufferBytes =>
        (long)_frames.Length * System.Runtime.CompilerServices.Unsafe.SizeOf<FrameRecord>() +
        _poses.Bytes +
        _changes.Bytes +
        (long)_events.Length * (System.Runtime.CompilerServices.Unsafe.SizeOf<RecordedEvent>() + IntPtr.Size) +
        (long)SlotCapacity * (2 * IntPtr.Size + 1 + 8);

    /// <summary>The recorder of a scene's host, bound to <paramref name="scene"/>; one is made the first time and kept across reloads.</summary>
    public static DrawRecorder For(Scene scene)
    {
        var recorder = scene.Services.Get<DrawRecorder>();
        if (recorder == null)
        {
            recorder = new DrawRecorder();
            scene.Services.Set(recorder);
        }
        recorder.Bind(scene);
        return recorder;
    }

    /// <summary>Stops recording and frees the buffers; the host does it as it closes.</summary>
    public void Dispose()
    {
        if (_scene != null) _scene.FrameEnded -= Record;
        _scene = null;
        _poses.Dispose();
        _changes.Dispose();
    }

    /// <summary>Starts recording <paramref name="scene"/>, forgetting any other scene's frames.</summary>
    public void Bind(Scene scene)
    {
        if (ReferenceEquals(scene, _scene)) return;
        if (_scene != null) _scene.FrameEnded -= Record;
        _scene = scene;
        scene.FrameEnded += Record;
        _framesWritten = _posesWritten = _changesWritten = _eventsWritten = _first = 0;
        _poseAt = 0;
        _textsSeen = scene.CombatText.ShownCount;
        _lastTime = double.NegativeInfinity;
        Array.Clear(_slotOwner);
        Array.Clear(_slotParts);
        Array.Clear(_eventSources);
        Array.Fill(_slotLastFrame, long.MinValue);
        _slotsUsed = 0;
        _meshes.Clear();
        _meshIndex.Clear();
    }

    // ---- recording ----

    internal void Record(Scene scene)
    {
        var clock = scene.Time;
        if (clock.DeltaTime <= 0f) return;
        var now = clock.Time;
        RecordEvents(scene, now);
        if (now - _lastTime < MinInterval - 1e-9) return;
        RecordFrame(scene, now);
    }

    /// <summary>
    /// Records the frame as it stands now if the newest kept frame is older (a frame the rate limit passed over),
    /// so a still picture of this very moment can be drawn from the recording.
    /// </summary>
    public void CatchUp(Scene scene)
    {
        if (!ReferenceEquals(scene, _scene)) return;
        var now = scene.Time.Time;
        if (_framesWritten > 0 && NewestTime >= now) return;
        RecordFrame(scene, now);
    }

    private void RecordFrame(Scene scene, double now)
    {
        _lastTime = now;
        var serial = _framesWritten;
        ref var frame = ref _frames[serial % _frames.Length];
        frame.Time = now;
        frame.Serial = serial;
        frame.PoseStart = _posesWritten;
        _drawn = scene.DrawnPoses;
        var drawn = scene.Drawn;
        foreach (var m in drawn.Models)
        {
            var parts = m.Parts;
            if (parts.Length == 0 || m.Alpha <= 0.001f) continue;
            var slot = m.RecordSlot;
            // The common case, inline: the same model with the same parts as last frame.
            if (slot < 0 || !ReferenceEquals(_slotOwner[slot], m) || !ReferenceEquals(_slotParts[slot], parts))
                slot = SlotOf(m, ref m.RecordSlot, DrawnKind.Model, parts, serial);
            else _slotLastFrame[slot] = serial;
            if (slot >= 0) WritePose(slot, m.Transform, m.Alpha, m.Tint);
        }
        foreach (var d in drawn.Deformables)
        {
            if (d.Mesh == null || d.Mesh.VertexCount == 0) continue;
            TrackMesh(d.Mesh);
            var slot = SlotOf(d, ref d.RecordSlot, DrawnKind.Mesh, null, serial);
            if (slot >= 0) WritePose(slot, d.Transform, 1f, Color.Clear);
        }
        foreach (var l in drawn.Lights)
        {
            var slot = SlotOf(l, ref l.RecordSlot, DrawnKind.Light, null, serial);
            if (slot >= 0) WritePose(slot, l.Transform, l.Intensity, l.Color);
        }
        frame.PoseCount = (int)(_posesWritten - frame.PoseStart);
        frame.ChangeEnd = _changesWritten;
        _framesWritten++;
        MoveFirstOn();
    }

    private void WritePose(int slot, Transform t, float alpha, Color tint)
    {
        // Exactly where the window draws it this frame, blended between physics steps.
        var pose = _drawn!.Of(t);
        ref var p = ref _poses[_poseAt];
        if (++_poseAt == _poses.Length) _poseAt = 0;
        p.Slot = slot;
        p.Alpha = alpha;
        p.Tint = tint;
        p.Rotation = pose.Rotation;
        p.World = pose.World;
        _posesWritten++;
    }

    private DrawnPoses? _drawn;

    private int SlotOf(object owner, ref int held, DrawnKind kind, Primitive[]? parts, long serial)
    {
        var s = held;
        if (s < 0 || !ReferenceEquals(_slotOwner[s], owner) || !ReferenceEquals(_slotParts[s], parts))
        {
            s = FreeSlot(serial);
            held = s;
            if (s < 0)
            {
                Dropped++;
                return -1;
            }
            _slotOwner[s] = owner;
            _slotParts[s] = parts;
            _slotKind[s] = kind;
        }
        _slotLastFrame[s] = serial;
        return s;
    }

    private int FreeSlot(long serial)
    {
        if (_slotsUsed < SlotCapacity) return _slotsUsed++;
        var oldest = OldestKeptSerial();
        for (var i = 0; i < SlotCapacity; i++)
        {
            var s = _slotHand;
            _slotHand = (_slotHand + 1) % SlotCapacity;
            // Free once no kept frame can name it; never one taken earlier in this very frame.
            if (_slotLastFrame[s] < oldest && _slotLastFrame[s] != serial) return s;
        }
        return -1;
    }

    private long OldestKeptSerial()
    {
        var oldest = Math.Max(_first, _framesWritten - _frames.Length);
        while (oldest < _framesWritten && _frames[oldest % _frames.Length].PoseStart < _posesWritten - _poses.Length) oldest++;
        return oldest;
    }

    private void TrackMesh(DeformableMesh mesh)
    {
        if (!_meshIndex.TryGetValue(mesh, out var index))
        {
            // First sight (start-up, or a car built later): the copies are made once, or were made with the mesh.
            var copy = mesh.TakeCopy();
            var shadow = new MeshShadow
            {
                Live = mesh,
                Positions = copy.Positions,
                Normals = copy.Normals,
                Colors = copy.Colors,
                SeenVersion = mesh.Version,
            };
            // A mesh first seen while a replay shows needs its copy as it stands now.
            if (_shownChanges >= 0) shadow.ShownCopy();
            _meshIndex[mesh] = _meshes.Count;
            _meshes.Add(shadow);
            return;
        }
        var s = _meshes[index];
        if (s.SeenVersion == mesh.Version) return;
        s.SeenVersion = mesh.Version;
        int from = mesh.ChangedStart, to = mesh.ChangedEnd;
        // The range is what changed since the window last uploaded; without a window it only widens.
        if (to <= from) (from, to) = (0, mesh.VertexCount);
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        for (var v = from; v < to; v++)
        {
            var c = BitConverter.ToUInt32(colors, v * 4);
            var oldC = BitConverter.ToUInt32(s.Colors, v * 4);
            if (positions[v] == s.Positions[v] && normals[v] == s.Normals[v] && c == oldC) continue;
            ref var change = ref _changes[_changesWritten % _changes.Length];
            change.Mesh = index;
            change.Vertex = v;
            change.OldPosition = s.Positions[v];
            change.NewPosition = positions[v];
            change.OldNormal = s.Normals[v];
            change.NewNormal = normals[v];
            change.OldColor = oldC;
            change.NewColor = c;
            _changesWritten++;
            s.Positions[v] = positions[v];
            s.Normals[v] = normals[v];
            BitConverter.TryWriteBytes(s.Colors.AsSpan(v * 4, 4), c);
        }
    }

    private void RecordEvents(Scene scene, double now)
    {
        var poses = scene.DrawnPoses;
        foreach (var e in scene.Drawn.PlayedThisFrame)
            if (!e.Look.Continuous) AddEffect(now, RecordedEventKind.Effect, e, poses, 0f);
        foreach (var e in scene.Drawn.Effects)
            if (e.Look.Continuous && e.IsPlaying) AddEffect(now, RecordedEventKind.EffectRunning, e, poses, scene.Time.DeltaTime);
        var texts = scene.CombatText;
        var fresh = (int)Math.Min(texts.ShownCount - _textsSeen, texts.Recent.Count);
        for (var i = texts.Recent.Count - fresh; i < texts.Recent.Count; i++)
        {
            var t = texts.Recent[i];
            AddEvent(now, RecordedEventKind.Text, t.Text, t.WorldPosition, t.Style, 0, 0);
        }
        _textsSeen = texts.ShownCount;
        var audio = scene.Audio;
        for (var i = 0; i < audio.Count; i++)
        {
            var s = audio[i];
            AddEvent(now, RecordedEventKind.Sound, s.Clip, default, 0, s.Pitch, s.Volume);
        }
    }

    private void AddEffect(double time, RecordedEventKind kind, ParticleEffect e, DrawnPoses poses, float seconds)
    {
        var pose = poses.Of(e.Transform);
        AddEvent(time, kind, e, pose.Position, 0, seconds, 0);
        _events[(int)((_eventsWritten - 1) % EventCapacity)].Axis =
            e.Look.AlongForward ? Vector3.Transform(MathX.LocalForward, pose.Rotation) : Vector3.UnitY;
    }

    private void AddEvent(double time, RecordedEventKind kind, object source, Vector3 position, int style, float pitch, float volume)
    {
        var i = (int)(_eventsWritten % EventCapacity);
        _events[i] = new RecordedEvent { Time = time, Kind = kind, Style = style, Position = position, Pitch = pitch, Volume = volume };
        _eventSources[i] = source;
        _eventsWritten++;
    }

    // ---- reading ----

    // The first frame kept whole: its poses are all there and it lies within the span kept. It only moves on.
    private long _first;

    private void MoveFirstOn()
    {
        var first = Math.Max(_first, OldestKeptSerial());
        var newest = _frames[(_framesWritten - 1) % _frames.Length].Time;
        while (first < _framesWritten - 1 && _frames[first % _frames.Length].Time < newest - Seconds - 1e-6) first++;
        _first = first;
    }

    private long FirstFrame => _first;

    /// <summary>The frames kept.</summary>
    public int FrameCount => (int)(_framesWritten - FirstFrame);

    /// <summary>Every frame recorded so far, kept or not.</summary>
    public long FramesRecorded => _framesWritten;

    /// <summary>The game time of the oldest frame kept; +∞ when none is.</summary>
    public double OldestTime => FrameCount == 0 ? double.PositiveInfinity : FrameAt(0).Time;

    /// <summary>The game time of the newest frame; −∞ when none is.</summary>
    public double NewestTime => FrameCount == 0 ? double.NegativeInfinity : FrameAt(FrameCount - 1).Time;

    /// <summary>The oldest frame a replay can reach: the changes to the meshes since it must all still be kept.</summary>
    public double OldestReplayableTime
    {
        get
        {
            var first = FirstFrame;
            while (first < _framesWritten && _frames[first % _frames.Length].ChangeEnd < _changesWritten - _changes.Length) first++;
            return first < _framesWritten ? _frames[first % _frames.Length].Time : double.PositiveInfinity;
        }
    }

    private ref readonly FrameRecord FrameAt(int index) => ref _frames[(FirstFrame + index) % _frames.Length];

    /// <summary>The game time of kept frame <paramref name="index"/> (0 is the oldest).</summary>
    public double TimeOf(int index) => FrameAt(index).Time;

    /// <summary>The poses of kept frame <paramref name="index"/>; read them before the next frame is recorded.</summary>
    public int PoseCount(int index) => FrameAt(index).PoseCount;

    public ref readonly RecordedPose Pose(int index, int pose) => ref _poses[(FrameAt(index).PoseStart + pose) % _poses.Length];

    public DrawnKind KindOf(int slot) => _slotKind[slot];
    public object? OwnerOf(int slot) => _slotOwner[slot];
    public Primitive[]? PartsOf(int slot) => _slotParts[slot];

    /// <summary>The last kept frame at or before <paramref name="time"/>, or 0.</summary>
    public int FrameAtOrBefore(double time)
    {
        int lo = 0, hi = FrameCount - 1;
        if (hi < 0) return 0;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (TimeOf(mid) <= time + 1e-9) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>The kept events from <paramref name="from"/> (exclusive) to <paramref name="to"/> (inclusive), as positions for <see cref="EventAt"/>.</summary>
    public (long First, long End) EventsBetween(double from, double to)
    {
        var oldest = Math.Max(0, _eventsWritten - EventCapacity);
        return (FirstEventAfter(oldest, from), FirstEventAfter(oldest, to));
    }

    private long FirstEventAfter(long lo, double time)
    {
        var hi = _eventsWritten;
        while (lo < hi)
        {
            var mid = lo + (hi - lo) / 2;
            if (_events[mid % EventCapacity].Time <= time + 1e-9) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    public ref readonly RecordedEvent EventAt(long position) => ref _events[position % EventCapacity];

    /// <summary>What an event came from: the effect, the text shown or the sound's clip name.</summary>
    public object? EventSource(long position) => _eventSources[position % EventCapacity];

    // ---- the meshes a replay shows ----

    private long _shownChanges = -1;

    /// <summary>
    /// Sets every recorded mesh's replay copy to how it stood now; a replay starts here, then <see cref="ShowMeshesAt"/>
    /// walks the copies back and forth. The live meshes are never touched.
    /// </summary>
    public void BeginShowing()
    {
        foreach (var s in _meshes)
        {
            var shown = s.ShownCopy();
            s.Positions.AsSpan().CopyTo(shown.Positions);
            s.Normals.AsSpan().CopyTo(shown.Normals);
            s.Colors.AsSpan().CopyTo(shown.Colors);
            shown.MarkAllChanged();
        }
        _shownChanges = _changesWritten;
    }

    /// <summary>Sets the replay copies to how they stood in kept frame <paramref name="index"/>.</summary>
    public void ShowMeshesAt(int index)
    {
        if (_shownChanges < 0) BeginShowing();
        var target = Math.Max(FrameAt(index).ChangeEnd, _changesWritten - _changes.Length);
        while (_shownChanges > target)
        {
            ref readonly var c = ref _changes[--_shownChanges % _changes.Length];
            Apply(c, c.OldPosition, c.OldNormal, c.OldColor);
        }
        while (_shownChanges < target)
        {
            ref readonly var c = ref _changes[_shownChanges++ % _changes.Length];
            Apply(c, c.NewPosition, c.NewNormal, c.NewColor);
        }
    }

    /// <summary>Lets the replay copies go stale: the next replay starts from the live meshes again.</summary>
    public void EndShowing() => _shownChanges = -1;

    private void Apply(in VertexChange c, Vector3 position, Vector3 normal, uint color)
    {
        var mesh = _meshes[c.Mesh].ShownCopy();
        mesh.Positions[c.Vertex] = position;
        mesh.Normals[c.Vertex] = normal;
        BitConverter.TryWriteBytes(mesh.Colors.AsSpan(c.Vertex * 4, 4), color);
        mesh.MarkChanged(c.Vertex, c.Vertex + 1);
    }

    /// <summary>The copy of <paramref name="live"/> that a replay draws, or the live mesh when it was never recorded.</summary>
    public DeformableMesh ShownMesh(DeformableMesh live) => _meshIndex.TryGetValue(live, out var i) ? _meshes[i].ShownCopy() : live;
}
