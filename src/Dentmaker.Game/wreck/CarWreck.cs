using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>A loose part as it hangs on one car: the shown piece under its hinge, its damage and, once off, the body lying in the yard.</summary>
public sealed class LooseSlot
{
    public LoosePart Part = null!;

    /// <summary>The piece on the car, a child placed at the hinge.</summary>
    public GameObject Piece = null!;

    /// <summary>The part's bounds in the car's space, where hits are measured from.</summary>
    public Vector3 Min, Max;

    public float Budget;
    public float Damage;
    public GameObject? Fallen;
    internal Rigidbody? FallenBody;
    internal float Angle, RepairFrom, StillFor;

    /// <summary>Where the fallen part came to rest in the yard, once it has; it lies there again after a restart, a reload or a switch.</summary>
    public bool HasRest;
    public Vector3 RestPosition;
    public Quaternion RestRotation = Quaternion.Identity;

    /// <summary>The angle, in degrees, the part hangs at about its hinge while it is on.</summary>
    public float HingeAngle => Angle;

    public bool IsOff => Damage >= Budget;
}

/// <summary>How a loose part was left: its hinge angle while on, its resting pose in the yard once off (when it has one).</summary>
public readonly record struct PartPose(float Angle, bool Resting, Vector3 Position, Quaternion Rotation);

/// <summary>A window on one car: whole, cracked, or gone.</summary>
public sealed class GlassPane
{
    public GameObject Pane = null!;
    public ModelRenderer Renderer = null!;
    public Primitive[] Whole = [], Cracked = [];
    public Vector3 Min, Max;
    public float Damage;
}

/// <summary>What happened to a wreck: the moments the effects answer with a look or a sound.</summary>
public enum WreckMomentKind { Dented, PartOff, PartLanded, PaneCracked, PaneShattered }

/// <summary>
/// A moment of a wreck. <paramref name="Point"/> is in the world; <paramref name="Size"/> is a dent's depth in
/// metres or a landing's speed in metres a second (0 otherwise); <paramref name="Part"/> names the loose part's kind.
/// </summary>
public readonly record struct WreckMoment(CarWreck Wreck, WreckMomentKind Kind, Vector3 Point, float Size, LooseKind Part = default);

/// <summary>
/// The wreck of one car: a body that dents where it is struck, windows that crack and shatter, parts that
/// hang loose and fall off, and smoke, then fire, from a badly beaten engine. It only shows damage; what a
/// hit pays is decided elsewhere and never changes here.
/// </summary>
public sealed class CarWreck : Component
{
    // Set by the scene.
    public string CarName = "";
    public WreckTuning Tuning = new();
    /// <summary>Divides the body that dents; called once, when the body is first needed (see <see cref="Body"/>).</summary>
    public Func<BodyMesh.Result>? BodySource;
    public LooseSlot[] Loose = [];
    public GlassPane[] Panes = [];
    public GameObject? Smoke, Fire, Shards;
    public int Seed;

    private BodyMesh.Result? _body;
    // A kept wreck restored before the body was divided: its points, put in place once it is.
    private Vector3[]? _pending;
    private float _pendingSum;
    private Vector3[] _disp = [], _repairFrom = [];
    // Points moved since the wreck file last took this car (see TakeMoved); every point after a repair or a restore.
    private bool[] _moved = [];
    private int _movedCount;
    private bool _allMoved;
    private int[] _touched = [], _triangles = [], _triangleStamp = [];
    private int _stamp;
    private float _dispSum, _repairSumFrom;
    private bool _ready, _repairing;
    private float _repairTime;
    private Matrix4x4 _worldToLocal;

    // The colour battered metal darkens toward (see Shade): primer and grime, as red, green and blue in 0..1.
    private static readonly Vector3 Scorch = new(0.2f, 0.18f, 0.16f);

    /// <summary>A dent, a part coming off or landing, a window cracking or giving way; restoring a kept wreck raises none.</summary>
    public event Action<WreckMoment>? Moment;

    /// <summary>Dents made on this car since the scene was built.</summary>
    public int Dents { get; private set; }

    /// <summary>Rises whenever the wreck changes in a way the wreck file should keep.</summary>
    public int Changes { get; private set; }

    public bool IsRepairing => _repairing;

    /// <summary>
    /// Whether the dent state is built; until then every point of the body is where it was made, or where
    /// <see cref="PendingDisplacements"/> puts it.
    /// </summary>
    internal bool DentsBuilt => _ready;

    /// <summary>The points of a kept wreck restored before the body was divided, or null; they go in once it is.</summary>
    internal Vector3[]? PendingDisplacements => _ready ? null : _pending;

    /// <summary>
    /// The body that dents, divided the first time anything needs it: when the car is first shown, struck or
    /// restored into, or asked for its points. A car that stays in the garage costs nothing.
    /// </summary>
    public BodyMesh.Result Body
    {
        get
        {
            if (_body != null) return _body;
            _body = BodySource?.Invoke() ?? BodyMesh.Result.Empty();
            if (GameObject.GetComponent<DeformableRenderer>() is { } renderer) renderer.Mesh = _body.Mesh;
            return _body;
        }
    }

    /// <summary>Whether the body is divided yet, for tests and benchmarks.</summary>
    internal bool BodyDivided => _body != null;

    public DeformableMesh Mesh => Body.Mesh;
    public Vector3[] RestPoints => Body.RestPoints;
    public int[] VertexPoint => Body.VertexPoint;
    public byte[] BaseColors => Body.BaseColors;

    public ReadOnlySpan<Vector3> Displacements
    {
        get
        {
            EnsureReady();
            return _disp;
        }
    }

    /// <summary>How wrecked the car looks: 0 new, 1 every part off, every window gone and the body dented through.</summary>
    public float Level
    {
        get
        {
            // A car not divided yet counts its kept points, without dividing it.
            var points = _ready ? _disp.Length : _pending?.Length ?? 0;
            var sum = _ready ? _dispSum : _pendingSum;
            var dents = points == 0 ? 0f : Math.Clamp(sum / (points * Tuning.MaxDisplacement * Tuning.FullDentShare), 0f, 1f);
            float parts = 0f, glass = 0f;
            foreach (var s in Loose) parts += Math.Clamp(s.Damage / s.Budget, 0f, 1f);
            foreach (var p in Panes) glass += Math.Clamp(p.Damage / Tuning.GlassBudget, 0f, 1f);
            parts = Loose.Length == 0 ? 1f : parts / Loose.Length;
            glass = Panes.Length == 0 ? 1f : glass / Panes.Length;
            var level = Math.Clamp(0.4f * dents + 0.35f * parts + 0.25f * glass, 0f, 1f);
            // Shown to two places, a car with a part still on or a window still in would read as fully wrecked.
            return NothingLeftToLose ? level : Math.Min(level, MostWhileWhole);
        }
    }

    /// <summary>The highest level a car reaches while a part is still on it or a window still in.</summary>
    public const float MostWhileWhole = 0.99f;

    /// <summary>Whether every loose part is off and every window gone: nothing more can come off.</summary>
    public bool NothingLeftToLose
    {
        get
        {
            foreach (var s in Loose)
                if (!s.IsOff) return false;
            foreach (var p in Panes)
                if (p.Damage < Tuning.GlassBudget) return false;
            return true;
        }
    }

    protected override void Awake() => EnsureReady();

    private void EnsureReady()
    {
        if (_ready) return;
        _ready = true;
        var points = RestPoints.Length;
        _disp = new Vector3[points];
        _repairFrom = new Vector3[points];
        _moved = new bool[points];
        _touched = new int[points];
        var triangleCount = VertexPoint.Length / 3;
        _triangles = new int[triangleCount];
        _triangleStamp = new int[triangleCount];
        var pending = _pending;
        _pending = null;
        _pendingSum = 0f;
        if (pending == null) return;
        if (pending.Length != points)
        {
            Scene.Log.Warning($"The kept wreck of {CarName} does not fit its body; its body starts new.");
            return;
        }
        _dispSum = Keep(pending, _disp);
        _allMoved = true;
        ApplyAll();
    }

    /// <summary>
    /// Copies kept points into <paramref name="into"/> as they may stand, and returns how far they are moved in
    /// all. Only a file written by hand holds a point that is not a number or reaches past the maximum; what the
    /// game wrote comes back bit for bit.
    /// </summary>
    private float Keep(ReadOnlySpan<Vector3> kept, Span<Vector3> into)
    {
        var max = Tuning.MaxDisplacement;
        var sum = 0f;
        for (var p = 0; p < kept.Length; p++)
        {
            var d = kept[p];
            if (!float.IsFinite(d.X) || !float.IsFinite(d.Y) || !float.IsFinite(d.Z)) d = Vector3.Zero;
            var l = d.Length();
            if (l > max * 1.0001f) d *= max / l;
            into[p] = d;
            sum += d.Length();
        }
        return sum;
    }

    // ---------------------------------------------------------------- hits

    /// <summary>A credited hit on a car body: the car it belongs to takes the dent where the item touched it.</summary>
    public static void Struck(in HitCredited credited)
    {
        var hit = credited.Contact;
        var itemPosition = credited.ItemPosition;
        var wreck = hit.Transform?.GameObject.GetComponentInParent<CarWreck>();
        if (wreck == null || !wreck.IsActiveAndEnabled) return;
        var point = hit.Point;
        var direction = -hit.Normal;
        if (hit.RelativeVelocity.LengthSquared() > 0.01f)
        {
            // Mostly square to the surface, leaning the way the item flew.
            var flight = Vector3.Normalize(-hit.RelativeVelocity);
            direction = direction.LengthSquared() > 1e-6f ? direction * 0.65f + flight * 0.35f : flight;
        }
        if (point == Vector3.Zero && hit.Normal == Vector3.Zero) point = itemPosition;
        wreck.Strike(point, direction, credited.Tag, credited.Amount);
    }

    /// <summary>A credited hit of <paramref name="amount"/> by an item of <paramref name="kind"/>, at a world point, moving along a world direction.</summary>
    public void Strike(Vector3 worldPoint, Vector3 worldDirection, string kind, int amount)
    {
        EnsureReady();
        if (_repairing) FinishRepair();
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out _worldToLocal)) return;
        var point = Vector3.Transform(worldPoint, _worldToLocal);
        var direction = Vector3.TransformNormal(worldDirection, _worldToLocal);
        if (direction.LengthSquared() < 1e-8f) direction = -point with { Y = 0 };
        if (direction.LengthSquared() < 1e-8f) direction = -Vector3.UnitY;
        direction = Vector3.Normalize(direction);

        var (depth, radius) = Tuning.DentFor(kind, amount);
        if (Dent(OnSurface(point, direction), direction, depth, radius) > 0)
        {
            RunStats.Of(Scene).Dents++;
            Moment?.Invoke(new WreckMoment(this, WreckMomentKind.Dented, worldPoint, depth));
        }

        foreach (var s in Loose)
        {
            if (s.IsOff) continue;
            s.Damage += amount * (Share(point, s.Min, s.Max) + Tuning.SpreadShare);
            Settle(s, push: true);
        }
        foreach (var pane in Panes)
        {
            if (pane.Damage >= Tuning.GlassBudget) continue;
            pane.Damage += amount * (Share(point, pane.Min, pane.Max) + Tuning.SpreadShare);
            ShowPane(pane, burst: true);
        }
        ShowEffects();
        Changes++;
    }

    /// <summary>
    /// Where the item's path along <paramref name="direction"/> first meets the body. A fast item reports its
    /// touch a little outside the metal (the colliders are plain boxes), so the dent is moved onto it.
    /// </summary>
    private Vector3 OnSurface(Vector3 point, Vector3 direction)
    {
        const float near = 0.09f, far = 0.35f, before = 0.05f, ahead = 1.0f;
        float bestT = float.MaxValue, closestPerp = float.MaxValue, closestT = 0f;
        var rest = RestPoints;
        for (var p = 0; p < rest.Length; p++)
        {
            var off = rest[p] - point;
            var t = Vector3.Dot(off, direction);
            if (t < -before || t > ahead) continue;
            var perp = (off - direction * t).LengthSquared();
            if (perp < near * near && t < bestT) bestT = t;
            if (perp < closestPerp)
            {
                closestPerp = perp;
                closestT = t;
            }
        }
        if (bestT != float.MaxValue) return point + direction * Math.Max(0f, bestT);
        return closestPerp < far * far ? point + direction * Math.Max(0f, closestT) : point;
    }

    private float Share(Vector3 point, Vector3 min, Vector3 max)
    {
        var d = Vector3.Max(Vector3.Max(min - point, point - max), Vector3.Zero).Length();
        return d >= Tuning.Reach ? 0f : 1f - d / Tuning.Reach;
    }

    /// <summary>
    /// Pushes the body in around <paramref name="center"/> (car space) along <paramref name="direction"/>: by
    /// <paramref name="depth"/> at the centre, falling smoothly to nothing at <paramref name="radius"/>, never
    /// past the maximum from rest. Returns the number of points moved.
    /// </summary>
    public int Dent(Vector3 center, Vector3 direction, float depth, float radius)
    {
        EnsureReady();
        if (radius <= 0f || depth <= 0f) return 0;
        var r2 = radius * radius;
        var max = Tuning.MaxDisplacement;
        var max2 = max * max;
        var noise = Tuning.Noise;
        var seed = unchecked(Seed * 7919 + Dents * 104729);
        var touched = 0;
        var rest = RestPoints;
        for (var p = 0; p < rest.Length; p++)
        {
            var d2 = Vector3.DistanceSquared(rest[p], center);
            if (d2 >= r2) continue;
            var t = 1f - MathF.Sqrt(d2) / radius;
            var falloff = t * t * (3f - 2f * t);
            var crumple = 1f + noise * (Hash(p, seed) * 2f - 1f);
            // A little sideways scatter too, so neighbouring facets fold different ways and catch the light.
            var scatter = new Vector3(Hash(p, seed + 1) - 0.5f, Hash(p, seed + 2) - 0.5f, Hash(p, seed + 3) - 0.5f) * noise;
            var old = _disp[p];
            var moved = old + (direction + scatter) * (depth * falloff * crumple);
            var l2 = moved.LengthSquared();
            if (l2 > max2) moved *= max / MathF.Sqrt(l2);
            _dispSum += moved.Length() - old.Length();
            _disp[p] = moved;
            if (!_moved[p])
            {
                _moved[p] = true;
                _movedCount++;
            }
            _touched[touched++] = p;
        }
        if (touched == 0) return 0;
        Dents++;
        Changes++;
        Apply(_touched.AsSpan(0, touched));
        return touched;
    }

    /// <summary>Moves the vertices of the given points to their displaced places and recomputes their facets.</summary>
    private void Apply(ReadOnlySpan<int> points)
    {
        var positions = Mesh.Positions;
        // Shared with every scene's copy of this car (see BodyMesh.Result): never written.
        var pointVertexStart = Body.PointVertexStart;
        var pointVertices = Body.PointVertices;
        _stamp++;
        var triangles = 0;
        int lo = int.MaxValue, hi = -1;
        foreach (var p in points)
        {
            var at = RestPoints[p] + _disp[p];
            var wear = Math.Clamp(_disp[p].Length() / Tuning.MaxDisplacement, 0f, 1f);
            for (var k = pointVertexStart[p]; k < pointVertexStart[p + 1]; k++)
            {
                var v = pointVertices[k];
                positions[v] = at;
                Shade(v, wear);
                var tri = v / 3;
                if (_triangleStamp[tri] != _stamp)
                {
                    _triangleStamp[tri] = _stamp;
                    _triangles[triangles++] = tri;
                }
                if (v < lo) lo = v;
                if (v > hi) hi = v;
            }
        }
        var normals = Mesh.Normals;
        for (var i = 0; i < triangles; i++)
        {
            var t = _triangles[i] * 3;
            var n = Vector3.Cross(positions[t + 1] - positions[t], positions[t + 2] - positions[t]);
            var l = n.Length();
            n = l > 1e-12f ? n / l : normals[t];
            normals[t] = normals[t + 1] = normals[t + 2] = n;
            if (t < lo) lo = t;
            if (t + 3 > hi + 1) hi = t + 2;
        }
        Mesh.MarkChanged(lo, hi + 1);
    }

    // Battered metal darkens: paint scraped to primer and grime where it folded in.
    private void Shade(int v, float wear)
    {
        var k = 0.8f * MathF.Sqrt(wear);
        var c = Mesh.Colors;
        var b = BaseColors;
        var i = v * 4;
        c[i] = (byte)(b[i] * (1f - k) + Scorch.X * 255f * k);
        c[i + 1] = (byte)(b[i + 1] * (1f - k) + Scorch.Y * 255f * k);
        c[i + 2] = (byte)(b[i + 2] * (1f - k) + Scorch.Z * 255f * k);
    }

    private void ApplyAll()
    {
        var count = RestPoints.Length;
        if (_touched.Length < count) return;
        for (var p = 0; p < count; p++) _touched[p] = p;
        Apply(_touched.AsSpan(0, count));
    }

    private static float Hash(int a, int b)
    {
        var h = unchecked((uint)a * 0x9E3779B1u ^ (uint)b * 0x85EBCA77u);
        h ^= h >> 15;
        h = unchecked(h * 0x2C1B3C6Du);
        h ^= h >> 12;
        h = unchecked(h * 0x297A2D39u);
        h ^= h >> 15;
        return (h & 0xFFFFFF) / 16777216f;
    }

    // ---------------------------------------------------------------- loose parts and glass

    private void Settle(LooseSlot s, bool push)
    {
        var ratio = s.Damage / s.Budget;
        if (ratio >= 1f)
        {
            if (s.Piece.ActiveSelf || s.Fallen == null) Detach(s, push);
            return;
        }
        s.Angle = ratio < 0.5f ? 0f : s.Part.AskewDegrees * (0.6f + 0.8f * (ratio - 0.5f));
        Pose(s, s.Angle);
    }

    private static void Pose(LooseSlot s, float degrees)
    {
        s.Piece.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(s.Part.Axis), degrees * MathX.Deg2Rad);
    }

    /// <summary>The part comes off: the piece on the car goes, and a plain body with its look drops into the yard.</summary>
    private void Detach(LooseSlot s, bool push)
    {
        s.Piece.SetActive(false);
        if (!GameObject.ActiveInHierarchy || s.Fallen != null) return;
        var model = s.Piece.GetComponent<ModelRenderer>()!;
        var (center, size) = BoundsOf(model.Parts);
        var go = Scene.CreateObject(CarName + " " + s.Part.Name);
        // A part that had come to rest lies where it was left; one coming off now drops from its hinge.
        go.Transform.Position = s.HasRest && !push ? s.RestPosition : s.Piece.Transform.Position;
        go.Transform.Rotation = s.HasRest && !push ? s.RestRotation : s.Piece.Transform.Rotation;
        if (push) s.HasRest = false;
        go.AddComponent<ModelRenderer>(m => m.Parts = model.Parts);
        var body = go.AddComponent<Rigidbody>(b =>
        {
            b.Mass = Tuning.FallenMass;
            b.Friction = 0.8f;
            b.Bounciness = 0.1f;
            b.AngularDrag = 0.6f;
            // Put back where it lay still, it lies still, however it was balanced, until something knocks it.
            b.StartAsleep = s.HasRest && !push;
        });
        go.AddComponent<BoxCollider>(b =>
        {
            b.Center = center;
            b.Size = Vector3.Max(size, new Vector3(0.08f));
        });
        go.AddComponent<FallenPiece>(f =>
        {
            f.Wreck = this;
            f.Kind = s.Part.Kind;
        });
        if (push)
        {
            Moment?.Invoke(new WreckMoment(this, WreckMomentKind.PartOff, go.Transform.Position, 0f, s.Part.Kind));
            var outward = (s.Min + s.Max) * 0.5f;
            outward.Y = 0f;
            outward = outward.LengthSquared() > 1e-6f ? Vector3.Normalize(outward) : Vector3.UnitX;
            body.Velocity = Vector3.TransformNormal(outward, Transform.LocalToWorldMatrix) * 1.6f + Vector3.UnitY * 1.2f;
        }
        s.Fallen = go;
        s.FallenBody = body;
        s.StillFor = 0f;
        Sag();
    }

    private static (Vector3 Center, Vector3 Size) BoundsOf(Primitive[] parts)
    {
        var (min, max) = Primitive.BoundsOf(parts);
        return ((min + max) * 0.5f, max - min);
    }

    private void ShowPane(GlassPane pane, bool burst)
    {
        if (pane.Damage >= Tuning.GlassBudget)
        {
            if (!pane.Pane.ActiveSelf) return;
            pane.Pane.SetActive(false);
            if (burst && GameObject.ActiveInHierarchy)
            {
                if (Shards != null) Instantiate(Shards, pane.Pane.Transform.Position, Quaternion.Identity);
                Moment?.Invoke(new WreckMoment(this, WreckMomentKind.PaneShattered, pane.Pane.Transform.Position, 0f));
            }
            return;
        }
        pane.Pane.SetActive(true);
        var parts = pane.Damage >= Tuning.GlassBudget * Tuning.CrackShare ? pane.Cracked : pane.Whole;
        if (burst && parts != pane.Renderer.Parts && parts == pane.Cracked)
            Moment?.Invoke(new WreckMoment(this, WreckMomentKind.PaneCracked, pane.Pane.Transform.Position, 0f));
        pane.Renderer.Parts = parts;
    }

    /// <summary>A fallen part struck something at <paramref name="speed"/>: a landing, or a bounce.</summary>
    internal void Landed(LooseKind kind, Vector3 point, float speed) =>
        Moment?.Invoke(new WreckMoment(this, WreckMomentKind.PartLanded, point, speed, kind));

    private void ShowEffects()
    {
        var level = Level;
        Smoke?.SetActive(!_repairing && level >= Tuning.SmokeAt);
        Fire?.SetActive(!_repairing && level >= Tuning.FireAt);
    }

    // ---------------------------------------------------------------- a new car

    /// <summary>Brings the car back as new: parts back on, glass back in, and the metal easing out over a second.</summary>
    public void NewCar()
    {
        EnsureReady();
        if (_repairing) return;
        Array.Copy(_disp, _repairFrom, _disp.Length);
        _repairSumFrom = _dispSum;
        _repairing = true;
        _repairTime = 0f;
        foreach (var s in Loose)
        {
            RemoveFallen(s);
            s.HasRest = false;
            s.RepairFrom = s.Damage >= s.Budget ? s.Part.AskewDegrees : s.Angle;
            s.Damage = 0f;
            s.Piece.SetActive(true);
            Pose(s, s.RepairFrom);
        }
        foreach (var pane in Panes)
        {
            pane.Damage = 0f;
            ShowPane(pane, burst: false);
        }
        ShowEffects();
        Sag();
        Changes++;
    }

    protected override void Update()
    {
        if (!_repairing)
        {
            KeepRests();
            return;
        }
        _repairTime += Scene.Time.DeltaTime / Math.Max(0.01f, Tuning.RepairSeconds);
        if (_repairTime >= 1f)
        {
            FinishRepair();
            return;
        }
        var t = _repairTime;
        var k = 1f - t * t * (3f - 2f * t);
        for (var p = 0; p < _disp.Length; p++) _disp[p] = _repairFrom[p] * k;
        _dispSum = _repairSumFrom * k;
        _allMoved = true;
        foreach (var s in Loose) Pose(s, s.RepairFrom * k);
        ApplyAll();
    }

    /// <summary>Ends a repair under way at once, as new.</summary>
    public void FinishRepair()
    {
        _repairing = false;
        Array.Clear(_disp);
        _allMoved = true;
        _dispSum = 0f;
        foreach (var s in Loose)
        {
            s.Angle = 0f;
            Pose(s, 0f);
        }
        ApplyAll();
        ShowEffects();
        Changes++;
    }

    // ---------------------------------------------------------------- keeping and restoring

    /// <summary>Whether every point may have moved since <see cref="TakeMoved"/> (a repair, a restore), so only the whole body says where they are.</summary>
    internal bool AllPointsMoved => _allMoved;

    /// <summary>Points moved since <see cref="TakeMoved"/>, every point when <see cref="AllPointsMoved"/>.</summary>
    internal int MovedCount => _allMoved ? _disp.Length : _movedCount;

    /// <summary>
    /// Writes the points moved since the last call, in the body's order, into <paramref name="into"/> (room for
    /// <see cref="MovedCount"/>) and forgets them: the wreck file has taken them. Returns how many.
    /// </summary>
    internal int TakeMoved(Span<int> into)
    {
        var n = 0;
        if (!_allMoved && _movedCount > 0)
            for (var p = 0; p < _moved.Length && n < _movedCount; p++)
                if (_moved[p]) into[n++] = p;
        ForgetMoved();
        return n;
    }

    /// <summary>The wreck file holds this car as it stands: nothing has moved since.</summary>
    internal void ForgetMoved()
    {
        if (_movedCount > 0) Array.Clear(_moved);
        _movedCount = 0;
        _allMoved = false;
    }

    public float PartDamage(int i) => Loose[i].Damage;
    public float PaneDamage(int i) => Panes[i].Damage;

    /// <summary>How each loose part was left, in the order of <see cref="Loose"/>.</summary>
    public PartPose PoseOf(int i)
    {
        var s = Loose[i];
        return new PartPose(s.Angle, s.HasRest, s.RestPosition, s.RestRotation);
    }

    /// <summary>
    /// Puts back a kept wreck; arrays that do not fit this car are refused and leave it as it is. No points (an
    /// empty <paramref name="displacements"/>) is a body as new. A car whose body is not divided yet keeps the
    /// points until it is, and is not divided for them.
    /// </summary>
    public bool Restore(int dents, ReadOnlySpan<Vector3> displacements, ReadOnlySpan<float> parts, ReadOnlySpan<float> panes) =>
        Restore(dents, displacements, parts, panes, default);

    /// <summary>
    /// Puts back a kept wreck with how its parts were left: hanging parts at their hinge angles, fallen ones where
    /// they came to rest. Without poses (an older file) the angles follow from the damage and fallen parts drop
    /// from their hinges.
    /// </summary>
    public bool Restore(int dents, ReadOnlySpan<Vector3> displacements, ReadOnlySpan<float> parts, ReadOnlySpan<float> panes, ReadOnlySpan<PartPose> poses)
    {
        if (parts.Length != Loose.Length || panes.Length != Panes.Length) return false;
        if (poses.Length != 0 && poses.Length != Loose.Length) return false;
        if (!_ready)
        {
            _pending = displacements.IsEmpty ? null : new Vector3[displacements.Length];
            _pendingSum = _pending == null ? 0f : Keep(displacements, _pending);
        }
        else if (displacements.IsEmpty)
        {
            Array.Clear(_disp);
            _dispSum = 0f;
        }
        else if (displacements.Length != _disp.Length)
        {
            return false;
        }
        else
        {
            _dispSum = Keep(displacements, _disp);
        }
        _repairing = false;
        _allMoved = true;
        Dents = Math.Max(0, dents);
        for (var i = 0; i < Loose.Length; i++)
        {
            var s = Loose[i];
            RemoveFallen(s);
            s.Damage = float.IsFinite(parts[i]) ? Math.Max(0f, parts[i]) : 0f;
            s.HasRest = false;
            if (poses.Length != 0 && poses[i] is { Resting: true } pose && Finite(pose.Position) && Finite(pose.Rotation))
            {
                s.HasRest = true;
                s.RestPosition = pose.Position;
                s.RestRotation = Quaternion.Normalize(pose.Rotation);
            }
            s.Piece.SetActive(true);
            Settle(s, push: false);
            // The hinge as it was left, when the file says; within what a part can hang at.
            if (!s.IsOff && poses.Length != 0 && float.IsFinite(poses[i].Angle) && MathF.Abs(poses[i].Angle) <= MathF.Abs(s.Part.AskewDegrees) * 1.5f + 1e-3f)
            {
                s.Angle = poses[i].Angle;
                Pose(s, s.Angle);
            }
        }
        for (var i = 0; i < Panes.Length; i++)
        {
            Panes[i].Damage = float.IsFinite(panes[i]) ? Math.Max(0f, panes[i]) : 0f;
            Panes[i].Pane.SetActive(true);
            ShowPane(Panes[i], burst: false);
        }
        if (_ready) ApplyAll();
        ShowEffects();
        Sag();
        return true;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool Finite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-6f;

    /// <summary>
    /// Notes where each fallen part lies once it has come to rest (or come to rest again after something knocked
    /// it), so the wreck file can keep it there.
    /// </summary>
    private void KeepRests()
    {
        foreach (var s in Loose)
        {
            if (s.Fallen == null || s.FallenBody is not { } body || s.Fallen.IsDestroyed) continue;
            if (body.Velocity.LengthSquared() > RestSpeed * RestSpeed || body.AngularVelocity.LengthSquared() > RestSpeed * RestSpeed)
            {
                s.StillFor = 0f;
                continue;
            }
            // Still for a moment, not at the top of a bounce (or in the frame it was made).
            s.StillFor += Scene.Time.DeltaTime;
            if (s.StillFor < RestSeconds && !body.IsSleeping) continue;
            var t = s.Fallen.Transform;
            var position = t.Position;
            var rotation = t.Rotation;
            if (s.HasRest && Vector3.DistanceSquared(position, s.RestPosition) < RestMoved * RestMoved
                          && MathF.Abs(Quaternion.Dot(rotation, s.RestRotation)) > 0.99995f) continue;
            s.HasRest = true;
            s.RestPosition = position;
            s.RestRotation = rotation;
            Changes++;
        }
    }

    /// <summary>Slower than this (metres or radians a second), a fallen part counts as lying still.</summary>
    private const float RestSpeed = 0.05f;

    /// <summary>Seconds a fallen part stays slow before it counts as lying still.</summary>
    private const float RestSeconds = 0.4f;

    /// <summary>A rest this far from the last one kept, in metres, is kept anew.</summary>
    private const float RestMoved = 0.005f;

    /// <summary>
    /// How far a corner drops, as a share of its wheel's radius, when the wheel is gone: onto the bare hub.
    /// </summary>
    public const float SagShare = 0.55f;

    /// <summary>
    /// Stands the drawn car on what it has left: each corner without its wheel drops onto its hub. The plane that
    /// fits the corners' heights best tilts the body; the missing corner goes down by its whole drop. Drawn only:
    /// the car's transform and colliders stay where they are.
    /// </summary>
    private void Sag()
    {
        var offset = GetComponent<DrawOffset>();
        if (offset == null) return;
        float mx = 0f, mz = 0f;
        var wheels = 0;
        foreach (var s in Loose)
        {
            if (s.Part.Kind != LooseKind.Wheel) continue;
            mx += s.Part.Hinge.X;
            mz += s.Part.Hinge.Z;
            wheels++;
        }
        if (wheels < 3)
        {
            offset.SetRest(Vector3.Zero, Quaternion.Identity, Vector3.Zero);
            return;
        }
        mx /= wheels;
        mz /= wheels;
        float sh = 0f, shx = 0f, shz = 0f, sxx = 0f, szz = 0f, lowest = 0f;
        foreach (var s in Loose)
        {
            if (s.Part.Kind != LooseKind.Wheel) continue;
            var x = s.Part.Hinge.X - mx;
            var z = s.Part.Hinge.Z - mz;
            var h = s.IsOff ? -SagShare * 0.5f * (s.Max.Y - s.Min.Y) : 0f;
            lowest = Math.Min(lowest, h);
            sh += h;
            shx += h * x;
            shz += h * z;
            sxx += x * x;
            szz += z * z;
        }
        if (lowest == 0f)
        {
            offset.SetRest(Vector3.Zero, Quaternion.Identity, Vector3.Zero);
            return;
        }
        var a = sh / wheels;
        var b = sxx > 1e-6f ? shx / sxx : 0f;
        var c = szz > 1e-6f ? shz / szz : 0f;
        // The fitted plane sits a missing corner only part of the way down: scaled so the lowest reaches its hub.
        var fitLowest = float.MaxValue;
        foreach (var s in Loose)
            if (s.Part.Kind == LooseKind.Wheel && s.IsOff)
                fitLowest = Math.Min(fitLowest, a + b * (s.Part.Hinge.X - mx) + c * (s.Part.Hinge.Z - mz));
        var k = fitLowest < -1e-6f ? lowest / fitLowest : 1f;
        a *= k;
        b *= k;
        c *= k;
        var local = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan(b)) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.Atan(c));
        var car = Transform.Rotation;
        var turn = Quaternion.Normalize(car * local * Quaternion.Conjugate(car));
        var pivot = Transform.TransformPoint(new Vector3(mx, 0f, mz));
        offset.SetRest(pivot, turn, Vector3.Transform(new Vector3(0f, a, 0f), car));
    }

    private void RemoveFallen(LooseSlot s)
    {
        if (s.Fallen == null) return;
        if (!s.Fallen.IsDestroyed) Scene.Destroy(s.Fallen);
        s.Fallen = null;
        s.FallenBody = null;
    }

    // A car driven out of the yard takes its fallen parts with it; they lie there again when it comes back.
    protected override void OnDisable()
    {
        if (_repairing) FinishRepair();
        foreach (var s in Loose)
        {
            // Where it lies now is where it lies when the car comes back.
            if (s.Fallen is { IsDestroyed: false } fallen)
            {
                if (!s.HasRest || fallen.Transform.Position != s.RestPosition || fallen.Transform.Rotation != s.RestRotation) Changes++;
                s.HasRest = true;
                s.RestPosition = fallen.Transform.Position;
                s.RestRotation = fallen.Transform.Rotation;
            }
            RemoveFallen(s);
        }
    }

    protected override void OnEnable()
    {
        foreach (var s in Loose)
            if (s.IsOff && s.Fallen == null) Detach(s, push: false);
    }
}
