/*
 * Drives the advert cycle for one network: load, show, close, load again. Start wraps the network
 * and, once it is ready, creates both adverts; their handlers replace an advert when it fails to
 * load or is closed. Show_Rewarded and show_chaye show only what is already loaded, so a call with
 * nothing ready shows nothing. Both close handlers end in CloseRule, which acts on flags set
 * earlier: islevelup from the last Show_Rewarded call, and the public isweapons_rewarded.
 */
using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// The first advert network: keeps one rewarded and one interstitial advert loaded, shows one at some
/// level-ups, and on close locks the slot buttons and, when asked to, hands out the weapons reward.
/// </summary>
public sealed class MyAdmobManager : Component
{
    /// <summary>
    /// ThreadStatic gives each thread its own reference, so a manager woken on one thread is not
    /// seen from another; readers there get null.
    /// </summary>
    [ThreadStatic] public static MyAdmobManager myAdmobManager = null!;
    private IRewardedAd? rewardedAd;
    private IInterstitialAd? interstitial;
    private string admob_rewardad_id_android = AdSettings.TestFirstRewardedId;
    private string admob_interstital_id_android = AdSettings.TestFirstInterstitialId;
    /// <summary>
    /// Kept from Show_Rewarded until the advert closes, because the close event does not say why
    /// the advert was shown. It stays false until the first call.
    /// </summary>
    private bool islevelup;
    public bool isweapons_rewarded;
    /// <summary>
    /// Raised when a reward is earned, lowered in CloseRule only together with isweapons_rewarded.
    /// </summary>
    public bool isonad;

    // The network as seen from the main thread. It is this manager's own view: once the manager is
    // destroyed nothing raised by any of its adverts, old or current, reaches it.
    private MainThreadFirstAdSdk? _sdk;

    protected override void Awake()
    {
        myAdmobManager = this;
        var settings = Scene.Services.Get<AdSettings>();
        // Without settings the ids keep their field initial values.
        if (settings == null) return;
        admob_rewardad_id_android = settings.FirstRewardedId;
        admob_interstital_id_android = settings.FirstInterstitialId;
    }

    protected override void Start()
    {
        var network = Scene.Services.Get<IFirstAdSdk>();
        // With no network _sdk stays null, so both load methods return at once and the show
        // methods find no advert.
        if (network == null) return;
        _sdk = new MainThreadFirstAdSdk(network, Scene.Dispatcher);
        // No advert is asked for before the network says it is ready.
        _sdk.Initialize(_ =>
        {
            load_rewardad();
            RequestInterstitial();
        });
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this one, so a manager that woke later on the
        // same thread keeps its place.
        if (myAdmobManager == this) myAdmobManager = null!;
        if (rewardedAd != null) Unsubscribe(rewardedAd);
        if (interstitial != null) Unsubscribe(interstitial);
        _sdk?.Dispose();
        // With this null, a later call to either load method creates no new advert.
        _sdk = null;
    }

    public void RequestInterstitial()
    {
        if (_sdk == null) return;
        // The previous advert is simply dropped; should it still report, it is handled like the current one.
        interstitial = _sdk.CreateInterstitialAd(admob_interstital_id_android);
        interstitial.OnAdLoaded += HandleOnAdLoaded;
        interstitial.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        interstitial.OnAdOpening += HandleOnAdOpened;
        interstitial.OnAdClosed += HandleOnAdClosed;
        interstitial.OnAdLeavingApplication += HandleOnAdLeavingApplication;
        // Loading comes after the handlers are attached, so an early result is not missed. Each
        // handler added here needs its match in Unsubscribe.
        interstitial.LoadAd(AdRequest.Empty);
    }

    public void load_rewardad()
    {
        if (_sdk == null) return;
        rewardedAd = _sdk.CreateRewardedAd(admob_rewardad_id_android);
        rewardedAd.OnAdLoaded += HandleRewardedAdLoaded;
        rewardedAd.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        rewardedAd.OnAdOpening += HandleRewardedAdOpening;
        rewardedAd.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        rewardedAd.OnUserEarnedReward += HandleUserEarnedReward;
        rewardedAd.OnAdClosed += HandleRewardedAdClosed;
        rewardedAd.LoadAd(AdRequest.Empty);
    }

    private void Unsubscribe(IInterstitialAd ad)
    {
        ad.OnAdLoaded -= HandleOnAdLoaded;
        ad.OnAdFailedToLoad -= HandleOnAdFailedToLoad;
        ad.OnAdOpening -= HandleOnAdOpened;
        ad.OnAdClosed -= HandleOnAdClosed;
        ad.OnAdLeavingApplication -= HandleOnAdLeavingApplication;
    }

    private void Unsubscribe(IRewardedAd ad)
    {
        ad.OnAdLoaded -= HandleRewardedAdLoaded;
        ad.OnAdFailedToLoad -= HandleRewardedAdFailedToLoad;
        ad.OnAdOpening -= HandleRewardedAdOpening;
        ad.OnAdFailedToShow -= HandleRewardedAdFailedToShow;
        ad.OnUserEarnedReward -= HandleUserEarnedReward;
        ad.OnAdClosed -= HandleRewardedAdClosed;
    }

    public void show_chaye()
    {
        if (interstitial != null && interstitial.IsLoaded()) interstitial.Show();
    }

    public void Show_Rewarded(bool myislevelup)
    {
        // Stored before either advert is shown, since the fallback shares the same close rule.
        // With true, no rewarded advert loaded and an interstitial ready, the interstitial runs
        // and its close leaves the slots unlocked.
        islevelup = myislevelup;
        if (rewardedAd != null && rewardedAd.IsLoaded()) rewardedAd.Show();
        else show_chaye();
    }

    /// <summary>
    /// Does nothing when slotPress5 is null. CloseRule schedules this method by name, so it has to
    /// stay callable without arguments.
    /// </summary>
    public void set_weapons() => SlotPress.slotPress5?.set_reward_weapons();

    // ---- interstitial ----

    public void HandleOnAdLoaded(object? sender, EventArgs args) => Scene.Log.Info("HandleAdLoaded event received");

    public void HandleOnAdFailedToLoad(object? sender, AdErrorEventArgs args)
    {
        Scene.Log.Info("HandleFailedToReceiveAd event received with message: " + args.Message);
        RequestInterstitial();
    }

    public void HandleOnAdOpened(object? sender, EventArgs args) => Scene.Log.Info("HandleAdOpened event received");

    public void HandleOnAdClosed(object? sender, EventArgs args)
    {
        // The replacement is requested first, so the field already holds the next advert when
        // CloseRule runs.
        RequestInterstitial();
        CloseRule();
        Scene.Log.Info("HandleAdClosed event received");
    }

    public void HandleOnAdLeavingApplication(object? sender, EventArgs args) => Scene.Log.Info("HandleAdLeavingApplication event received");

    // ---- rewarded ----

    public void HandleRewardedAdLoaded(object? sender, EventArgs args) => Scene.Log.Info("HandleRewardedAdLoaded event received");

    public void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args)
    {
        Scene.Log.Info("HandleRewardedAdFailedToLoad event received with message" + ": " + args.Message);
        load_rewardad();
    }

    public void HandleRewardedAdOpening(object? sender, EventArgs args) => Scene.Log.Info("HandleRewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args) =>
        Scene.Log.Info("HandleRewardedAdFailedToShow event received with message: " + args.Message);

    public void HandleUserEarnedReward(object? sender, AdRewardEventArgs args) => isonad = true;

    public void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        load_rewardad();
        Scene.Log.Info("HandleRewardedAdClosed event received");
        CloseRule();
    }

    /// <summary>Either advert closed: lock the slots unless it came from a level-up, and hand out a pending weapons reward.</summary>
    private void CloseRule()
    {
        if (!islevelup) UImanager.uImanager?.set_slot_lock();
        if (isweapons_rewarded)
        {
            // Both flags drop before the hand-out is scheduled, so another close within the 0.1
            // delay does not schedule a second one.
            isweapons_rewarded = false;
            isonad = false;
            Invoke(nameof(set_weapons), 0.1f);
        }
    }
}
