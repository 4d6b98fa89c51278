/*
 * Checks how AdSettings is built from a lookup function that stands in for the environment, so no
 * real variables are touched. One test leaves every value unset, the other sets them all.
 */
using Dentmaker.Platform;

namespace Dentmaker.Platform.Tests.Ads;

public sealed class AdSettingsTests
{
    [Fact]
    public void Unset_identifiers_fall_back_to_test_units_and_the_key_to_nothing()
    {
        var s = AdSettings.FromEnvironment(_ => null);

        Assert.Equal(AdSettings.TestFirstRewardedId, s.FirstRewardedId);
        Assert.Equal(AdSettings.TestFirstInterstitialId, s.FirstInterstitialId);
        Assert.Equal(AdSettings.TestSecondRewardedId, s.SecondRewardedId);
        Assert.Equal("", s.SecondSdkKey);
        // Requires exactly one slash with text on both sides; the second network's unit must be 16
        // lowercase hex digits.
        Assert.Matches("^[^/]+/[^/]+$", s.FirstRewardedId);
        Assert.Matches("^[^/]+/[^/]+$", s.FirstInterstitialId);
        Assert.Matches("^[0-9a-f]{16}$", s.SecondRewardedId);
    }

    [Fact]
    public void The_environment_sets_each_value_and_the_key_stays_out_of_the_text()
    {
        var env = new Dictionary<string, string>
        {
            [AdSettings.FirstRewardedVariable] = "pub-1/11",
            [AdSettings.FirstInterstitialVariable] = " pub-1/22 ",
            [AdSettings.SecondRewardedVariable] = "0123456789abcdef",
            [AdSettings.SecondSdkKeyVariable] = "a-secret-key-value",
        };
        var s = AdSettings.FromEnvironment(v => env.GetValueOrDefault(v));

        Assert.Equal("pub-1/11", s.FirstRewardedId);
        // This value was supplied with a space at each end, so reading must trim it.
        Assert.Equal("pub-1/22", s.FirstInterstitialId);
        Assert.Equal("0123456789abcdef", s.SecondRewardedId);
        Assert.Equal("a-secret-key-value", s.SecondSdkKey);
        // The key contains this word, so printing it whole in ToString would fail here.
        Assert.DoesNotContain("secret", s.ToString());
    }
}
