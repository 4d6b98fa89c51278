using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>The first advert network's manager.</summary>
public sealed class MyAdmobManager : Component
{
    public static MyAdmobManager myAdmobManager = null!;

    protected override void Awake() => myAdmobManager = this;

    public void Show_Rewarded(bool islevelup) { _ = islevelup; }
}
