using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// Says what a level-up brought: "LEVEL N", each slot item it upgraded (old icon, arrow, new icon), the reward
/// weapons newly on offer, and, at level 6, that abilities can be bought. It waits for the level-up's advert to
/// close, shows for <see cref="ShowSeconds"/> and fades, or fades at once when clicked; the click goes to the card
/// alone, so nothing behind it is pressed.
/// </summary>
public sealed class LevelUpCard : Component
{
    public const float ShowSeconds = 3f;
    public const float FadeSeconds = 0.35f;

    /// <summary>Long enough for the level-up's advert to come up, if one is coming.</summary>
    public const float AdvertWait = 0.3f;

    public CanvasGroup? group;
    public GameObject? card;
    public Text? title;
    public Image?[] oldIcons = [];
    public Image?[] newIcons = [];
    public Text?[] rowTexts = [];
    public Text? offers;
    public Text? abilities;
    public AdvertOverlay? advert;
    public PauseMenu? pause;
    public Image?[] slots = [];

    private enum Phase { Hidden, Waiting, Shown, Fading }

    private Phase _phase;
    private int _level;
    private bool _levelSaved;
    private double _clock;
    private Sprite?[] _before = [];
    private readonly List<(Sprite? Old, Sprite? New)> _changes = new();
    private int _pendingFrom;

    public bool IsShown => _phase is Phase.Shown or Phase.Fading;
    public string Heading => title?.Value ?? "";

    /// <summary>What the card's rows say, top to bottom, while it shows.</summary>
    public IEnumerable<string> Lines()
    {
        foreach (var t in rowTexts)
            if (t != null && t.GameObject.ActiveInHierarchy) yield return t.Value;
        if (offers is { } o && o.GameObject.ActiveInHierarchy) yield return o.Value;
        if (abilities is { } a && a.GameObject.ActiveInHierarchy) yield return a.Value;
    }

    protected override void Start()
    {
        _level = LoadInfo.loadinfo?.load_level() ?? 0;
        // The level is read again only after a save of it: a read with nothing pending reads the file.
        GameEvents.Of(Scene).LevelSaved += _ => _levelSaved = true;
        _before = new Sprite?[slots.Length];
        Snapshot(_before);
        card?.SetActive(false);
    }

    private void Snapshot(Sprite?[] into)
    {
        for (var i = 0; i < slots.Length; i++) into[i] = slots[i]?.Sprite;
    }

    protected override void Update()
    {
        if (_levelSaved)
        {
            _levelSaved = false;
            var level = LoadInfo.loadinfo?.load_level() ?? _level;
            if (level != _level)
            {
                if (level >= 2 && level > _level) Arm(_level, level);
                _level = level;
            }
        }
        Snapshot(_before);
        if (pause is { IsPaused: true } || _phase == Phase.Hidden) return;

        _clock += Scene.Time.UnscaledDeltaTime;
        switch (_phase)
        {
            case Phase.Waiting:
                if (_clock >= AdvertWait && advert is not { IsShowing: true } && advert is not { IsFading: true }) Show();
                break;
            case Phase.Shown:
                // An advert that came up late covers the card: its time starts again once the advert is gone.
                if (advert is { IsShowing: true }) _clock = 0;
                SetAlpha(Math.Min(1f, (float)_clock / 0.2f));
                if (_clock >= ShowSeconds) Dismiss();
                break;
            case Phase.Fading:
                SetAlpha(1f - (float)_clock / FadeSeconds);
                if (_clock >= FadeSeconds) Hide();
                break;
        }
    }

    /// <summary>A level-up happened this frame: note what the slots changed to before anything else moves them.</summary>
    private void Arm(int from, int to)
    {
        // A second level-up before the first card showed adds to it.
        if (_phase != Phase.Waiting)
        {
            _changes.Clear();
            _pendingFrom = from;
        }
        for (var i = 0; i < slots.Length; i++)
        {
            var now = slots[i]?.Sprite;
            if (now == _before[i] || ItemCatalogue.Of(now?.Name) is { IsReward: true } || ItemCatalogue.Of(_before[i]?.Name) is { IsReward: true }) continue;
            var merged = false;
            for (var k = 0; k < _changes.Count; k++)
            {
                if (_changes[k].New != _before[i]) continue;
                _changes[k] = (_changes[k].Old, now);
                merged = true;
            }
            if (!merged) _changes.Add((_before[i], now));
        }
        _levelShown = to;
        _phase = Phase.Waiting;
        _clock = 0;
        card?.SetActive(false);
    }

    private int _levelShown;

    private void Show()
    {
        if (title != null) title.Value = "LEVEL " + _levelShown.ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (var i = 0; i < rowTexts.Length; i++)
        {
            var row = rowTexts[i]?.Transform.Parent?.GameObject;
            var shown = i < _changes.Count;
            row?.SetActive(shown);
            if (!shown) continue;
            var (old, now) = _changes[i];
            if (oldIcons[i] is { } o) o.Sprite = old;
            if (newIcons[i] is { } n) n.Sprite = now;
            rowTexts[i]!.Value = Describe(old?.Name, now?.Name);
        }
        var fresh = new List<string>();
        foreach (var offer in GenerateWeapons.OffersAt(_levelShown))
            if (Array.IndexOf(GenerateWeapons.OffersAt(_pendingFrom), offer) < 0) fresh.Add(ItemCatalogue.DisplayName(offer));
        // As tall as what it says, so it keeps above the car where it can.
        var y = RowsTop - Math.Min(_changes.Count, rowTexts.Length) * RowStep;
        if (offers != null)
        {
            offers.GameObject.SetActive(fresh.Count > 0);
            offers.Value = "New reward weapons: " + string.Join(", ", fresh);
            if (fresh.Count > 0) y = Line(offers, y);
        }
        var canBuy = _pendingFrom < 6 && _levelShown >= 6;
        abilities?.GameObject.SetActive(canBuy);
        if (canBuy && abilities != null) y = Line(abilities, y);
        if (card?.GetComponent<RectTransform>() is { } box) box.SizeDelta = new System.Numerics.Vector2(box.SizeDelta.X, -y + 12f);
        card?.SetActive(true);
        SetAlpha(0f);
        _phase = Phase.Shown;
        _clock = 0;
    }

    private const float RowsTop = -78f, RowStep = 62f, LineStep = 36f;

    private static float Line(Text text, float y)
    {
        if (text.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = new System.Numerics.Vector2(0, y - 2f);
        return y - LineStep;
    }

    private static string Describe(string? old, string? now)
    {
        static bool Empty(string? item) => item == null || item == TAG.ALPHA;
        if (Empty(now)) return "Slot emptied";
        var name = ItemCatalogue.DisplayName(now!);
        return Empty(old) ? "New: " + name : ItemCatalogue.DisplayName(old!) + " becomes " + name;
    }

    /// <summary>The card's own button: a click fades it at once.</summary>
    public void Dismiss()
    {
        if (_phase != Phase.Shown) return;
        _phase = Phase.Fading;
        _clock = 0;
    }

    private void Hide()
    {
        _phase = Phase.Hidden;
        card?.SetActive(false);
    }

    private void SetAlpha(float a)
    {
        if (group != null) group.Alpha = Math.Clamp(a, 0f, 1f);
    }
}
