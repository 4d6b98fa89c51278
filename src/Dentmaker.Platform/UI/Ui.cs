using System.Numerics;

namespace Dentmaker.Platform;

/// <summary>A screen rectangle in pixels, origin at the bottom left.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}

/// <summary>A named picture. Icons are drawn by the window from their name; the name is also the item it shows.</summary>
public sealed class Sprite
{
    public Sprite(string name) => Name = name;
    public string Name { get; }
    public override string ToString() => Name;
}

public enum CanvasRenderMode { ScreenSpaceOverlay, WorldSpace }

/// <summary>The root of a user-interface tree drawn over the scene.</summary>
public sealed class Canvas : Component
{
    public CanvasRenderMode RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
    public int SortingOrder;

    /// <summary>Layout is authored for this height; other window sizes scale the whole canvas.</summary>
    public float ReferenceHeight = 720f;

    /// <summary>
    /// ... and at least this width: a window narrower than the authored shape (4:3, say) scales by its width
    /// instead, so what sits at the left and right edges still fits between them.
    /// </summary>
    public float ReferenceWidth = 1280f;

    public float ScaleFactor
    {
        get
        {
            if (ReferenceHeight <= 0) return 1f;
            var s = Scene.Screen.Height / ReferenceHeight;
            if (ReferenceWidth > 0) s = Math.Min(s, Scene.Screen.Width / ReferenceWidth);
            return Math.Max(0.1f, s);
        }
    }

    /// <summary>The canvas's own rectangle: the whole screen, in pixels.</summary>
    public ScreenRect PixelRect => new(0, 0, Scene.Screen.Width, Scene.Screen.Height);

    protected internal override void Awake() => Scene.Ui.Register(this);
    protected internal override void OnDestroy() => Scene.Ui.Unregister(this);
}

/// <summary>
/// Layout of a UI element relative to its parent: anchors (fractions of the parent), a pivot, an offset
/// and a size, in canvas units (pixels at the reference height).
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    public RectTransform SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
        return this;
    }

    /// <summary>Stretches over the whole parent.</summary>
    public RectTransform Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    private float Scale => Canvas?.ScaleFactor ?? 1f;

    /// <summary>The element's rectangle on screen, in pixels, including its and its parents' scale.</summary>
    public ScreenRect ScreenRect
    {
        get
        {
            var parent = Transform.Parent?.GameObject;
            ScreenRect pr;
            float s;
            if (parent == null || GameObject.GetComponent<Canvas>() != null)
            {
                return new ScreenRect(0, 0, Scene.Screen.Width, Scene.Screen.Height);
            }
            var prt = parent.GetComponent<RectTransform>();
            if (prt == null)
            {
                pr = new ScreenRect(0, 0, Scene.Screen.Width, Scene.Screen.Height);
                s = Scale;
            }
            else
            {
                pr = prt.ScreenRect;
                s = Scale * ParentScale(parent);
            }
            var ls = Transform.LocalScale;
            var aMin = new Vector2(pr.X + AnchorMin.X * pr.Width, pr.Y + AnchorMin.Y * pr.Height);
            var aMax = new Vector2(pr.X + AnchorMax.X * pr.Width, pr.Y + AnchorMax.Y * pr.Height);
            var size = new Vector2(aMax.X - aMin.X + SizeDelta.X * s, aMax.Y - aMin.Y + SizeDelta.Y * s);
            var pivotPos = Vector2.Lerp(aMin, aMax, Pivot) + AnchoredPosition * s + new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y) * s;
            var scaled = new Vector2(size.X * ls.X, size.Y * ls.Y);
            return new ScreenRect(pivotPos.X - Pivot.X * scaled.X, pivotPos.Y - Pivot.Y * scaled.Y, scaled.X, scaled.Y);
        }
    }

    private static float ParentScale(GameObject parent)
    {
        // Sizes of children follow the parent's uniform scale (a dialog box scaling up scales its content).
        var f = 1f;
        for (var t = parent.Transform; t != null && t.GameObject.GetComponent<Canvas>() == null; t = t.Parent)
            f *= t.LocalScale.X;
        return f;
    }

    /// <summary>Size in canvas units (the size delta plus what the anchors stretch over).</summary>
    public Vector2 Size
    {
        get
        {
            var r = ScreenRect;
            var s = Scale;
            return new Vector2(r.Width / s, r.Height / s);
        }
        set
        {
            var cur = Size;
            SizeDelta += value - cur;
        }
    }

    /// <summary>Moves the element so its pivot sits at a screen pixel.</summary>
    public void SetScreenPosition(Vector2 screen)
    {
        var r = ScreenRect;
        var pivotNow = new Vector2(r.X + Pivot.X * r.Width, r.Y + Pivot.Y * r.Height);
        var s = Scale;
        var parent = Transform.Parent?.GameObject;
        if (parent != null) s *= ParentScale(parent);
        AnchoredPosition += (screen - pivotNow) / s;
    }

    public Vector2 ScreenPosition
    {
        get
        {
            var r = ScreenRect;
            return new Vector2(r.X + Pivot.X * r.Width, r.Y + Pivot.Y * r.Height);
        }
    }
}

/// <summary>Something the canvas draws; it may take pointer hits.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;

    public RectTransform Rect => GameObject.GetComponent<RectTransform>()!;
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>An image showing a sprite, optionally filled partway.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;

    /// <summary>Rounded corners, in canvas units; the window draws plain panels with it.</summary>
    public float CornerRadius;

    /// <summary>With a radial fill: the width of a ring drawn along the edge instead of a pie, in canvas units; 0 for a pie.</summary>
    public float RingWidth;

    private float _fillAmount = 1f;

    /// <summary>Fraction shown, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : MathX.Clamp01(value);
    }
}

public enum TextAnchor { Left, Center, Right }

/// <summary>A text label.</summary>
public sealed class Text : Graphic
{
    public string Value = "";
    public int FontSize = 24;
    public TextAnchor Alignment = TextAnchor.Center;
    public bool ResizeTextForBestFit;
    public int ResizeTextMinSize = 1;
    public int ResizeTextMaxSize = 500;
    public bool Bold;
    public Color Outline = Color.Clear;

    public Text() => RaycastTarget = false;
}

/// <summary>A button: presses call its listeners while it is interactable.</summary>
public sealed class Button : Component
{
    private List<Action> _listeners = new();

    public bool Interactable = true;
    public Color DisabledTint = new(0.55f, 0.55f, 0.55f, 1f);

    /// <summary>Drawn as disabled while it stays pressable: what a press does is up to its listeners, not the look.</summary>
    public bool LooksDisabled;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Whether a press would reach the listeners now.</summary>
    public bool IsPressable
    {
        get
        {
            if (!Interactable || !IsActiveAndEnabled) return false;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var g = t.GameObject.GetComponent<CanvasGroup>();
                if (g != null && !g.Interactable) return false;
            }
            return true;
        }
    }

    /// <summary>Presses the button as a tap would.</summary>
    public void Press()
    {
        if (!IsPressable) return;
        // Copy: a listener may add or remove listeners.
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception ex) { Scene.Log.Error($"Button '{Name}' listener failed: {ex}"); }
        }
    }

    // A clone gets its own listener list, starting with the template's.
    internal override void OnCloned() => _listeners = new List<Action>(_listeners);
}

/// <summary>Fades a whole UI subtree and decides whether it takes pointer hits.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
}

/// <summary>
/// Hit-testing and presses for every canvas of the scene. A button fires when the pointer is released over
/// the button it went down on.
/// </summary>
public sealed class UiSystem
{
    private readonly Scene _scene;
    private readonly List<Canvas> _canvases = new();
    private Button? _pressed;
    private Slider? _dragged;

    /// <summary>Sound played when a control takes a press; null for none.</summary>
    public string? ClickClip;

    internal UiSystem(Scene scene) => _scene = scene;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Register(Canvas c)
    {
        _canvases.Add(c);
        _canvases.Sort(static (a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    public bool IsOverUI(Vector2 screen) => HitTest(screen) != null;

    /// <summary>The topmost graphic under a screen point that takes pointer hits, or null.</summary>
    public Graphic? HitTest(Vector2 screen)
    {
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || c.RenderMode != CanvasRenderMode.ScreenSpaceOverlay) continue;
            var hit = HitTest(c.Transform, screen);
            if (hit != null) return hit;
        }
        return null;
    }

    private static Graphic? HitTest(Transform t, Vector2 screen)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf) return null;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && !group.BlocksRaycasts) return null;
        // Later children draw on top, so they are tested first.
        for (var i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = HitTest(t.GetChild(i), screen);
            if (hit != null) return hit;
        }
        foreach (var comp in go.Components)
        {
            if (comp is Graphic g && g.Enabled && g.RaycastTarget && g.Color.A > 0f)
            {
                var rt = go.GetComponent<RectTransform>();
                if (rt != null && rt.ScreenRect.Contains(screen)) return g;
            }
        }
        return null;
    }

    /// <summary>The button that owns a graphic: on the graphic's object or one of its parents.</summary>
    public static Button? ButtonOf(Graphic? g)
    {
        for (var t = g?.Transform; t != null; t = t.Parent)
        {
            var b = t.GameObject.GetComponent<Button>();
            if (b != null) return b;
            if (t.GameObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    /// <param name="hit">This frame's hit test at the pointer.</param>
    internal void ProcessPointer(PointerState input, Graphic? hit)
    {
        if (input.Pressed)
        {
            _pressed = ButtonOf(hit);
            _dragged = SliderOf(hit);
            if (_dragged != null && _dragged.IsActiveAndEnabled) Click();
            else _dragged = null;
        }
        if (_dragged != null)
        {
            if (_dragged.IsActiveAndEnabled) _dragged.SetFromScreen(input.Position.X);
            if (input.Released || !input.Held) _dragged = null;
        }
        if (input.Released)
        {
            var over = ButtonOf(hit);
            var pressed = _pressed;
            _pressed = null;
            if (pressed != null && pressed == over && pressed.IsPressable)
            {
                Click();
                pressed.Press();
            }
        }
    }

    private void Click()
    {
        if (!string.IsNullOrEmpty(ClickClip)) _scene.Audio.Play(new SoundEvent(ClickClip, 1f, 1f));
    }

    public static Slider? SliderOf(Graphic? g)
    {
        for (var t = g?.Transform; t != null; t = t.Parent)
        {
            var s = t.GameObject.GetComponent<Slider>();
            if (s != null) return s;
            if (t.GameObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }
}

/// <summary>
/// A horizontal slider from 0 to 1 over its own rectangle: a press on it sets the value under the pointer, and
/// the value follows the pointer while the button stays down. It shows its value in a filled image and a knob.
/// </summary>
public sealed class Slider : Component
{
    private float _value;

    public Image? Fill;
    public RectTransform? Knob;

    /// <summary>Raised with the new value whenever it changes.</summary>
    public event Action<float>? ValueChanged;

    public float Value
    {
        get => _value;
        set
        {
            var v = float.IsFinite(value) ? MathX.Clamp01(value) : _value;
            var changed = v != _value;
            _value = v;
            Show();
            if (changed) ValueChanged?.Invoke(v);
        }
    }

    /// <summary>Sets the value without raising the change event (a panel showing stored settings).</summary>
    public void SetWithoutNotify(float value)
    {
        _value = float.IsFinite(value) ? MathX.Clamp01(value) : _value;
        Show();
    }

    internal void SetFromScreen(float x)
    {
        var r = GameObject.GetComponent<RectTransform>()!.ScreenRect;
        if (r.Width <= 0) return;
        Value = (x - r.X) / r.Width;
    }

    private void Show()
    {
        if (Fill != null) Fill.FillAmount = _value;
        if (Knob != null)
        {
            Knob.AnchorMin = new System.Numerics.Vector2(_value, Knob.AnchorMin.Y);
            Knob.AnchorMax = new System.Numerics.Vector2(_value, Knob.AnchorMax.Y);
        }
    }
}
