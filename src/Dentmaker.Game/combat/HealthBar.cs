using System.Globalization;
using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>Where the info label sits relative to its bar.</summary>
public enum HealthInfoAlignment
{
    top = 0,
    center = 1,
    bottom = 2,
}

/// <summary>
/// A screen-space bar floating over its object that shows another component's integer value against a
/// full value. The bar follows its object every physics step; every frame it fades by state, prints its
/// numbers and scales with the camera depth. The experience bar and the ammunition bar register themselves
/// in <see cref="healthbar"/> and <see cref="healthbar_bullet"/>.
/// </summary>
public sealed class HealthBar : Component
{
    public bool isbullet;
    public bool ishealth;

    /// <summary>The shown value: a component and the name of one of its int fields.</summary>
    public RemoteIntHealth healthLink = new();

    /// <summary>The bar template until the bar is built; the bar's own instance afterwards.</summary>
    public RectTransform? HealthbarTemplate;

    /// <summary>World height above the object at which the bar is anchored.</summary>
    public float yOffset;

    /// <summary>The experience bar.</summary>
    [ThreadStatic] public static HealthBar healthbar = null!;

    /// <summary>The ammunition bar.</summary>
    [ThreadStatic] public static HealthBar healthbar_bullet = null!;

    /// <summary>Shrink the bar with camera depth, so it keeps its apparent size in the world.</summary>
    public bool keepSize = true;

    public float scale = 1f;

    /// <summary>Per-axis corrections of the size divisor, in hundredths.</summary>
    public Vector2 sizeOffsets;

    public bool DrawOFFDistance;
    public float drawDistance = 10f;
    public bool showHealthInfo;
    public HealthInfoAlignment healthInfoAlignment = HealthInfoAlignment.center;

    /// <summary>Info label size, in tenths of the bar size.</summary>
    public float healthInfoSize = 10f;

    public AlphaSettings alphaSettings = new();

    private Image healthVolume = null!;
    private Image backGround = null!;
    private Text healthInfo = null!;
    private Text? level_left;
    private Text? level_right;
    private CanvasGroup canvasGroup = null!;
    private Vector2 healthbarSize;
    private Vector2 healthInfoPosition;
    private Transform thisT = null!;

    /// <summary>Full value: the fill is value / defaultHealth.</summary>
    public float defaultHealth = 100f;

    /// <summary>The linked value at its last change.</summary>
    public float lastHealth = 100f;

    /// <summary>Depth of the object along the camera's view direction, this frame.</summary>
    public float camDistance;

    /// <summary>Game-clock time until which the bar shows the on-hit opacity.</summary>
    public float rate;

    private Camera? cam;
    private GameObject? healthbarRoot;
    public Canvas? canvas;
    private PublicObjectHolder? publicObject;

    // "Built" only once the instance and all its parts exist.
    private bool _built;
    private RectTransform _healthInfoRect = null!;

    // The info text is rebuilt only when its numbers change, so a steady frame makes no strings.
    private string _infoText = "";
    private int _infoValue;
    private float _infoFull = float.NaN;

    // Float error would otherwise leave a residue of 1e-7 for one extra frame at the end of a fade or drain.
    private const float Epsilon = 1e-5f;

    private static readonly string[] LevelLabels = MakeLevelLabels();

    protected override void Awake()
    {
        if (ishealth) healthbar = this;
        if (isbullet) healthbar_bullet = this;
        ChooseCanvas();
        defaultHealth = 100f;
        lastHealth = 100f;
    }

    // A reloaded scene registers its own; until then the slot holds nothing rather than a dead component.
    protected override void OnDestroy()
    {
        if (healthbar == this) healthbar = null!;
        if (healthbar_bullet == this) healthbar_bullet = null!;
    }

    private void ChooseCanvas()
    {
        var canvases = new List<Canvas>();
        Scene.FindComponents(canvases);
        if (canvases.Count == 0)
            Scene.Log.Error($"HealthBar on '{Name}': the scene has no canvas, or its object is inactive. Create a screen-overlay canvas or enable its object.");
        foreach (var c in canvases)
        {
            if (c.Enabled && c.GameObject.ActiveInHierarchy && c.RenderMode == CanvasRenderMode.ScreenSpaceOverlay)
                canvas = c;
            else
                Scene.Log.Error($"HealthBar on '{Name}': canvas '{c.Name}' is not an enabled screen-overlay canvas. Create or enable a screen-overlay canvas.");
        }
    }

    /// <summary>Builds the on-screen instance. The experience holder starts after the bars, so it finds this one built.</summary>
    protected override void Start()
    {
        publicObject = PublicObjectHolder.publicObject;
        if (HealthbarTemplate == null)
        {
            Scene.Log.Warning($"HealthBar on '{Name}': no bar template is assigned; the bar stays hidden.");
            return;
        }
        // Without a usable canvas the error is already logged; the bar then stays inert.
        if (canvas == null) return;

        thisT = Transform;

        var rootT = canvas.Transform.Find("HealthbarRoot");
        if (rootT != null)
        {
            healthbarRoot = rootT.GameObject;
        }
        else
        {
            healthbarRoot = Scene.CreateObject("HealthbarRoot");
            healthbarRoot.AddComponent<RectTransform>(r => r.Stretch());
            healthbarRoot.AddComponent<HealthbarRoot>();
        }
        healthbarRoot.Transform.SetParent(canvas.Transform, false);

        var instance = Scene.Instantiate(HealthbarTemplate.GameObject, new Vector3(-1000, -1000, 0), Quaternion.Identity);
        instance.Name = "HealthBar";
        HealthbarTemplate = instance.GetComponent<RectTransform>()!;
        instance.Transform.SetParent(healthbarRoot.Transform, false);

        var group = instance.GetComponent<CanvasGroup>();
        var front = instance.Find("Health")?.GetComponent<Image>();
        var back = instance.Find("Background")?.GetComponent<Image>();
        var info = instance.Find("HealthInfo")?.GetComponent<Text>();
        if (group == null || front == null || back == null || info == null)
        {
            Scene.Log.Error($"HealthBar on '{Name}': the bar template needs a CanvasGroup and the children \"Health\", \"Background\" and \"HealthInfo\"; the bar stays inert.");
            return;
        }
        canvasGroup = group;
        healthVolume = front;
        backGround = back;
        healthInfo = info;
        _healthInfoRect = info.GameObject.GetComponent<RectTransform>() ?? info.GameObject.AddComponent<RectTransform>();

        healthInfo.ResizeTextForBestFit = true;
        _healthInfoRect.AnchoredPosition = Vector2.Zero;
        healthInfoPosition = _healthInfoRect.AnchoredPosition;
        healthInfo.ResizeTextMinSize = 1;
        healthInfo.ResizeTextMaxSize = 500;

        healthbarSize = HealthbarTemplate.Size;

        // Touches pass through the bar to the scene behind it.
        canvasGroup.Alpha = alphaSettings.fullAplpha;
        canvasGroup.Interactable = false;
        canvasGroup.BlocksRaycasts = false;

        cam = Scene.MainCamera;
        _built = true;
    }

    protected override void FixedUpdate()
    {
        if (!_built || HealthbarTemplate == null) return;
        cam ??= Scene.MainCamera;
        if (cam == null) return;

        var anchor = thisT.Position + new Vector3(0, yOffset, 0);
        var screen = cam.WorldToScreenPoint(anchor);
        HealthbarTemplate.SetScreenPosition(new Vector2(screen.X, screen.Y));
        // The depth rides along in the local z, which the UI ignores; the container orders bars by it.
        var local = HealthbarTemplate.Transform.LocalPosition;
        HealthbarTemplate.Transform.LocalPosition = new Vector3(local.X, local.Y, screen.Z);

        healthVolume.FillAmount = healthLink.Value / defaultHealth;
        var front = healthVolume.FillAmount;
        var back = backGround.FillAmount;
        // The trail never lags more than a tenth of the bar, and drains at 100 value units a second.
        if (back > front + 0.1f) back = front + 0.1f;
        if (back > front + Epsilon) back -= Scene.Time.FixedDeltaTime * 100f / defaultHealth;
        else back = front;
        if (MathF.Abs(back - front) <= Epsilon) back = front;
        backGround.FillAmount = back;
    }

    protected override void Update()
    {
        if (!_built || HealthbarTemplate == null) return;
        cam ??= Scene.MainCamera;
        if (cam == null) return;

        var camT = cam.Transform;
        camDistance = Vector3.Dot(thisT.Position - camT.Position, camT.Forward);

        var raw = healthLink.Value;
        var value = (float)raw;
        healthInfo.Value = showHealthInfo ? InfoText(raw) : "";

        var now = (float)Scene.Time.Time;
        if (lastHealth != value)
        {
            rate = now + alphaSettings.onHit.duration;
            lastHealth = value;
        }

        canvasGroup.Alpha = NextAlpha(canvasGroup.Alpha, value, now);

        // A negative value of the shown component is reset by its bar.
        if (raw < 0) healthLink.Value = 0;

        var divisor = keepSize ? camDistance / scale : scale;
        var size = new Vector2(
            healthbarSize.X / (divisor - sizeOffsets.X / 100f),
            healthbarSize.Y / (divisor - sizeOffsets.Y / 100f));
        // At zero depth the size is infinite; skip such a frame instead of poisoning the layout.
        if (float.IsFinite(size.X) && float.IsFinite(size.Y))
        {
            HealthbarTemplate.Size = size;
            var infoSize = size * healthInfoSize / 10f;
            _healthInfoRect.Size = infoSize;
            healthInfoPosition.Y = size.Y + (infoSize.Y - size.Y) * 0.5f;
        }
        _healthInfoRect.AnchoredPosition = healthInfoAlignment switch
        {
            HealthInfoAlignment.top => healthInfoPosition,
            HealthInfoAlignment.bottom => -healthInfoPosition,
            _ => Vector2.Zero,
        };

        if (value > defaultHealth) defaultHealth = value;
    }

    private float NextAlpha(float alpha, float value, float now)
    {
        var a = alphaSettings;
        if (OutDistance() || !IsVisible())
            return a.defaultFadeSpeed > 0 ? Toward(alpha, 0f, a.defaultFadeSpeed) : 0f;
        if (value <= 0)
        {
            if (a.nullFadeSpeed <= 0) return a.nullAlpha;
            // The empty bar waits for its trail to drain before it fades.
            return backGround.FillAmount <= 0 ? Toward(alpha, a.nullAlpha, a.nullFadeSpeed) : alpha;
        }
        if (value != defaultHealth && now < rate) return a.onHit.onHitAlpha;
        if (value != defaultHealth)
            return a.onHit.fadeSpeed > 0 ? Toward(alpha, a.defaultAlpha, a.onHit.fadeSpeed) : a.defaultAlpha;
        return a.fullFadeSpeed > 0 ? Toward(alpha, a.fullAplpha, a.fullFadeSpeed) : a.fullAplpha;
    }

    private static float Toward(float current, float target, float step) =>
        MathF.Abs(target - current) <= step + Epsilon ? target : current + MathF.Sign(target - current) * step;

    private string InfoText(int value)
    {
        if (value != _infoValue || defaultHealth != _infoFull || _infoText.Length == 0)
        {
            _infoValue = value;
            _infoFull = defaultHealth;
            // Formatted straight into the one string: no number strings on the way.
            _infoText = string.Create(CultureInfo.InvariantCulture, $"{value} / {defaultHealth}");
        }
        return _infoText;
    }

    /// <summary>Whether the bar's screen position lies inside the canvas.</summary>
    public bool IsVisible()
    {
        if (canvas == null || HealthbarTemplate == null) return false;
        return canvas.PixelRect.Contains(HealthbarTemplate.ScreenPosition);
    }

    public bool OutDistance() => DrawOFFDistance && drawDistance < camDistance;

    public float GetDefaultHealth() => defaultHealth;

    public float GetCurrentHealth() => healthLink.Value;

    public void setexp_1() => SetLevel(1);
    public void setexp_2() => SetLevel(2);
    public void setexp_3() => SetLevel(3);
    public void setexp_4() => SetLevel(4);
    public void setexp_5() => SetLevel(5);
    public void setexp_6() => SetLevel(6);
    public void setexp_7() => SetLevel(7);
    public void setexp_8() => SetLevel(8);
    public void setexp_9() => SetLevel(9);
    public void setexp_10() => SetLevel(10);
    public void setexp_11() => SetLevel(11);
    public void setexp_12() => SetLevel(12);
    public void setexp_13() => SetLevel(13);
    public void setexp_14() => SetLevel(14);
    public void setexp_15() => SetLevel(15);
    public void setexp_16() => SetLevel(16);
    public void setexp_17() => SetLevel(17);
    public void setexp_18() => SetLevel(18);
    public void setexp_19() => SetLevel(19);
    public void setexp_20() => SetLevel(20);

    /// <summary>Labels the bar with level <paramref name="level"/> and the next one and takes that level's span as the full value.</summary>
    private void SetLevel(int level)
    {
        if (_built && HealthbarTemplate != null)
        {
            var instance = HealthbarTemplate.GameObject;
            level_left = instance.Find("LVL LEFT")?.GetComponent<Text>();
            level_right = instance.Find("LVL RIGHT")?.GetComponent<Text>();
            if (level_left != null) level_left.Value = LevelLabels[level];
            if (level_right != null) level_right.Value = LevelLabels[level + 1];
        }
        // Even a bar that could not be built keeps the level threshold right for the experience holder.
        var registry = publicObject ?? PublicObjectHolder.publicObject;
        if (registry != null) defaultHealth = registry.LevelSpan(level);
    }

    private static string[] MakeLevelLabels()
    {
        var labels = new string[22];
        for (var i = 0; i < labels.Length; i++) labels[i] = "LVL " + i.ToString(CultureInfo.InvariantCulture);
        return labels;
    }
}
