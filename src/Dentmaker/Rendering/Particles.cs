using System.Numerics;
using Dentmaker.Platform;
using Raylib_cs;
using PColor = Dentmaker.Platform.Color;

namespace Dentmaker.Rendering;

/// <summary>
/// The window's particles. The game only says when an effect plays and how it looks; the bursts live
/// here, in one fixed pool, so a busy yard costs no allocation per frame.
/// </summary>
internal sealed class ParticleSystem : IDisposable
{
    private const int Capacity = 4096;

    private struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life, Size, Gravity;
        public PColor Start, End;
    }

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
    private readonly Random _random = new(7);
    private readonly Texture2D _dot;
    private Scene? _scene;
    private long _frame;

    public ParticleSystem()
    {
        var image = Raylib.GenImageGradientRadial(32, 32, 0.45f, Raylib_cs.Color.White, Raylib_cs.Color.Blank);
        _dot = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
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
        var position = e.Scene.DrawnPoses.PositionOf(e.Transform);
        if (look.Continuous)
        {
            t.PlayCount = e.PlayCount;
            if (!e.IsPlaying) return;
            t.Carry += Math.Max(0f, look.Rate) * dt;
            var n = (int)t.Carry;
            t.Carry -= n;
            Emit(look, position, n);
            return;
        }
        if (e.PlayCount > t.PlayCount)
        {
            t.PlayCount = e.PlayCount;
            Emit(look, position, Math.Max(0, look.Count));
        }
    }

    private float Next(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    private void Emit(ParticleLook look, Vector3 position, int n)
    {
        var spread = Math.Max(0f, look.Spread);
        for (var i = 0; i < n && _count < Capacity; i++)
        {
            Vector3 r;
            do r = new Vector3(Next(-1, 1), Next(-1, 1), Next(-1, 1));
            while (r.LengthSquared() > 1f || r.LengthSquared() < 1e-4f);
            var dir = Vector3.Normalize(Vector3.Normalize(r) * spread + Vector3.UnitY * 0.6f);
            ref var p = ref _pool[_count++];
            p.Position = position + r * 0.05f;
            p.Velocity = dir * look.Speed * Next(0.4f, 1f);
            p.Age = 0f;
            p.Life = Math.Max(0.05f, look.Lifetime * Next(0.65f, 1f));
            p.Size = look.Size * Next(0.7f, 1.3f);
            p.Gravity = look.Gravity;
            p.Start = look.Color;
            p.End = look.EndColor;
        }
    }

    private void Advance(float dt)
    {
        var i = 0;
        while (i < _count)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _pool[i] = _pool[--_count];
                continue;
            }
            p.Velocity.Y += p.Gravity * dt;
            p.Velocity *= MathF.Max(0f, 1f - 0.8f * dt);
            p.Position += p.Velocity * dt;
            if (p.Position.Y < 0.02f && p.Velocity.Y < 0)
            {
                // Bits that reach the ground settle rather than sink.
                p.Position.Y = 0.02f;
                p.Velocity *= new Vector3(0.5f, -0.2f, 0.5f);
            }
            i++;
        }
    }

    /// <summary>Draws inside the 3D pass: camera-facing soft dots, after the solid world.</summary>
    public void Draw(Camera3D camera)
    {
        if (_count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _pool[i];
            var k = p.Age / p.Life;
            var c = ColorX.Lerp(p.Start, p.End, k);
            var size = p.Size * (1f - 0.55f * k) * 2f;
            Raylib.DrawBillboard(camera, _dot, p.Position, size, ColorX.ToRaylib(c));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    public void Dispose() => Raylib.UnloadTexture(_dot);
}
