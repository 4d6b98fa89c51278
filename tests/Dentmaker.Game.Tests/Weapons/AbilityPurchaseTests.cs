/*
 * Covers buying the two abilities and opening their shop, starting each time from a seeded save.
 * Purchases are made either by tapping through the shop or by calling buy_ablity directly, and are
 * then checked in the dollar label, the store, the buttons and the statistics. The balance that
 * counts is the one in the label, which is why some tests change the label and not the store.
 */
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Weapons;

public class AbilityPurchaseTests
{
    /// <summary>
    /// Seeds a player at level 6 with the given dollars; the extra action runs last, so it can add
    /// to or replace these values.
    /// </summary>
    private static PlayScene AtLevel6(int dollars, Action<SaveStore>? more = null) => new(s =>
    {
        // A total inside level 6's range places the player there and opens the shop.
        s.Save("totallexp", 3100);
        s.Save("player_level", 6);
        s.Save("totalldoller", dollars);
        more?.Invoke(s);
    });

    private static void OpenShop(PlayScene play)
    {
        play.Tap(Ablity_Manager.ablity_Manager.GameObject);
        // Gives the shop a second to open before a test taps a button in it.
        play.Host.RunSeconds(1f);
    }

    /// <summary>
    /// Only index 1 is tested for, so any other index means ability 2.
    /// </summary>
    private static GameObject Control(PublicObjectHolder r, int index) => index == 1 ? r.ablity_l! : r.ablity_2!;
    private static Button BuyButton(PublicObjectHolder r, int index) => index == 1 ? r.buy_ablitybt1! : r.buy_ablitybt2!;

    /// <summary>
    /// Ability 1 costs 6000 and ability 2 costs 12000. A balance equal to the price is enough and
    /// leaves 0, one dollar less buys nothing, and 20000 - 6000 leaves 14000.
    /// </summary>
    [Theory]
    [InlineData(1, 6000, true, 0)]
    [InlineData(1, 5999, false, 5999)]
    [InlineData(1, 20000, true, 14000)]
    [InlineData(2, 12000, true, 0)]
    [InlineData(2, 11999, false, 11999)]
    public void Buying_takes_the_price_when_the_balance_covers_it(int index, int balance, bool bought, int left)
    {
        using var play = AtLevel6(balance);
        var r = play.Registry;
        OpenShop(play);
        play.Tap(BuyButton(r, index).GameObject);

        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), r.doller!.Value);
        Assert.Equal(bought, play.Store.Load(index == 1 ? "ablity_1_unlocked" : "ablity_2_unlocked", false));
        Assert.Equal(bought ? left : balance, play.Store.Load("totalldoller", -1));
        // The buy button and the ability's control trade places: a purchase hides the one and
        // shows the other.
        Assert.Equal(!bought, BuyButton(r, index).GameObject.ActiveSelf);
        Assert.Equal(bought, Control(r, index).ActiveSelf);
        // 3 - index names the other ability, which must stay locked.
        Assert.False(Control(r, 3 - index).ActiveSelf);
        Assert.Equal(bought ? 1 : 0, play.Stats.Abilities);
    }

    /// <summary>
    /// The last case is made of digits only but exceeds the largest int, 2147483647, so it must be
    /// refused like the others.
    /// </summary>
    [Theory]
    [InlineData("6k")]
    [InlineData("")]
    [InlineData("12,000")]
    [InlineData("99999999999")]
    public void A_dollar_label_that_holds_no_whole_number_buys_nothing(string label)
    {
        using var play = AtLevel6(50000);
        var r = play.Registry;
        // The stored 50000 would cover both purchases, so a refusal can only come from the label.
        r.doller!.Value = label;
        Ablity_Manager.ablity_Manager.buy_ablity(1);
        Ablity_Manager.ablity_Manager.buy_ablity(2);

        Assert.Equal(label, r.doller.Value);
        Assert.False(play.Store.Load("ablity_1_unlocked", false));
        Assert.False(play.Store.Load("ablity_2_unlocked", false));
        Assert.True(r.buy_ablitybt1!.GameObject.ActiveSelf);
        Assert.False(r.ablity_l!.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Other_indices_buy_nothing(int index)
    {
        using var play = AtLevel6(50000);
        Ablity_Manager.ablity_Manager.buy_ablity(index);
        Assert.Equal("50000", play.Registry.doller!.Value);
        Assert.Equal(0, play.Stats.Abilities);
    }

    /// <summary>
    /// The cases lie on both sides of 3000. Only the experience is seeded, so the level has to
    /// follow from it and not from a stored level.
    /// </summary>
    [Theory]
    [InlineData(1000, false)]
    [InlineData(2999, false)]
    [InlineData(3001, true)]
    [InlineData(40000, true)]
    public void The_shop_button_opens_from_level_6(int totalExperience, bool open)
    {
        using var play = new PlayScene(s => s.Save("totallexp", totalExperience));
        var manager = Ablity_Manager.ablity_Manager;
        Assert.Equal(open, manager.GetComponent<Button>()!.Interactable);
        Assert.Equal(!open, manager.mylock!.ActiveSelf);
        Assert.Equal(open, manager.tool!.ActiveSelf);

        // A tap on the locked button must leave the shop closed, not merely look disabled.
        play.Tap(manager.GameObject);
        Assert.Equal(open, play.Registry.buy_ablitybt1!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Bought_abilities_come_back_at_the_next_start()
    {
        // With 0 dollars the ability can only come from the stored flag.
        using var play = AtLevel6(0, s => s.Save("ablity_2_unlocked", true));
        var r = play.Registry;
        Assert.True(r.ablity_2!.ActiveSelf);
        Assert.False(r.buy_ablitybt2!.GameObject.ActiveSelf);
        Assert.False(r.ablity_l!.ActiveSelf);
        Assert.True(r.buy_ablitybt1!.GameObject.ActiveSelf);
    }
}
