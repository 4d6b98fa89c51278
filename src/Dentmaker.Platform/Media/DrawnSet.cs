using System.Runtime.InteropServices;

namespace Dentmaker.Platform;

/// <summary>
/// What a scene has on show: every enabled model, deformable mesh, light and particle effect on an active
/// object, kept up to date as they are shown and hidden rather than found by walking the scene each frame,
/// and the effects that started playing this frame. The recorder reads it; so may anything that draws.
/// </summary>
public sealed class DrawnSet
{
    private readonly Members<ModelRenderer> _models = new(256);
    private readonly Members<DeformableRenderer> _deformables = new(8);
    private readonly Members<Light> _lights = new(16);
    private readonly Members<ParticleEffect> _effects = new(64);
    private readonly List<ParticleEffect> _played = new(64);

    public ReadOnlySpan<ModelRenderer> Models => _models.Span;
    public ReadOnlySpan<DeformableRenderer> Deformables => _deformables.Span;
    public ReadOnlySpan<Light> Lights => _lights.Span;
    public ReadOnlySpan<ParticleEffect> Effects => _effects.Span;

    /// <summary>Effects whose <see cref="ParticleEffect.Play"/> ran during this frame, in order.</summary>
    public ReadOnlySpan<ParticleEffect> PlayedThisFrame => CollectionsMarshal.AsSpan(_played);

    internal void BeginFrame() => _played.Clear();

    internal void Played(ParticleEffect e) => _played.Add(e);

    internal void Show(ModelRenderer m) => _models.Add(m, ref m.DrawnIndex);
    internal void Hide(ModelRenderer m) => _models.Remove(ref m.DrawnIndex, static (x, i) => x.DrawnIndex = i);
    internal void Show(DeformableRenderer d) => _deformables.Add(d, ref d.DrawnIndex);
    internal void Hide(DeformableRenderer d) => _deformables.Remove(ref d.DrawnIndex, static (x, i) => x.DrawnIndex = i);
    internal void Show(Light l) => _lights.Add(l, ref l.DrawnIndex);
    internal void Hide(Light l) => _lights.Remove(ref l.DrawnIndex, static (x, i) => x.DrawnIndex = i);
    internal void Show(ParticleEffect e) => _effects.Add(e, ref e.DrawnIndex);
    internal void Hide(ParticleEffect e) => _effects.Remove(ref e.DrawnIndex, static (x, i) => x.DrawnIndex = i);

    /// <summary>An unordered list whose members know their place in it, so leaving it costs the same at any size.</summary>
    private sealed class Members<T>(int capacity) where T : class
    {
        private readonly List<T> _list = new(capacity);

        public ReadOnlySpan<T> Span => CollectionsMarshal.AsSpan(_list);

        public void Add(T item, ref int index)
        {
            if (index >= 0) return;
            index = _list.Count;
            _list.Add(item);
        }

        public void Remove(ref int index, Action<T, int> placed)
        {
            if (index < 0) return;
            var last = _list.Count - 1;
            if (index != last)
            {
                var moved = _list[last];
                _list[index] = moved;
                placed(moved, index);
            }
            _list.RemoveAt(last);
            index = -1;
        }
    }
}
