namespace Dentmaker.Platform;

/// <summary>What the first advert network reports when its initialisation has finished.</summary>
public readonly record struct AdInitStatus(bool Ready);

/// <summary>An ad request. The game asks without targeting or extras, so there is nothing in it yet.</summary>
public sealed class AdRequest
{
    public static AdRequest Empty { get; } = new();
}

/// <summary>The argument of a failure event: the network's error message.</summary>
public sealed class AdErrorEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
    public override string ToString() => Message;
}

/// <summary>The argument of an earned-reward event: what the advert hands out.</summary>
public sealed class AdRewardEventArgs(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}

/// <summary>
/// The first advert network: interstitial and rewarded adverts, one handle per advert. A handle is made for
/// an ad unit identifier, loaded once and shown once; its events may be raised on any thread.
/// </summary>
public interface IFirstAdSdk
{
    /// <summary>Starts the SDK; <paramref name="onComplete"/> is called once it is ready, possibly on another thread.</summary>
    void Initialize(Action<AdInitStatus> onComplete);

    IRewardedAd CreateRewardedAd(string adUnitId);
    IInterstitialAd CreateInterstitialAd(string adUnitId);
}

/// <summary>One advert of the first network, loaded and shown once.</summary>
public interface IFirstAd
{
    string AdUnitId { get; }

    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
}

/// <summary>A full-screen advert without a reward.</summary>
public interface IInterstitialAd : IFirstAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdClosed;

    /// <summary>The user followed the advert out of the game.</summary>
    event EventHandler<EventArgs>? OnAdLeavingApplication;
}

/// <summary>A full-screen advert that hands out a reward when it has been watched.</summary>
public interface IRewardedAd : IFirstAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    event EventHandler<AdRewardEventArgs>? OnUserEarnedReward;
    event EventHandler<EventArgs>? OnAdClosed;
}
