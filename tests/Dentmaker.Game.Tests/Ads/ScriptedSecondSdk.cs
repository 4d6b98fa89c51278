using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Ads;

/// <summary>
/// A second-network SDK whose answers the test decides. Like a real SDK it raises every event on a thread of
/// its own; it waits for that thread, so the test knows the event is in the dispatcher when it continues.
/// </summary>
internal sealed class ScriptedSecondSdk(Func<double> clock) : ISecondAdSdk
{
    private static readonly AdInfo Info = new("scripted", "Scripted", 0);

    /// <summary>Decides, per load request (0, 1, 2 ...), whether it fills; null leaves it unanswered.</summary>
    public Func<int, bool?> Answer { get; set; } = _ => null;

    /// <summary>Game time of every load request.</summary>
    public List<double> LoadTimes { get; } = new();
    public int ShowCalls { get; private set; }
    public bool Ready { get; set; }

    public event Action<SdkInitializedInfo>? SdkInitialized;
    public event Action<string, AdInfo>? RewardedAdLoaded;
    public event Action<string, AdErrorInfo>? RewardedAdLoadFailed;
    public event Action<string, AdInfo>? RewardedAdDisplayed;
    public event Action<string, AdErrorInfo, AdInfo>? RewardedAdDisplayFailed;
#pragma warning disable CS0067 // clicks and revenue are never scripted
    public event Action<string, AdInfo>? RewardedAdClicked;
    public event Action<string, AdInfo>? RewardedAdHidden;
    public event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward;
    public event Action<string, AdInfo>? RewardedAdRevenuePaid;
#pragma warning restore CS0067

    public void SetSdkKey(string sdkKey) { }

    public void InitializeSdk() => OnWorker(() => SdkInitialized?.Invoke(new SdkInitializedInfo(true)));

    public void LoadRewardedAd(string adUnitId)
    {
        var n = LoadTimes.Count;
        LoadTimes.Add(clock());
        var fills = Answer(n);
        if (fills == true)
        {
            Ready = true;
            OnWorker(() => RewardedAdLoaded?.Invoke(adUnitId, Info));
        }
        else if (fills == false)
        {
            OnWorker(() => RewardedAdLoadFailed?.Invoke(adUnitId, new AdErrorInfo(204, "No fill")));
        }
    }

    public bool IsRewardedAdReady(string adUnitId) => Ready;

    public void ShowRewardedAd(string adUnitId)
    {
        ShowCalls++;
        Ready = false;
        OnWorker(() => RewardedAdDisplayed?.Invoke(adUnitId, Info));
    }

    public void RaiseReward(string adUnitId = "scripted") =>
        OnWorker(() => RewardedAdReceivedReward?.Invoke(adUnitId, new AdReward("weapon", 1), Info));

    public void RaiseHidden(string adUnitId = "scripted") => OnWorker(() => RewardedAdHidden?.Invoke(adUnitId, Info));

    public void RaiseFailedToDisplay(string adUnitId = "scripted") =>
        OnWorker(() => RewardedAdDisplayFailed?.Invoke(adUnitId, new AdErrorInfo(-1, "failed"), Info));

    /// <summary>The thread ids on which events were raised.</summary>
    public List<int> RaisedOn { get; } = new();

    private void OnWorker(Action raise)
    {
        var t = new Thread(() =>
        {
            lock (RaisedOn) RaisedOn.Add(Environment.CurrentManagedThreadId);
            raise();
        });
        t.Start();
        // A hang guard only: the raise is a handful of calls.
        if (!t.Join(TimeSpan.FromMinutes(1))) throw new TimeoutException("The scripted SDK's worker did not finish raising its event.");
    }
}
