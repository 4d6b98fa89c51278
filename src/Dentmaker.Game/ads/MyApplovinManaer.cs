using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// The second advert network: keeps one rewarded advert loaded, retrying failed loads with a growing pause,
/// and hands out the reward weapon of slot 5 when the user earns the reward of an advert asked for by the slot.
/// </summary>
public sealed class MyApplovinManaer : Component
{
    [ThreadStatic] public static MyApplovinManaer myApplovinManaer = null!;
    private string adUnitId = AdSettings.TestSecondRewardedId;
    private int retryAttempt;
    private bool islevelup;

    // The network's global stream as seen from the main thread; disposing it in OnDestroy leaves the
    // stream, so a replaced manager hears nothing more.
    private MainThreadSecondAdSdk? _sdk;

    protected override void Awake()
    {
        myApplovinManaer = this;
        var settings = Scene.Services.Get<AdSettings>();
        if (settings != null) adUnitId = settings.SecondRewardedId;
    }

    protected override void Start()
    {
        var network = Scene.Services.Get<ISecondAdSdk>();
        if (network == null) return;
        _sdk = new MainThreadSecondAdSdk(network, Scene.Dispatcher);
        _sdk.SdkInitialized += OnSdkInitialized;
        // The key goes straight from the build's settings to the network; it is kept nowhere else.
        _sdk.SetSdkKey(Scene.Services.Get<AdSettings>()?.SecondSdkKey ?? "");
        _sdk.InitializeSdk();
        InitializeRewardedAds();
    }

    private void OnSdkInitialized(SdkInitializedInfo info) { }

    protected override void OnDestroy()
    {
        if (myApplovinManaer == this) myApplovinManaer = null!;
        if (_sdk == null) return;
        _sdk.SdkInitialized -= OnSdkInitialized;
        _sdk.RewardedAdLoaded -= OnRewardedAdLoadedEvent;
        _sdk.RewardedAdLoadFailed -= OnRewardedAdLoadFailedEvent;
        _sdk.RewardedAdDisplayed -= OnRewardedAdDisplayedEvent;
        _sdk.RewardedAdClicked -= OnRewardedAdClickedEvent;
        _sdk.RewardedAdRevenuePaid -= OnRewardedAdRevenuePaidEvent;
        _sdk.RewardedAdHidden -= OnRewardedAdHiddenEvent;
        _sdk.RewardedAdDisplayFailed -= OnRewardedAdFailedToDisplayEvent;
        _sdk.RewardedAdReceivedReward -= OnRewardedAdReceivedRewardEvent;
        _sdk.Dispose();
        _sdk = null;
    }

    public void InitializeRewardedAds()
    {
        if (_sdk == null) return;
        _sdk.RewardedAdLoaded += OnRewardedAdLoadedEvent;
        _sdk.RewardedAdLoadFailed += OnRewardedAdLoadFailedEvent;
        _sdk.RewardedAdDisplayed += OnRewardedAdDisplayedEvent;
        _sdk.RewardedAdClicked += OnRewardedAdClickedEvent;
        _sdk.RewardedAdRevenuePaid += OnRewardedAdRevenuePaidEvent;
        _sdk.RewardedAdHidden += OnRewardedAdHiddenEvent;
        _sdk.RewardedAdDisplayFailed += OnRewardedAdFailedToDisplayEvent;
        _sdk.RewardedAdReceivedReward += OnRewardedAdReceivedRewardEvent;
        LoadRewardedAd();
    }

    public void LoadRewardedAd() => _sdk?.LoadRewardedAd(adUnitId);

    public void show_applovin_rewarded(bool myislevelup)
    {
        islevelup = myislevelup;
        if (_sdk != null && _sdk.IsRewardedAdReady(adUnitId)) _sdk.ShowRewardedAd(adUnitId);
    }

    public void OnRewardedAdLoadedEvent(string adUnitId, AdInfo adInfo) => retryAttempt = 0;

    public void OnRewardedAdLoadFailedEvent(string adUnitId, AdErrorInfo errorInfo)
    {
        // Wait 2, 4, 8 ... and at most 64 seconds; every failure schedules its own retry.
        retryAttempt++;
        var retryDelay = Math.Pow(2, Math.Min(6, retryAttempt));
        Invoke(nameof(LoadRewardedAd), (float)retryDelay);
    }

    public void OnRewardedAdDisplayedEvent(string adUnitId, AdInfo adInfo) { }

    public void OnRewardedAdFailedToDisplayEvent(string adUnitId, AdErrorInfo errorInfo, AdInfo adInfo) => LoadRewardedAd();

    public void OnRewardedAdClickedEvent(string adUnitId, AdInfo adInfo) { }

    public void OnRewardedAdHiddenEvent(string adUnitId, AdInfo adInfo) => LoadRewardedAd();

    public void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward, AdInfo adInfo)
    {
        Scene.Log.Info("rewardedede!");
        if (islevelup) return;
        UImanager.uImanager?.set_slot_lock();
        SlotPress.slotPress5?.set_reward_weapons();
    }

    public void OnRewardedAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) { }
}
