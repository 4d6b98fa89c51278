namespace Dentmaker.Platform;

public enum SimulatedAdKind { FirstRewarded, FirstInterstitial, SecondRewarded }

/// <summary>The advert on screen, as the overlay draws it.</summary>
public sealed class SimulatedAdShow
{
    internal SimulatedAdShow(SimulatedAdKind kind, string adUnitId, float watchSeconds, SimulatedAdNetwork.FirstAd? firstAd)
    {
        Kind = kind;
        AdUnitId = adUnitId;
        WatchSeconds = watchSeconds;
        FirstAd = firstAd;
    }

    public SimulatedAdKind Kind { get; }
    public string AdUnitId { get; }
    public bool IsRewarded => Kind != SimulatedAdKind.FirstInterstitial;
    public float WatchSeconds { get; }
    public float Elapsed { get; internal set; }
    public float SecondsLeft => Math.Max(0f, WatchSeconds - Elapsed);

    /// <summary>The countdown has run out; a rewarded advert has earned its reward.</summary>
    public bool Completed { get; internal set; }

    internal float SinceCompleted;
    internal bool Clicked;
    internal SimulatedAdNetwork.FirstAd? FirstAd { get; }
}

/// <summary>
/// A pretend advert network behind both SDK interfaces, for a desktop where no real one runs. Loads answer
/// after a short latency and fill by the fill rate, or fail with one of a few messages; a shown advert runs
/// for the watch length and then earns its reward.
///
/// Time: the network keeps its own clock, advanced by <see cref="Tick"/> with the host's unscaled frame
/// time (the scene's advert overlay ticks it once per frame). A headless run that steps frames faster
/// than real time therefore sees the same latencies and countdowns as the window, and with a fixed seed
/// the same fills and failures.
///
/// Threads: like a real SDK, every event and completion callback is raised on a worker thread: Tick hands
/// the events that came due to a <see cref="WorkerLane"/> and returns at once. Given the main-thread
/// dispatcher's lane, the events reach the dispatcher (see <see cref="MainThreadFirstAdSdk"/>) in the next
/// frame, since each frame joins that lane first: the frame an event arrives in follows from the network's
/// clock alone, and a seeded run repeats in any process. Each tick also joins the lane before it looks at
/// the clock, so whatever an event handler asks of the network is answered by a later tick, never the same
/// one, and a network that fails every load cannot spin within one frame.
///
/// A tick with nothing due and no advert on screen takes no lock and allocates nothing.
/// </summary>
public sealed class SimulatedAdNetwork : IFirstAdSdk, ISecondAdSdk
{
    public const string NetworkName = "Dentmaker Simulated Ads";

    private enum OpKind { FirstInit, SecondInit, FirstLoad, SecondLoad }

    private struct Op
    {
        public double Due;
        public long Seq;
        public OpKind Kind;
        public FirstAd? Ad;
        public string? UnitId;
        public Action<AdInitStatus>? OnInit;
    }

    private enum UnitState { Idle, Loading, Ready, Showing }

    private static readonly string[] DefaultFailureMessages =
    [
        "No fill",
        "Network error: the request timed out",
        "Internal error: the ad server answered with an empty response",
        "No fill: no advertiser bid for this ad unit",
    ];

    private readonly object _gate = new();
    private readonly WorkerLane _events;
    private readonly Log _log;
    private readonly Random _random;
    private readonly List<Op> _ops = new();
    private readonly List<Action> _outbox = new();
    // Changed only under the lock; a concurrent dictionary so that asking whether a unit is ready needs none.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, UnitState> _units = new();
    private double _now;
    private double _nextDue = double.PositiveInfinity;
    private int _outboxCount;
    private long _eventsRaised;
    private bool _eventsLate;
    private SimulatedAdShow? _current;
    private long _seq;
    private bool _keyReported;
    private float _fillRate;
    private float _watchSeconds;

    /// <param name="events">The lane the events are raised on; the main-thread dispatcher's lane in a game
    /// (<see cref="MainThreadDispatcher.Worker"/>), a lane of the network's own when left out.</param>
    public SimulatedAdNetwork(Log log, int seed, float fillRate = 1f, float watchSeconds = 5f, WorkerLane? events = null)
    {
        _log = log;
        _events = events ?? new WorkerLane("simulated advert network", log);
        // A random source of its own, so adverts never shift the game's draws.
        _random = new Random(unchecked(seed * 31 + 0x0ad5));
        FillRate = fillRate;
        WatchSeconds = watchSeconds;
    }

    /// <summary>Share of loads that fill, 0 to 1.</summary>
    public float FillRate
    {
        get => _fillRate;
        set => _fillRate = float.IsNaN(value) ? 0f : MathX.Clamp01(value);
    }

    /// <summary>Seconds an advert runs before its reward is earned.</summary>
    public float WatchSeconds
    {
        get => _watchSeconds;
        set => _watchSeconds = float.IsNaN(value) || value < 0f ? 0f : value;
    }

    public float MinLoadLatency { get; set; } = 0.5f;
    public float MaxLoadLatency { get; set; } = 1.5f;
    public float InitLatency { get; set; } = 0.25f;

    /// <summary>Seconds a finished advert waits for its close control before it closes by itself.</summary>
    public float AutoCloseSeconds { get; set; } = 10f;

    public IReadOnlyList<string> FailureMessages { get; set; } = DefaultFailureMessages;

    /// <summary>Without a well-formed SDK key the second network serves test adverts.</summary>
    public bool TestMode { get; private set; } = true;

    /// <summary>The network's clock: unscaled seconds of ticks so far.</summary>
    public double Now => Volatile.Read(ref _now);

    /// <summary>The advert on screen, or null.</summary>
    public SimulatedAdShow? Current
    {
        get => Volatile.Read(ref _current);
        private set => Volatile.Write(ref _current, value);
    }

    /// <summary>Events handed to the worker so far.</summary>
    public long EventsRaised => Interlocked.Read(ref _eventsRaised);

    /// <summary>Waits (up to a bound) until every event raised so far has reached its handlers.</summary>
    public bool JoinEvents() => _events.Join();

    // ---- the first network ----

    public void Initialize(Action<AdInitStatus> onComplete)
    {
        lock (_gate) Schedule(new Op { Kind = OpKind.FirstInit, OnInit = onComplete }, InitLatency);
    }

    public IRewardedAd CreateRewardedAd(string adUnitId) => new RewardedAd(this, adUnitId);

    public IInterstitialAd CreateInterstitialAd(string adUnitId) => new InterstitialAd(this, adUnitId);

    private void LoadFirst(FirstAd ad)
    {
        lock (_gate)
        {
            if (ad.State is FirstAdState.Loading or FirstAdState.Loaded or FirstAdState.Showing) return;
            ad.State = FirstAdState.Loading;
            Schedule(new Op { Kind = OpKind.FirstLoad, Ad = ad }, LoadLatency());
        }
    }

    private void ShowFirst(FirstAd ad)
    {
        lock (_gate)
        {
            string? refusal = Current != null ? "Another advert is already showing"
                : ad.State != FirstAdState.Loaded ? "The advert is not loaded"
                : null;
            if (refusal != null)
            {
                // Interstitials have no failure event to report this on.
                if (ad is RewardedAd r) Post(() => r.RaiseFailedToShow(refusal));
                return;
            }
            ad.State = FirstAdState.Showing;
            var kind = ad is RewardedAd ? SimulatedAdKind.FirstRewarded : SimulatedAdKind.FirstInterstitial;
            Current = new SimulatedAdShow(kind, ad.AdUnitId, WatchSeconds, ad);
            Post(ad.RaiseOpening);
        }
    }

    // ---- the second network ----

    public event Action<SdkInitializedInfo>? SdkInitialized;
    public event Action<string, AdInfo>? RewardedAdLoaded;
    public event Action<string, AdErrorInfo>? RewardedAdLoadFailed;
    public event Action<string, AdInfo>? RewardedAdDisplayed;
    public event Action<string, AdErrorInfo, AdInfo>? RewardedAdDisplayFailed;
    public event Action<string, AdInfo>? RewardedAdClicked;
    public event Action<string, AdInfo>? RewardedAdHidden;
    public event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward;
    public event Action<string, AdInfo>? RewardedAdRevenuePaid;

    /// <summary>Only the key's form is looked at; the key itself is not kept.</summary>
    public void SetSdkKey(string sdkKey)
    {
        var wellFormed = IsWellFormedKey(sdkKey);
        lock (_gate)
        {
            TestMode = !wellFormed;
            if (_keyReported) return;
            _keyReported = true;
        }
        if (string.IsNullOrEmpty(sdkKey))
            _log.Info($"Second advert network: no SDK key is set ({AdSettings.SecondSdkKeyVariable}); running in test mode.");
        else if (!wellFormed)
            _log.Warning("Second advert network: the SDK key is not of the expected form (86 letters, digits, '-' or '_'); running in test mode.");
        else
            _log.Info("Second advert network: SDK key set.");
    }

    public static bool IsWellFormedKey(string? key)
    {
        if (key == null || key.Length != 86) return false;
        foreach (var c in key)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }

    public void InitializeSdk()
    {
        lock (_gate) Schedule(new Op { Kind = OpKind.SecondInit }, InitLatency);
    }

    public void LoadRewardedAd(string adUnitId)
    {
        lock (_gate)
        {
            // Already loading, ready or on screen: the load in hand answers for this one too.
            if (_units.TryGetValue(adUnitId, out var state) && state != UnitState.Idle) return;
            _units[adUnitId] = UnitState.Loading;
            Schedule(new Op { Kind = OpKind.SecondLoad, UnitId = adUnitId }, LoadLatency());
        }
    }

    public bool IsRewardedAdReady(string adUnitId) => _units.TryGetValue(adUnitId, out var state) && state == UnitState.Ready;

    public void ShowRewardedAd(string adUnitId)
    {
        lock (_gate)
        {
            var info = Info(adUnitId);
            string? refusal = Current != null ? "Another advert is already showing"
                : !IsReadyLocked(adUnitId) ? "No advert is ready for this ad unit"
                : null;
            if (refusal != null)
            {
                var error = new AdErrorInfo(-23, refusal);
                Post(() => RewardedAdDisplayFailed?.Invoke(adUnitId, error, info));
                return;
            }
            _units[adUnitId] = UnitState.Showing;
            Current = new SimulatedAdShow(SimulatedAdKind.SecondRewarded, adUnitId, WatchSeconds, null);
            Post(() => RewardedAdDisplayed?.Invoke(adUnitId, info));
            Post(() => RewardedAdRevenuePaid?.Invoke(adUnitId, info));
        }
    }

    private bool IsReadyLocked(string adUnitId) => _units.TryGetValue(adUnitId, out var s) && s == UnitState.Ready;

    private AdInfo Info(string adUnitId) => new(adUnitId, NetworkName, TestMode ? 0.0 : 0.004);

    // ---- the advert on screen ----

    /// <summary>The close control: ends the advert; before the countdown has run out it earns nothing.</summary>
    public void CloseCurrent()
    {
        lock (_gate)
        {
            var show = Current;
            if (show == null) return;
            Current = null;
            if (show.FirstAd != null)
            {
                var ad = show.FirstAd;
                ad.State = FirstAdState.Closed;
                Post(ad.RaiseClosed);
            }
            else
            {
                var id = show.AdUnitId;
                _units[id] = UnitState.Idle;
                var info = Info(id);
                Post(() => RewardedAdHidden?.Invoke(id, info));
            }
        }
    }

    /// <summary>A tap on the advert itself: the user follows it (once per advert).</summary>
    public void ClickCurrent()
    {
        lock (_gate)
        {
            var show = Current;
            if (show == null || show.Clicked) return;
            show.Clicked = true;
            if (show.FirstAd is InterstitialAd i) Post(i.RaiseLeavingApplication);
            else if (show.Kind == SimulatedAdKind.SecondRewarded)
            {
                var id = show.AdUnitId;
                var info = Info(id);
                Post(() => RewardedAdClicked?.Invoke(id, info));
            }
        }
    }

    // ---- time ----

    /// <summary>Advances the network's clock by one frame of unscaled time and raises what came due.</summary>
    public void Tick(float unscaledDelta)
    {
        // What the handlers of earlier events asked for is in before this tick looks at its clock.
        // Handlers that once overran the bound are not waited for again until they have returned.
        if (_events.Join(_eventsLate ? TimeSpan.Zero : _events.JoinBound)) _eventsLate = false;
        else
        {
            if (!_eventsLate) _log.Warning("Advert event handlers are slow to return; their requests wait for a later tick.");
            _eventsLate = true;
        }
        var dt = unscaledDelta > 0f && !float.IsNaN(unscaledDelta) ? unscaledDelta : 0f;
        // Only ticks change the clock, so it is read here without the lock.
        var now = _now + dt;
        Volatile.Write(ref _now, now);
        if (Volatile.Read(ref _nextDue) <= now)
        {
            lock (_gate) RunDueOps();
        }
        var show = Current;
        if (show != null) AdvanceShow(show, dt);
        if (Volatile.Read(ref _outboxCount) > 0) Deliver();
    }

    private void RunDueOps()
    {
        // Work asked for while this tick delivers its events waits for the next tick.
        var limit = _seq;
        for (var i = 0; i < _ops.Count;)
        {
            var op = _ops[i];
            if (op.Due > _now) break;
            if (op.Seq >= limit)
            {
                i++;
                continue;
            }
            _ops.RemoveAt(i);
            Complete(op);
        }
        UpdateNextDue();
    }

    private void UpdateNextDue()
    {
        // The earliest op that a tick may run; ops asked for during this tick count too, the next tick runs them.
        Volatile.Write(ref _nextDue, _ops.Count > 0 ? _ops[0].Due : double.PositiveInfinity);
    }

    private void Complete(in Op op)
    {
        switch (op.Kind)
        {
            case OpKind.FirstInit:
                var onInit = op.OnInit!;
                Post(() => onInit(new AdInitStatus(true)));
                break;
            case OpKind.SecondInit:
                var initInfo = new SdkInitializedInfo(TestMode);
                Post(() => SdkInitialized?.Invoke(initInfo));
                break;
            case OpKind.FirstLoad:
            {
                var ad = op.Ad!;
                if (ad.State != FirstAdState.Loading) break;
                if (Fills())
                {
                    ad.State = FirstAdState.Loaded;
                    Post(ad.RaiseLoaded);
                }
                else
                {
                    ad.State = FirstAdState.Failed;
                    var message = FailureMessage();
                    Post(() => ad.RaiseFailedToLoad(message));
                }
                break;
            }
            case OpKind.SecondLoad:
            {
                var id = op.UnitId!;
                if (!_units.TryGetValue(id, out var state) || state != UnitState.Loading) break;
                if (Fills())
                {
                    _units[id] = UnitState.Ready;
                    var info = Info(id);
                    Post(() => RewardedAdLoaded?.Invoke(id, info));
                }
                else
                {
                    _units[id] = UnitState.Idle;
                    var error = new AdErrorInfo(204, FailureMessage());
                    Post(() => RewardedAdLoadFailed?.Invoke(id, error));
                }
                break;
            }
        }
    }

    /// <summary>Runs the countdown of the advert on screen; only its end and its closing take the lock.</summary>
    private void AdvanceShow(SimulatedAdShow show, float dt)
    {
        if (!show.Completed)
        {
            show.Elapsed += dt;
            if (show.Elapsed < show.WatchSeconds) return;
            lock (_gate)
            {
                // Closed meanwhile by another thread: it earns nothing.
                if (Current != show) return;
                show.Completed = true;
                if (show.FirstAd is RewardedAd r) Post(r.RaiseEarnedReward);
                else if (show.Kind == SimulatedAdKind.SecondRewarded) PostReward(show.AdUnitId);
            }
            return;
        }
        show.SinceCompleted += dt;
        if (show.SinceCompleted >= AutoCloseSeconds) CloseCurrent();
    }

    private void PostReward(string id)
    {
        var info = Info(id);
        var reward = new AdReward("weapon", 1);
        Post(() => RewardedAdReceivedReward?.Invoke(id, reward, info));
    }

    private void Schedule(Op op, float delay)
    {
        op.Due = _now + Math.Max(0f, delay);
        op.Seq = _seq++;
        // Keep the list ordered by due time, then by the order asked.
        var i = _ops.Count;
        while (i > 0 && _ops[i - 1].Due > op.Due) i--;
        _ops.Insert(i, op);
        UpdateNextDue();
    }

    private float LoadLatency()
    {
        var min = Math.Max(0f, MinLoadLatency);
        var max = Math.Max(min, MaxLoadLatency);
        return min + (float)_random.NextDouble() * (max - min);
    }

    private bool Fills() => _random.NextDouble() < _fillRate;

    private string FailureMessage()
    {
        var messages = FailureMessages;
        return messages.Count == 0 ? "No fill" : messages[_random.Next(messages.Count)];
    }

    private void Post(Action raise)
    {
        _outbox.Add(raise);
        Volatile.Write(ref _outboxCount, _outbox.Count);
    }

    /// <summary>Hands the waiting events to the worker lane, which raises them in the order they came.</summary>
    private void Deliver()
    {
        Action[] batch;
        lock (_gate)
        {
            if (_outbox.Count == 0) return;
            batch = _outbox.ToArray();
            _outbox.Clear();
            Volatile.Write(ref _outboxCount, 0);
        }
        Interlocked.Add(ref _eventsRaised, batch.Length);
        _events.Post(() => Raise(batch));
    }

    private void Raise(Action[] batch)
    {
        foreach (var raise in batch)
        {
            try { raise(); }
            catch (Exception ex) { _log.Error($"Advert event handler failed: {ex}"); }
        }
    }

    // ---- the first network's advert handles ----

    internal enum FirstAdState { New, Loading, Loaded, Failed, Showing, Closed }

    internal abstract class FirstAd(SimulatedAdNetwork network, string adUnitId)
    {
        protected SimulatedAdNetwork Network { get; } = network;
        public string AdUnitId { get; } = adUnitId;
        private volatile FirstAdState _state;

        /// <summary>Changed only under the network's lock; read without it.</summary>
        public FirstAdState State
        {
            get => _state;
            set => _state = value;
        }

        public void LoadAd(AdRequest request) => Network.LoadFirst(this);

        public bool IsLoaded() => State == FirstAdState.Loaded;

        public void Show() => Network.ShowFirst(this);

        public abstract void RaiseLoaded();
        public abstract void RaiseFailedToLoad(string message);
        public abstract void RaiseOpening();
        public abstract void RaiseClosed();
    }

    internal sealed class InterstitialAd(SimulatedAdNetwork network, string adUnitId) : FirstAd(network, adUnitId), IInterstitialAd
    {
        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
        public event EventHandler<EventArgs>? OnAdOpening;
        public event EventHandler<EventArgs>? OnAdClosed;
        public event EventHandler<EventArgs>? OnAdLeavingApplication;

        public override void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);
        public override void RaiseFailedToLoad(string message) => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(message));
        public override void RaiseOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);
        public override void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
        public void RaiseLeavingApplication() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
    }

    internal sealed class RewardedAd(SimulatedAdNetwork network, string adUnitId) : FirstAd(network, adUnitId), IRewardedAd
    {
        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
        public event EventHandler<EventArgs>? OnAdOpening;
        public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
        public event EventHandler<AdRewardEventArgs>? OnUserEarnedReward;
        public event EventHandler<EventArgs>? OnAdClosed;

        public override void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);
        public override void RaiseFailedToLoad(string message) => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(message));
        public override void RaiseOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);
        public override void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
        public void RaiseFailedToShow(string message) => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs(message));
        public void RaiseEarnedReward() => OnUserEarnedReward?.Invoke(this, new AdRewardEventArgs("weapon", 1));
    }
}
