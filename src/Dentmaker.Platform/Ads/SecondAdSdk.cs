namespace Dentmaker.Platform;

/// <summary>What the second advert network reports when its initialisation has finished.</summary>
public readonly record struct SdkInitializedInfo(bool TestMode);

/// <summary>The network's description of one advert.</summary>
public sealed record AdInfo(string AdUnitIdentifier, string NetworkName, double Revenue);

/// <summary>Why a load or a display failed.</summary>
public sealed record AdErrorInfo(int Code, string Message);

/// <summary>What a rewarded advert hands out.</summary>
public sealed record AdReward(string Label, int Amount);

/// <summary>
/// The second advert network: rewarded adverts by ad unit identifier, with one global stream of events for
/// all of them. Its events may be raised on any thread.
/// </summary>
public interface ISecondAdSdk
{
    event Action<SdkInitializedInfo>? SdkInitialized;

    /// <summary>Hands over the account's SDK key; an empty key runs the network in test mode.</summary>
    void SetSdkKey(string sdkKey);

    /// <summary>Starts the SDK without a list of ad units; <see cref="SdkInitialized"/> follows.</summary>
    void InitializeSdk();

    event Action<string, AdInfo>? RewardedAdLoaded;
    event Action<string, AdErrorInfo>? RewardedAdLoadFailed;
    event Action<string, AdInfo>? RewardedAdDisplayed;
    event Action<string, AdErrorInfo, AdInfo>? RewardedAdDisplayFailed;
    event Action<string, AdInfo>? RewardedAdClicked;
    event Action<string, AdInfo>? RewardedAdHidden;
    event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward;
    event Action<string, AdInfo>? RewardedAdRevenuePaid;

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId);
}
