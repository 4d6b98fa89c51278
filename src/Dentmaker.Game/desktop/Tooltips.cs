using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// A short line of help beside a control the pointer has rested on for <see cref="Delay"/> seconds: what a slot holds
/// and what it scores, why the ability button is locked, what the reward slot gives, what a car adds to each hit. It
/// sits above the control (below it when there is no room), inside the screen, and never over the control itself. A
/// press, a pause or the pointer moving off hides it; it takes no press itself.
/// </summary>
public sealed class Tooltips : Component
{
    public const float Delay = 0.4f;

    /// <summary>Canvas units between a control and its tooltip.</summary>
    public const float Gap = 8f;

    public RectTransform? panel;
    public Text? label;
    public PauseMenu? pause;

    /// <summary>One control that explains itself: a HUD element, or a part of the yard seen on screen.</summary>
    public sealed class Entry
    {
        public RectTransform? Element;
        public Func<ScreenRect?>? Area;
        public required Func<string?> Text;
    }

    public readonly List<Entry> entries = new();

    private Entry? _over;
    private double _since;
    private Vector2 _lastPointer = new(float.NaN);
    private bool _shown;

    /// <summary>The entry the tooltip describes while one shows.</summary>
    public Entry? Showing => _shown ? _over : null;

    protected override void Start() => Hide();

    protected override void Update()
    {
        var input = Scene.Input;
        if (panel == null || label == null) return;
        if (input.Held || input.Pressed || pause is { IsPaused: true })
        {
            Hide();
            _over = null;
            return;
        }
        var now = Scene.Time.UnscaledTime;
        // The UI is walked only when the pointer moves, or while a tooltip waits to show.
        if (input.Position != _lastPointer || (!_shown && _over != null && now - _since >= Delay))
        {
            _lastPointer = input.Position;
            var over = EntryAt(input.Position);
            if (over != _over)
            {
                _over = over;
                _since = now;
                Hide();
            }
        }
        if (_over == null) return;
        if (!_shown && now - _since >= Delay) Show(_over);
        else if (_shown && !Visible(_over)) Hide();
    }

    private static bool Visible(Entry e) => e.Element != null ? e.Element.GameObject.ActiveInHierarchy : e.Area?.Invoke() != null;

    private Entry? EntryAt(Vector2 pointer)
    {
        var hit = Scene.Ui.HitTest(pointer);
        foreach (var e in entries)
        {
            if (e.Element != null)
            {
                if (hit != null && e.Element.GameObject.ActiveInHierarchy && Within(hit.Transform, e.Element.Transform)) return e;
            }
            else if (hit == null && e.Area?.Invoke() is { } area && area.Contains(pointer)) return e;
        }
        return null;
    }

    private static bool Within(Transform t, Transform root)
    {
        for (var x = t; x != null; x = x.Parent)
            if (x == root) return true;
        return false;
    }

    private void Show(Entry e)
    {
        var text = e.Text();
        var target = e.Element != null ? e.Element.ScreenRect : e.Area?.Invoke();
        if (string.IsNullOrEmpty(text) || target == null || panel == null || label == null) return;
        label.Value = text;
        var scale = panel.Canvas?.ScaleFactor ?? 1f;
        // Wide enough for the line at its font size; the label shrinks to fit should a glyph run wider.
        var width = Math.Clamp(text.Length * label.FontSize * 0.5f + 30f, 90f, Scene.Screen.Width / scale - 8f);
        panel.SizeDelta = new Vector2(width, label.FontSize + 22f);
        var place = Place(target.Value, new Vector2(width, label.FontSize + 22f) * scale, Gap * scale, Scene.Screen.Width, Scene.Screen.Height);
        panel.GameObject.SetActive(true);
        panel.SetScreenPosition(place);
        _shown = true;
    }

    /// <summary>
    /// The bottom-left corner of a tooltip of <paramref name="size"/> pixels for a control at <paramref name="target"/>:
    /// above it when it fits, else below, else beside it, and always inside the screen.
    /// </summary>
    public static Vector2 Place(ScreenRect target, Vector2 size, float gap, float screenWidth, float screenHeight)
    {
        var x = Math.Clamp(target.X + target.Width / 2f - size.X / 2f, 2f, Math.Max(2f, screenWidth - size.X - 2f));
        var above = target.Y + target.Height + gap;
        if (above + size.Y <= screenHeight - 2f) return new Vector2(x, above);
        var below = target.Y - gap - size.Y;
        if (below >= 2f) return new Vector2(x, below);
        var y = Math.Clamp(target.Y + target.Height / 2f - size.Y / 2f, 2f, Math.Max(2f, screenHeight - size.Y - 2f));
        var left = target.X - gap - size.X;
        return left >= 2f ? new Vector2(left, y) : new Vector2(Math.Min(target.X + target.Width + gap, screenWidth - size.X - 2f), y);
    }

    private void Hide()
    {
        _shown = false;
        panel?.GameObject.SetActive(false);
    }
}
