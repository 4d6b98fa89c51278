/*
 * Wraps each advert SDK in a view with the same interface, so that callers use it as they would
 * the SDK but get its events on the main thread. Calls go straight through to the inner SDK on the
 * caller's thread; events come back through Post, which queues them on the dispatcher and drops
 * them once the view is closed. The first network's view wraps every handle it creates, and those
 * handles share their owner's closed flag. The second network's view subscribes once to a global
 * stream and must be disposed to leave it.
 */
namespace Dentmaker.Platform;

/// <summary>
/// The first advert network as the main thread sees it. SDKs raise their events on their own threads; this
/// view hands each one to the main-thread dispatcher and raises it there, in the order they came. A
/// component makes its own view and disposes it when it is destroyed: from then on nothing raised by any
/// handle made through the view reaches it, including events already waiting in the dispatcher.
/// </summary>
public sealed class MainThreadFirstAdSdk : IFirstAdSdk, IDisposable
{
    private readonly IFirstAdSdk _inner;
    private readonly MainThreadDispatcher _dispatcher;
    /// <summary>
    /// Volatile because Post reads it on the SDK's threads while Dispose sets it from another. It
    /// only goes from false to true, so a closed view can't be reopened; a new one has to be made.
    /// </summary>
    private volatile bool _closed;

    public MainThreadFirstAdSdk(IFirstAdSdk inner, MainThreadDispatcher dispatcher)
    {
        _inner = inner;
        _dispatcher = dispatcher;
    }

    public bool IsClosed => _closed;

    /// <summary>
    /// The completion goes through Post like an event, so onComplete is not called at all if the
    /// view is closed before the queued work runs.
    /// </summary>
    public void Initialize(Action<AdInitStatus> onComplete) => _inner.Initialize(status => Post(() => onComplete(status)));

    /// <summary>
    /// The wrapper subscribes in its constructor, before the caller has the handle and can call
    /// LoadAd, so even a load that finishes at once is heard.
    /// </summary>
    public IRewardedAd CreateRewardedAd(string adUnitId) => new Rewarded(this, _inner.CreateRewardedAd(adUnitId));

    public IInterstitialAd CreateInterstitialAd(string adUnitId) => new Interstitial(this, _inner.CreateInterstitialAd(adUnitId));

    /// <summary>
    /// Only sets the flag: the wrappers stay subscribed to their inner handles, and Post discards
    /// whatever those still raise. The inner SDK is left running, and a second call changes
    /// nothing.
    /// </summary>
    public void Dispose() => _closed = true;

    // Called on the SDK's thread; the closed check is repeated on the main thread because the view may
    // have been disposed while the work waited in the queue.
    private void Post(Action raise)
    {
        if (_closed) return;
        _dispatcher.Enqueue(() =>
        {
            // While Dispose is called on the main thread it can't fall between this check and the
            // raise.
            if (!_closed) raise();
        });
    }

    private sealed class Interstitial : IInterstitialAd
    {
        private readonly IInterstitialAd _ad;

        public Interstitial(MainThreadFirstAdSdk owner, IInterstitialAd ad)
        {
            _ad = ad;
            // Inside the lambda OnAdLoaded is the wrapper's own event, read only when the queued
            // work runs, so handlers added or removed until then count. The sender becomes the
            // wrapper, the object the caller knows, instead of the inner handle.
            ad.OnAdLoaded += (_, e) => owner.Post(() => OnAdLoaded?.Invoke(this, e));
            ad.OnAdFailedToLoad += (_, e) => owner.Post(() => OnAdFailedToLoad?.Invoke(this, e));
            ad.OnAdOpening += (_, e) => owner.Post(() => OnAdOpening?.Invoke(this, e));
            ad.OnAdClosed += (_, e) => owner.Post(() => OnAdClosed?.Invoke(this, e));
            ad.OnAdLeavingApplication += (_, e) => owner.Post(() => OnAdLeavingApplication?.Invoke(this, e));
        }

        public string AdUnitId => _ad.AdUnitId;
        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
        public event EventHandler<EventArgs>? OnAdOpening;
        public event EventHandler<EventArgs>? OnAdClosed;
        public event EventHandler<EventArgs>? OnAdLeavingApplication;
        public void LoadAd(AdRequest request) => _ad.LoadAd(request);
        /// <summary>
        /// Asks the inner handle directly, without the queue, so it can already be true while
        /// OnAdLoaded is still waiting in the dispatcher.
        /// </summary>
        public bool IsLoaded() => _ad.IsLoaded();
        public void Show() => _ad.Show();
    }

    private sealed class Rewarded : IRewardedAd
    {
        private readonly IRewardedAd _ad;

        public Rewarded(MainThreadFirstAdSdk owner, IRewardedAd ad)
        {
            _ad = ad;
            ad.OnAdLoaded += (_, e) => owner.Post(() => OnAdLoaded?.Invoke(this, e));
            ad.OnAdFailedToLoad += (_, e) => owner.Post(() => OnAdFailedToLoad?.Invoke(this, e));
            ad.OnAdOpening += (_, e) => owner.Post(() => OnAdOpening?.Invoke(this, e));
            ad.OnAdFailedToShow += (_, e) => owner.Post(() => OnAdFailedToShow?.Invoke(this, e));
            // Reward and close are queued as separate pieces of work. If the reward's handler
            // disposes the view, the close that follows is dropped and OnAdClosed is not raised.
            ad.OnUserEarnedReward += (_, e) => owner.Post(() => OnUserEarnedReward?.Invoke(this, e));
            ad.OnAdClosed += (_, e) => owner.Post(() => OnAdClosed?.Invoke(this, e));
        }

        public string AdUnitId => _ad.AdUnitId;
        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
        public event EventHandler<EventArgs>? OnAdOpening;
        public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
        public event EventHandler<AdRewardEventArgs>? OnUserEarnedReward;
        public event EventHandler<EventArgs>? OnAdClosed;
        public void LoadAd(AdRequest request) => _ad.LoadAd(request);
        public bool IsLoaded() => _ad.IsLoaded();
        public void Show() => _ad.Show();
    }
}

/// <summary>
/// The second advert network as the main thread sees it: its global event stream, re-raised on the main
/// thread through the dispatcher. Disposing the view leaves the SDK's stream, so a replaced component hears
/// nothing more, not even events already waiting in the dispatcher.
/// </summary>
public sealed class MainThreadSecondAdSdk : ISecondAdSdk, IDisposable
{
    private readonly ISecondAdSdk _inner;
    private readonly MainThreadDispatcher _dispatcher;
    private volatile bool _closed;

    /// <summary>
    /// The delegates are kept in fields because Dispose must unsubscribe the same instances; a
    /// lambda written again there would not match, and the SDK's stream would go on holding the
    /// view.
    /// </summary>
    private readonly Action<SdkInitializedInfo> _initialized;
    private readonly Action<string, AdInfo> _loaded, _displayed, _clicked, _hidden, _revenuePaid;
    private readonly Action<string, AdErrorInfo> _loadFailed;
    private readonly Action<string, AdErrorInfo, AdInfo> _displayFailed;
    private readonly Action<string, AdReward, AdInfo> _reward;

    public MainThreadSecondAdSdk(ISecondAdSdk inner, MainThreadDispatcher dispatcher)
    {
        _inner = inner;
        _dispatcher = dispatcher;
        _initialized = i => Post(() => SdkInitialized?.Invoke(i));
        _loaded = (id, info) => Post(() => RewardedAdLoaded?.Invoke(id, info));
        _loadFailed = (id, error) => Post(() => RewardedAdLoadFailed?.Invoke(id, error));
        _displayed = (id, info) => Post(() => RewardedAdDisplayed?.Invoke(id, info));
        _displayFailed = (id, error, info) => Post(() => RewardedAdDisplayFailed?.Invoke(id, error, info));
        _clicked = (id, info) => Post(() => RewardedAdClicked?.Invoke(id, info));
        _hidden = (id, info) => Post(() => RewardedAdHidden?.Invoke(id, info));
        _reward = (id, reward, info) => Post(() => RewardedAdReceivedReward?.Invoke(id, reward, info));
        _revenuePaid = (id, info) => Post(() => RewardedAdRevenuePaid?.Invoke(id, info));

        // Subscribing comes last: the SDK may raise an event on another thread at once, and by
        // then the dispatcher and delegates must be set.
        inner.SdkInitialized += _initialized;
        inner.RewardedAdLoaded += _loaded;
        inner.RewardedAdLoadFailed += _loadFailed;
        inner.RewardedAdDisplayed += _displayed;
        inner.RewardedAdDisplayFailed += _displayFailed;
        inner.RewardedAdClicked += _clicked;
        inner.RewardedAdHidden += _hidden;
        inner.RewardedAdReceivedReward += _reward;
        inner.RewardedAdRevenuePaid += _revenuePaid;
    }

    public bool IsClosed => _closed;

    public event Action<SdkInitializedInfo>? SdkInitialized;
    /// <summary>
    /// The string is the ad unit identifier. The stream covers all units, so a subscriber must
    /// compare it with its own.
    /// </summary>
    public event Action<string, AdInfo>? RewardedAdLoaded;
    public event Action<string, AdErrorInfo>? RewardedAdLoadFailed;
    public event Action<string, AdInfo>? RewardedAdDisplayed;
    public event Action<string, AdErrorInfo, AdInfo>? RewardedAdDisplayFailed;
    public event Action<string, AdInfo>? RewardedAdClicked;
    public event Action<string, AdInfo>? RewardedAdHidden;
    public event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward;
    public event Action<string, AdInfo>? RewardedAdRevenuePaid;

    public void SetSdkKey(string sdkKey) => _inner.SetSdkKey(sdkKey);
    public void InitializeSdk() => _inner.InitializeSdk();
    public void LoadRewardedAd(string adUnitId) => _inner.LoadRewardedAd(adUnitId);
    public bool IsRewardedAdReady(string adUnitId) => _inner.IsRewardedAdReady(adUnitId);
    public void ShowRewardedAd(string adUnitId) => _inner.ShowRewardedAd(adUnitId);

    public void Dispose()
    {
        if (_closed) return;
        // Set before unsubscribing, because an SDK thread already raising an event may still call
        // a delegate after its removal; Post then sees the flag and drops it.
        _closed = true;
        _inner.SdkInitialized -= _initialized;
        _inner.RewardedAdLoaded -= _loaded;
        _inner.RewardedAdLoadFailed -= _loadFailed;
        _inner.RewardedAdDisplayed -= _displayed;
        _inner.RewardedAdDisplayFailed -= _displayFailed;
        _inner.RewardedAdClicked -= _clicked;
        _inner.RewardedAdHidden -= _hidden;
        _inner.RewardedAdReceivedReward -= _reward;
        _inner.RewardedAdRevenuePaid -= _revenuePaid;
    }

    private void Post(Action raise)
    {
        // Spares the queue work that would be dropped anyway. The check below covers the rest: a
        // load event queued just before Dispose finds the flag set when its turn comes and raises
        // nothing.
        if (_closed) return;
        _dispatcher.Enqueue(() =>
        {
            if (!_closed) raise();
        });
    }
}
