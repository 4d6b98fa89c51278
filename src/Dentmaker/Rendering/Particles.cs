using System.Numerics;
using Dentmaker.Platform;
using Raylib_cs;
using PColor = Dentmaker.Platform.Color;
using RImage = Raylib_cs.Image;

namespace Dentmaker.Rendering;

/// <summary>
/// The window's particles. The game only says when an effect plays and how it looks; the bursts live
/// here, in one fixed pool, so a busy yard costs no allocation per frame. Looks that share a budget key
/// share a ceiling of live particles, so a storm of hits costs no more than one busy moment.
/// </summary>
internal sealed class ParticleSystem : IDisposable
{
    private const int Capacity = 4096;
    private const int MaxBudgets = 32;

    private struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life, Size, Gravity, Drag, Grow, Bounce, Spin;
        public PColor Start, End;
        public ParticleShape Shape;
        public bool Additive;
        public int Budget;
    }

    /// <summary>
    /// What is remembered per effect: the last play acted on, the fraction of a particle still
    /// owed, and the frame it was last met in.
    /// </summary>
    private sealed class Tracked
    {
        public int PlayCount;
        public float Carry;
        public long SeenFrame;
    }

    private readonly Particle[] _pool = new Particle[Capacity];
    private int _count;
    private readonly Dictionary<ParticleEffect, Tracked> _tracked = new(ReferenceEqualityComparer.Instance);
    private readonly List<ParticleEffect> _found = new(8);
    private readonly List<ParticleEffect> _gone = new(8);
    private readonly Dictionary<string, int> _budgetSlots = new(StringComparer.Ordinal);
    private readonly int[] _budgetLive = new int[MaxBudgets];
    private readonly Random _random = new(7);
    private readonly Texture2D _dot, _puff, _shard, _chunk;
    private Scene? _scene;
    private long _frame;

    public ParticleSystem()
    {
        var image = Raylib.GenImageGradientRadial(32, 32, 0.45f, Raylib_cs.Color.White, Raylib_cs.Color.Blank);
        _dot = Texture(image);
        // Smoke fades all the way from its middle, so overlapping puffs blend into one cloud instead of showing rims.
        _puff = Texture(Raylib.GenImageGradientRadial(64, 64, 0f, Raylib_cs.Color.White, Raylib_cs.Color.Blank));
        _shard = Texture(Shape(32, static (x, y) => MathF.Abs(x) / 0.45f + MathF.Abs(y) / 0.95f, 0.35f));
        _chunk = Texture(Shape(16, static (x, y) => Math.Max(MathF.Abs(x), MathF.Abs(y)) / 0.9f, 0.7f));
    }

    private static Texture2D Texture(RImage image)
    {
        var t = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        return t;
    }

    /// <summary>A hard-edged white shape, where <paramref name="inside"/> is below 1, lit brighter towards one edge.</summary>
    private static RImage Shape(int size, Func<float, float, float> inside, float shade)
    {
        var image = Raylib.GenImageColor(size, size, Raylib_cs.Color.Blank);
        for (var py = 0; py < size; py++)
        for (var px = 0; px < size; px++)
        {
            var x = (px + 0.5f) / size * 2f - 1f;
            var y = (py + 0.5f) / size * 2f - 1f;
            var d = inside(x, y);
            if (d >= 1f) continue;
            var light = (byte)(255 * (1f - shade * (0.5f + 0.5f * (x + y) * 0.5f)));
            var edge = (byte)(255 * Math.Clamp((1f - d) * 6f, 0f, 1f));
            Raylib.ImageDrawPixel(ref image, px, py, new Raylib_cs.Color(light, light, light, edge));
        }
        return image;
    }

    public int LiveCount => _count;

    public void Update(Scene scene, float dt)
    {
        if (!ReferenceEquals(scene, _scene))
        {
            // A reloaded scene starts with a clean sky.
            _scene = scene;
            _tracked.Clear();
            _count = 0;
            Array.Clear(_budgetLive);
        }
        _frame++;
        var now = scene.Time.Time;
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsTemplate || !go.ActiveInHierarchy) continue;
            go.GetComponents(_found);
            if (_found.Count == 0) continue;
            foreach (var e in _found) Watch(e, now, dt);
            _found.Clear();
        }
        foreach (var (effect, t) in _tracked)
            if (t.SeenFrame != _frame) _gone.Add(effect);
        foreach (var e in _gone) _tracked.Remove(e);
        _gone.Clear();
        Advance(dt);
    }

    /// <summary>Share of each effect's particles that is made, from the graphics level.</summary>
    public float Share { get; set; } = 1f;

    // What the share leaves of a particle, carried to the next emission so small counts still come out right on average.
    private float _shareCarry;

    /// <summary>Whether effects marked as flashes are drawn.</summary>
    public bool ShowFlashes { get; set; } = true;

    private void Watch(ParticleEffect e, double now, float dt)
    {
        if (!e.Enabled || (e.IsFlash && !ShowFlashes)) return;
        if (!_tracked.TryGetValue(e, out var t))
        {
            // A play just before we first saw the effect still shows; an old one does not replay.
            var fresh = now - e.PlayedAt < 0.25;
            t = new Tracked { PlayCount = fresh ? e.PlayCount - 1 : e.PlayCount };
            _tracked[e] = t;
        }
        t.SeenFrame = _frame;
        var look = e.Look;
        var pose = e.Scene.DrawnPoses.Of(e.Transform);
        var axis = look.AlongForward ? Vector3.Transform(MathX.LocalForward, pose.Rotation) : Vector3.UnitY;
        if (look.Continuous)
        {
            t.PlayCount = e.PlayCount;
            if (!e.IsPlaying) return;
            t.Carry += Math.Max(0f, look.Rate) * dt;
            var n = (int)t.Carry;
            t.Carry -= n;
            Emit(look, pose.Position, axis, n);
            return;
        }
        if (e.PlayCount > t.PlayCount)
        {
            t.PlayCount = e.PlayCount;
            Emit(look, pose.Position, axis, Math.Max(0, look.Count));
        }
    }

    private float Next(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    private int BudgetSlot(string? key)
    {
        if (key == null) return -1;
        if (_budgetSlots.TryGetValue(key, out var slot)) return slot;
        if (_budgetSlots.Count == MaxBudgets) return -1;
        slot = _budgetSlots.Count;
        _budgetSlots[key] = slot;
        return slot;
    }

    private void Emit(ParticleLook look, Vector3 position, Vector3 axis, int n)
    {
        if (Share < 1f)
        {
            _shareCarry += n * Math.Max(0f, Share);
            n = (int)_shareCarry;
            _shareCarry -= n;
        }
        var spread = Math.Max(0f, look.Spread);
        var budget = BudgetSlot(look.BudgetKey);
        if (budget >= 0) n = Math.Min(n, Math.Max(0, look.Budget - _budgetLive[budget]));
        var lift = look.AlongForward ? 1f : 0.6f;
        for (var i = 0; i < n && _count < Capacity; i++)
        {
            Vector3 r;
            do r = new Vector3(Next(-1, 1), Next(-1, 1), Next(-1, 1));
            while (r.LengthSquared() > 1f || r.LengthSquared() < 1e-4f);
            var dir = Vector3.Normalize(Vector3.Normalize(r) * spread + axis * lift);
            ref var p = ref _pool[_count++];
            p.Position = position + r * 0.05f;
            p.Velocity = dir * look.Speed * Next(0.4f, 1f);
            p.Age = 0f;
            p.Life = Math.Max(0.05f, look.Lifetime * Next(0.65f, 1f));
            p.Size = look.Size * Next(0.7f, 1.3f);
            p.Gravity = look.Gravity;
            p.Drag = Math.Max(0f, look.Drag);
            p.Grow = look.Grow;
            p.Bounce = Math.Clamp(look.Bounce, 0f, 1f);
            p.Spin = Next(-14f, 14f);
            p.Start = look.Color;
            p.End = look.EndColor;
            p.Shape = look.Shape;
            p.Additive = look.Additive;
            p.Budget = budget;
            if (budget >= 0) _budgetLive[budget]++;
        }
    }

    /// <summary>Moves every particle on by <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        var i = 0;
        while (i < _count)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                if (p.Budget >= 0) _budgetLive[p.Budget]--;
                _pool[i] = _pool[--_count];
                continue;
            }
            p.Velocity.Y += p.Gravity * dt;
            p.Velocity *= MathF.Max(0f, 1f - p.Drag * dt);
            p.Position += p.Velocity * dt;
            if (p.Position.Y < 0.02f && p.Velocity.Y < 0)
            {
                // Bits that reach the ground settle (or bounce a little) rather than sink.
                p.Position.Y = 0.02f;
                p.Velocity *= new Vector3(0.5f, -p.Bounce, 0.5f);
                p.Spin *= 0.5f;
            }
            i++;
        }
    }

    /// <summary>A burst or a stretch of a continuous effect, started by hand (a replay plays them back from its recording).</summary>
    public void Start(ParticleLook look, Vector3 position, Vector3 axis, float seconds)
    {
        if (!look.Continuous)
        {
            Emit(look, position, axis, Math.Max(0, look.Count));
            return;
        }
        _carry += Math.Max(0f, look.Rate) * seconds;
        var n = (int)_carry;
        _carry -= n;
        Emit(look, position, axis, n);
    }

    private float _carry;

    public void Clear()
    {
        _count = 0;
        _carry = 0f;
        Array.Clear(_budgetLive);
    }

    /// <summary>Draws inside the 3D pass, after the solid world: what covers first, then what adds light.</summary>
    public void Draw(Camera3D camera)
    {
        if (_count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var forward = Vector3.Normalize(camera.Target - camera.Position);
        var right = Vector3.Normalize(Vector3.Cross(forward, camera.Up));
        var up = Vector3.Cross(right, forward);
        // One texture after another, so each pass is a few batches rather than one per change of picture.
        for (var picture = 0; picture < Pictures; picture++) DrawPass(camera, right, up, additive: false, picture);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.Additive);
        for (var picture = 0; picture < Pictures; picture++) DrawPass(camera, right, up, additive: true, picture);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    // The particles' pictures, in the order they are drawn: debris under the glints, the dots and the smoke.
    private const int Pictures = 4;

    private static int PictureOf(in Particle p) => p.Shape switch
    {
        ParticleShape.Chunk => 0,
        ParticleShape.Shard => 1,
        ParticleShape.Streak => 2,
        _ => p.Grow > 0f ? 3 : 2,
    };

    private void DrawPass(Camera3D camera, Vector3 right, Vector3 up, bool additive, int picture)
    {
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _pool[i];
            if (p.Additive != additive || PictureOf(p) != picture) continue;
            var k = p.Age / p.Life;
            var c = ColorX.Lerp(p.Start, p.End, k);
            var size = p.Size * (p.Grow > 0f ? 1f + p.Grow * k : 1f - 0.55f * k) * 2f;
            var tint = ColorX.ToRaylib(c);
            switch (p.Shape)
            {
                case ParticleShape.Streak:
                {
                    // Stretched along its flight as the eye sees it: longer the faster it goes.
                    var sx = Vector3.Dot(p.Velocity, right);
                    var sy = Vector3.Dot(p.Velocity, up);
                    var length = size + p.Velocity.Length() * 0.035f;
                    var angle = MathF.Atan2(-sy, sx) * MathX.Rad2Deg;
                    Quad(camera, _dot, p.Position, new Vector2(length, size * 0.45f), angle, tint);
                    break;
                }
                case ParticleShape.Shard:
                {
                    // A tumbling flake of glass catches the light now and then.
                    var glint = 0.35f + 0.65f * MathF.Abs(MathF.Sin(p.Age * p.Spin));
                    Quad(camera, _shard, p.Position, new Vector2(size, size), p.Age * p.Spin * 40f, tint with { A = (byte)(tint.A * glint) });
                    break;
                }
                case ParticleShape.Chunk:
                    Quad(camera, _chunk, p.Position, new Vector2(size, size), p.Age * p.Spin * 30f, tint);
                    break;
                default:
                    Raylib.DrawBillboard(camera, p.Grow > 0f ? _puff : _dot, p.Position, size, tint);
                    break;
            }
        }
    }

    private static void Quad(Camera3D camera, Texture2D texture, Vector3 at, Vector2 size, float degrees, Raylib_cs.Color tint)
    {
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        Raylib.DrawBillboardPro(camera, texture, source, at, camera.Up, size, size * 0.5f, degrees, tint);
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(_dot);
        Raylib.UnloadTexture(_puff);
        Raylib.UnloadTexture(_shard);
        Raylib.UnloadTexture(_chunk);
    }
}
