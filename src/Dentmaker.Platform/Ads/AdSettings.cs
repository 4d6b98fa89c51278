namespace Dentmaker.Platform;

/// <summary>
/// The advert settings of a build: the ad unit identifiers of both networks and the second network's SDK
/// key. They come from the environment; the identifiers fall back to test-mode units, the key to nothing.
/// The key is a credential: it is never written to the log, shown or saved, and this type never prints it.
/// </summary>
public sealed class AdSettings
{
    public const string FirstRewardedVariable = "DENTMAKER_ADS_FIRST_REWARDED_ID";
    public const string FirstInterstitialVariable = "DENTMAKER_ADS_FIRST_INTERSTITIAL_ID";
    public const string SecondRewardedVariable = "DENTMAKER_ADS_SECOND_REWARDED_ID";
    public const string SecondSdkKeyVariable = "DENTMAKER_ADS_SECOND_SDK_KEY";

    // Test units of our own: a publisher part and a unit part for the first network, sixteen hexadecimal
    // digits for the second. No real network serves them.
    public const string TestFirstRewardedId = "dm-test-pub-0000000000000000/0000000001";
    public const string TestFirstInterstitialId = "dm-test-pub-0000000000000000/0000000002";
    public const string TestSecondRewardedId = "00000000d3a7f001";

    public string FirstRewardedId { get; init; } = TestFirstRewardedId;
    public string FirstInterstitialId { get; init; } = TestFirstInterstitialId;
    public string SecondRewardedId { get; init; } = TestSecondRewardedId;

    /// <summary>The second network's SDK key, or empty when none is set.</summary>
    public string SecondSdkKey { get; init; } = "";

    /// <summary>Reads the settings through <paramref name="read"/> (the process environment when null).</summary>
    public static AdSettings FromEnvironment(Func<string, string?>? read = null)
    {
        read ??= Environment.GetEnvironmentVariable;
        string Or(string variable, string fallback)
        {
            var v = read(variable)?.Trim();
            return string.IsNullOrEmpty(v) ? fallback : v;
        }
        return new AdSettings
        {
            FirstRewardedId = Or(FirstRewardedVariable, TestFirstRewardedId),
            FirstInterstitialId = Or(FirstInterstitialVariable, TestFirstInterstitialId),
            SecondRewardedId = Or(SecondRewardedVariable, TestSecondRewardedId),
            SecondSdkKey = Or(SecondSdkKeyVariable, ""),
        };
    }

    public override string ToString() =>
        $"adverts: first rewarded {FirstRewardedId}, first interstitial {FirstInterstitialId}, second rewarded {SecondRewardedId}, " +
        $"second SDK key {(SecondSdkKey.Length == 0 ? "not set" : "set")}";
}
