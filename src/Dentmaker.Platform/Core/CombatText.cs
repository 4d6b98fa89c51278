using System.Numerics;

namespace Dentmaker.Platform;

/// <summary>Floating texts shown at world positions, each in a style of the display.</summary>
public sealed class CombatText
{
    public readonly record struct Entry(int Style, Vector3 WorldPosition, string Text, float Age);

    private readonly List<Entry> _live = new();

    /// <summary>How long a text floats before it is gone.</summary>
    public float Lifetime { get; set; } = 1.1f;

    public IReadOnlyList<Entry> Live => _live;

    /// <summary>Every text shown so far, newest last; kept short so it cannot grow without bound.</summary>
    public List<Entry> Recent { get; } = new();

    /// <summary>How many texts have been shown so far.</summary>
    public long ShownCount { get; private set; }

    public void Show(int style, Vector3 worldPosition, string text)
    {
        ShownCount++;
        var e = new Entry(style, worldPosition, text, 0f);
        _live.Add(e);
        Recent.Add(e);
        if (Recent.Count > 64) Recent.RemoveAt(0);
    }

    internal void Tick(float dt)
    {
        for (var i = _live.Count - 1; i >= 0; i--)
        {
            var e = _live[i];
            var age = e.Age + dt;
            if (age >= Lifetime) _live.RemoveAt(i);
            else _live[i] = e with { Age = age };
        }
    }

    internal void Clear() => _live.Clear();
}
