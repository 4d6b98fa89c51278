using System.Globalization;
using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// What the player hears and sees around the rules without touching them: a coin tick when dollars come in
/// (at most one per <see cref="CoinGap"/> of real time, so a burst of shots does not turn into noise), a
/// fanfare when the experience bar moves on to the next level, and purchase and reward buttons drawn as disabled while the balance does not cover
/// them or no advert is ready. The buttons keep their state: a press still does what it always did.
/// </summary>
public sealed class Feedback : Component
{
    public const float CoinGap = 0.09f;

    public Text? dollars;
    public Button?[] abilityBuys = [];
    public int[] abilityPrices = [];
    public Button?[] carBuys = [];
    public int[] carPrices = [];
    public Button? rewardSlot;
    public Image? rewardSlotImage;

    private string? _seenDollars;
    private long _balance;
    private double _lastCoin = double.NegativeInfinity;
    private Text? _levelLabel;
    private string? _seenLevel;
    private int _level;
    private ISecondAdSdk? _adverts;
    private string _advertUnit = AdSettings.TestSecondRewardedId;

    protected override void Start()
    {
        _seenDollars = dollars?.Value;
        _balance = Parse(_seenDollars);
        // The experience bar's left label names the level the player is in.
        foreach (var o in Scene.Objects)
            if (o.Name == "LVL LEFT" && o.ActiveInHierarchy && o.GetComponent<Text>() is { } t) _levelLabel = t;
        _seenLevel = _levelLabel?.Value;
        _level = LevelOf(_seenLevel);
        _adverts = Scene.Services.Get<ISecondAdSdk>();
        var settings = Scene.Services.Get<AdSettings>();
        if (settings != null) _advertUnit = settings.SecondRewardedId;
        Looks();
    }

    protected override void Update()
    {
        var text = dollars?.Value;
        if (!ReferenceEquals(text, _seenDollars) && text != _seenDollars)
        {
            var balance = Parse(text);
            if (balance > _balance && Scene.Time.RealtimeSinceStartup - _lastCoin >= CoinGap)
            {
                _lastCoin = Scene.Time.RealtimeSinceStartup;
                Scene.Audio.Play(new SoundEvent("coin", 1f, 0.6f));
            }
            _balance = balance;
        }
        _seenDollars = text;

        var level = _levelLabel?.Value;
        if (!ReferenceEquals(level, _seenLevel))
        {
            _seenLevel = level;
            var n = LevelOf(level);
            if (n > _level) Scene.Audio.Play(new SoundEvent("levelup", 1f, 1f));
            _level = n;
        }
        Looks();
    }

    private void Looks()
    {
        for (var i = 0; i < abilityBuys.Length && i < abilityPrices.Length; i++)
            if (abilityBuys[i] is { } b) b.LooksDisabled = _balance < abilityPrices[i];
        for (var i = 0; i < carBuys.Length && i < carPrices.Length; i++)
            if (carBuys[i] is { } b) b.LooksDisabled = _balance < carPrices[i];
        if (rewardSlot != null)
        {
            // Asking the network takes no lock and allocates nothing, so the look follows it every frame.
            var advertReady = _adverts != null && _adverts.IsRewardedAdReady(_advertUnit);
            var offer = rewardSlotImage?.Sprite?.Name;
            var inHand = PublicObjectHolder.publicObject?.bulletamount is { ActiveSelf: true };
            rewardSlot.LooksDisabled = !advertReady || offer == null || offer == TAG.ALPHA || inHand;
        }
    }

    private static int LevelOf(string? label) =>
        label != null && label.StartsWith("LVL ", StringComparison.Ordinal)
        && int.TryParse(label.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;

    private static long Parse(string? text) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
