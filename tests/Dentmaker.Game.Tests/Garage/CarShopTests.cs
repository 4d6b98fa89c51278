/*
 * Exercises the garage's shop: which car stands in the yard, what a purchase costs and saves, and
 * how switching trades icons between the current car and a slot. Most tests seed a save or write a
 * balance into the dollar label, act through the Garage helper's taps or call the shop directly,
 * and compare the helper's short strings for icons, yard and buttons. The label must be set after
 * the first step and before the purchase, since the shop reads the balance from it.
 */
using System.Globalization;
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Garage;

public sealed class CarShopTests
{
    [Fact]
    public void A_fresh_start_shows_cars_one_to_four_with_car_one_in_play_and_no_button_changed()
    {
        using var w = new GameWorld();
        w.Step();

        Assert.Equal("CAR1 CAR2 CAR3 CAR4", Garage.Icons(w));
        Assert.Equal("1---", Garage.ShownCars(w));
        Assert.Equal(0f, w.Registry.extradamage);
        Assert.Equal("B B B", Garage.Buttons(w));
        Assert.False(Garage.Dialog(w).ActiveSelf);
        Assert.Contains(new LogEntry(LogLevel.Info, "0"), w.Log);
    }

    /// <summary>
    /// Owning a car only turns its slot's button from purchase to switch; car 1 stays in play until
    /// the player switches.
    /// </summary>
    [Fact]
    public void A_car_bought_earlier_comes_back_with_its_switch_button_and_the_others_stay_as_built()
    {
        using var w = new GameWorld(s => s.Save("car_3_unlocked", true));
        w.Step();

        Assert.Equal("B S B", Garage.Buttons(w));
        Assert.Equal("1---", Garage.ShownCars(w));
    }

    [Theory]
    [InlineData(0, "1---", 0f)]
    // An index no switch writes leaves no empty yard: the car the garage shows in play (car 1 here) stands there.
    [InlineData(1, "1---", 0f)]
    [InlineData(2, "-2--", 0.2f)]
    [InlineData(3, "--3-", 0.35f)]
    [InlineData(4, "---4", 0.6f)]
    [InlineData(7, "1---", 0f)]
    public void The_saved_car_index_decides_the_car_in_the_yard_and_its_bonus(int index, string shown, float bonus)
    {
        using var w = new GameWorld(s => s.Save("carindex", index));
        w.Step();

        Assert.Equal(shown, Garage.ShownCars(w));
        Assert.Equal(bonus, w.Registry.extradamage);
        // The log carries the index exactly as saved, even when it is not usable: 7 is logged as
        // "7" while car 1 stands in the yard.
        Assert.Contains(new LogEntry(LogLevel.Info, index.ToString(CultureInfo.InvariantCulture)), w.Log);
    }

    [Theory]
    [InlineData(2, 4000, true)]
    [InlineData(2, 3999, false)]
    [InlineData(3, 15000, true)]
    [InlineData(3, 14999, false)]
    [InlineData(4, 30000, true)]
    [InlineData(4, 29999, false)]
    public void A_car_is_bought_at_exactly_its_price_and_not_one_dollar_below(int slot, int balance, bool bought)
    {
        using var w = new GameWorld();
        w.Step();
        // The balance goes into the label only and nothing is saved, so a refused purchase can be
        // told by the missing save entry below.
        w.Registry.doller!.Value = balance.ToString(CultureInfo.InvariantCulture);
        Garage.Open(w);

        Garage.Press(w, Garage.Buy(w, slot));

        var price = BuyCarManager.PriceOf(slot);
        Assert.Equal(bought ? (balance - price).ToString(CultureInfo.InvariantCulture) : balance.ToString(CultureInfo.InvariantCulture), w.DollarLabel);
        Assert.Equal(bought, w.Save.Load($"car_{slot}_unlocked", false));
        // -1 stands for "never written". Car 2 at 4000 saves 0, while at 3999 the key stays absent
        // and the default comes back.
        Assert.Equal(bought ? balance - price : -1, w.Save.Load("totalldoller", -1));
        Assert.Equal(bought, Switch(w, slot));
        Assert.Equal(bought ? 1 : 0, w.Session.Stats.Cars);
        // Buying changes the car in play only once the player switches.
        Assert.Equal("1---", Garage.ShownCars(w));
        Assert.Equal("CAR1 CAR2 CAR3 CAR4", Garage.Icons(w));

        // True only when the switch button has replaced the purchase button; both showing at once
        // would fail.
        static bool Switch(GameWorld w, int slot) => Garage.Switch(w, slot)!.GameObject.ActiveSelf && !Garage.Buy(w, slot)!.GameObject.ActiveSelf;
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void A_purchase_saves_the_balance_and_the_car_in_the_order_of_that_car(int slot, bool balanceFirst)
    {
        using var w = new GameWorld();
        w.Step();
        w.Registry.doller!.Value = "50000";
        Garage.Open(w);

        Garage.Press(w, Garage.Buy(w, slot));

        // The save file lists the most recent write first.
        var file = w.SavedText();
        var balanceAt = file.IndexOf("\"totalldoller\"", StringComparison.Ordinal);
        var carAt = file.IndexOf($"\"car_{slot}_unlocked\"", StringComparison.Ordinal);
        // Both keys must be present before their positions are compared, because a missing one
        // gives -1 and would look like the most recent write.
        Assert.True(balanceAt >= 0 && carAt >= 0);
        // Newest first means that a balance saved before the car appears after it in the file.
        // Cars 2 and 3 save in that order; car 4 saves the car first, so its balance comes out on
        // top.
        Assert.Equal(balanceFirst, carAt < balanceAt);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    public void Only_the_purchase_of_car_two_logs_the_balance_it_read(int slot, bool logged)
    {
        using var w = new GameWorld();
        w.Step();
        // 123 is below every price, so each purchase is refused; the balance is still logged for
        // car 2, and the label stays as it was.
        w.Registry.doller!.Value = "123";
        Garage.Shop(w).buy_car(slot);

        Assert.Equal(logged, w.Log.Contains(new LogEntry(LogLevel.Info, "123")));
        Assert.Equal("123", w.DollarLabel);
    }

    [Fact]
    public void Switching_puts_the_bought_car_in_play_and_switching_again_brings_car_one_back()
    {
        using var w = new GameWorld(s => s.Save("car_3_unlocked", true));
        w.Step();
        Garage.Open(w);

        Garage.Press(w, Garage.Switch(w, 3));

        Assert.Equal("CAR3 CAR2 CAR1 CAR4", Garage.Icons(w));
        Assert.Equal("--3-", Garage.ShownCars(w));
        Assert.Equal(0.35f, w.Registry.extradamage);
        // The swap is saved as a whole: index, bonus, the icon now in play and the icon left
        // behind in the slot.
        Assert.Equal((3, 0.35f, "CAR3", "CAR1"), Saved(w, "buyslotimg3"));

        // Slot 3 now holds car 1, so the same button brings car 1 back. Its saved index is 0, not
        // 1.
        Garage.Press(w, Garage.Switch(w, 3));

        Assert.Equal("CAR1 CAR2 CAR3 CAR4", Garage.Icons(w));
        Assert.Equal("1---", Garage.ShownCars(w));
        Assert.Equal(0f, w.Registry.extradamage);
        Assert.Equal((0, 0f, "CAR1", "CAR3"), Saved(w, "buyslotimg3"));
    }

    [Fact]
    public void Car_two_after_car_three_swaps_car_three_into_slot_two()
    {
        using var w = new GameWorld(s =>
        {
            s.Save("car_2_unlocked", true);
            s.Save("car_3_unlocked", true);
        });
        w.Step();
        Garage.Open(w);

        // Icons trade places with the current one, slot by slot. From CAR1 with CAR2, CAR3, CAR4
        // in the slots, slot 3 gives CAR3 with CAR2, CAR1, CAR4; slot 2 then gives CAR2 with CAR3,
        // CAR1, CAR4.
        Garage.Press(w, Garage.Switch(w, 3));
        Garage.Press(w, Garage.Switch(w, 2));

        Assert.Equal("CAR2 CAR3 CAR1 CAR4", Garage.Icons(w));
        Assert.Equal("-2--", Garage.ShownCars(w));
        Assert.Equal((2, 0.2f, "CAR2", "CAR3"), Saved(w, "buyslotimg2"));
        Assert.Equal("CAR1", w.Save.LoadItem("buyslotimg3", ""));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(0)]
    [InlineData(-2)]
    public void Slot_numbers_outside_two_to_four_do_nothing(int slot)
    {
        using var w = new GameWorld();
        w.Step();
        // More than the dearest car costs, so only the slot number can be the reason that nothing
        // happens.
        w.Registry.doller!.Value = "99999";
        var shop = Garage.Shop(w);
        // SavedBytes waits for pending writes both here and below, so a save made by either call
        // would show as a difference.
        var saved = w.SavedBytes();

        shop.buy_car(slot);
        shop.switch_car(slot);

        Assert.Equal("99999", w.DollarLabel);
        Assert.Equal("CAR1 CAR2 CAR3 CAR4", Garage.Icons(w));
        Assert.Equal("1---", Garage.ShownCars(w));
        Assert.Equal("B B B", Garage.Buttons(w));
        Assert.Equal(saved, w.SavedBytes());
    }

    [Fact]
    public void A_dollar_label_that_is_no_whole_number_stops_a_purchase()
    {
        using var w = new GameWorld();
        w.Step();
        // Read with a thousands separator this would be exactly the price of car 2, so the test
        // fails if parsing ever becomes that lenient.
        w.Registry.doller!.Value = "4,000";

        Garage.Shop(w).buy_car(2);

        Assert.Equal("4,000", w.DollarLabel);
        Assert.False(w.Save.Load("car_2_unlocked", false));
        Assert.Equal("B B B", Garage.Buttons(w));
    }

    [Fact]
    public void The_close_control_hides_the_dialog()
    {
        using var w = new GameWorld();
        w.Step();
        Garage.Open(w);

        // The helper also runs the time the dialog takes to slide out, so it can be checked as
        // inactive straight afterwards.
        Garage.Close(w);

        Assert.False(Garage.Dialog(w).ActiveSelf);
    }

    /// <summary>
    /// The defaults of -1 and empty text differ from what a switch writes, so a key that was never
    /// saved cannot pass for car 1's index and bonus of 0.
    /// </summary>
    private static (int index, float bonus, string current, string slot) Saved(GameWorld w, string slotKey) =>
        (w.Save.Load("carindex", -1), w.Save.Load("extra_damage", -1f), w.Save.LoadItem("currentcarimg", ""), w.Save.LoadItem(slotKey, ""));
}
