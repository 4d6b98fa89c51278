using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>The second advert network's manager.</summary>
public sealed class MyApplovinManaer : Component
{
    public static MyApplovinManaer myApplovinManaer = null!;

    protected override void Awake() => myApplovinManaer = this;

    public void show_applovin_rewarded(bool islevelup) { _ = islevelup; }
}
