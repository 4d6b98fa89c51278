using System.Globalization;
using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// The car shop. Car 1 is owned from the start; cars 2 to 4 are bought with dollars and then switched into
/// play. Switching swaps a slot's icon with the current car's icon, and the icon in the current image decides
/// which car stands in the yard and how much every hit adds.
/// </summary>
public sealed class BuyCarManager : Component
{
    private PublicObjectHolder publicObject = null!;

    /// <summary>Price of car N (index N − 2).</summary>
    private static readonly int[] Prices = [4000, 15000, 30000];

    private SaveStore Store => Scene.SaveStore;

    /// <summary>What car <paramref name="car"/> (1 to 4) adds to every hit, as a share of it; 0 outside the garage.</summary>
    public static float BonusOf(int car) => car >= 1 && car <= ItemCatalogue.Cars.Length ? ItemCatalogue.Cars[car - 1].Bonus : 0f;

    /// <summary>The price of the car of slot <paramref name="slot"/> (2 to 4); 0 outside the shop.</summary>
    public static int PriceOf(int slot) => slot is >= 2 and <= 4 ? Prices[slot - 2] : 0;

    protected override void Start()
    {
        publicObject = PublicObjectHolder.publicObject;
        for (var n = 2; n <= 4; n++)
            if (LoadInfo.loadinfo.load_unlockedcar(n)) ShowSwitch(n);

        Restore(publicObject.img_currentcar, SaveMark.currentcarimg, publicObject.sprite_car1);
        Restore(publicObject.img_slotcar2, SaveMark.buyslotimg2, publicObject.sprite_car2);
        Restore(publicObject.img_slotcar3, SaveMark.buyslotimg3, publicObject.sprite_car3);
        Restore(publicObject.img_slotcar4, SaveMark.buyslotimg4, publicObject.sprite_car4);
        show_car();
    }

    private void Restore(Image? image, string key, Sprite? defaultIcon)
    {
        if (image == null) return;
        var name = Store.LoadItem(key, defaultIcon?.Name ?? "");
        var icon = publicObject.IconByName(name) ?? defaultIcon;
        if (icon != null) image.Sprite = icon;
    }

    /// <summary>Shows the car the save file names; it hides nothing, the scene starts with every car hidden.</summary>
    public void show_car()
    {
        var index = LoadInfo.loadinfo.load_carindex();
        Scene.Log.Info(index.ToString(CultureInfo.InvariantCulture));
        // An index no switch writes (an edited or foreign save: 1 for car 1) would leave the yard without a car to
        // play on. The car the garage shows in play stands there instead; the file is left as it is.
        var car = index == 0 ? 1 : index is >= 2 and <= 4 ? index : Math.Max(1, CurrentCar());
        ItemCatalogue.Cars[car - 1].Car!(publicObject)?.SetActive(true);
        publicObject.extradamage = BonusOf(car);
    }

    /// <summary>The number of the car whose icon the current image shows; 0 for any other icon.</summary>
    private int CurrentCar() => ItemCatalogue.CarNumber(publicObject.img_currentcar?.Sprite?.Name);

    /// <summary>Buys the car of slot <paramref name="index"/> (2 to 4) when the balance covers its price.</summary>
    public void buy_car(int index)
    {
        if (index is < 2 or > 4) return;
        var label = publicObject.doller;
        if (label == null || !Set_Doller.ParseBalance(label.Value, out var balance)) return;
        if (index == 2) Scene.Log.Info(balance.ToString(CultureInfo.InvariantCulture));

        var price = Prices[index - 2];
        if (balance < price) return;
        var left = balance - price;
        label.Value = left.ToString(CultureInfo.InvariantCulture);

        // Car 4 records the purchase before the balance; the cheaper cars the other way round. Either way both
        // reach the file in one replacement, so no crash leaves a car paid for and not owned, or the reverse.
        Store.Group(() =>
        {
            if (index == 4)
            {
                Saveinfo.saveinfo.save_car_unclock(index);
                Saveinfo.saveinfo.save_doller(left);
            }
            else
            {
                Saveinfo.saveinfo.save_doller(left);
                Saveinfo.saveinfo.save_car_unclock(index);
            }
        });
        ShowSwitch(index);
        GameEvents.Of(Scene).RaiseCarBought(index);
    }

    private void ShowSwitch(int slot)
    {
        var (buy, change) = slot switch
        {
            2 => (publicObject.buy_car2, publicObject.switch_car2),
            3 => (publicObject.buy_car3, publicObject.switch_car3),
            _ => (publicObject.buy_car4, publicObject.switch_car4),
        };
        buy?.GameObject.SetActive(false);
        change?.GameObject.SetActive(true);
    }

    /// <summary>Swaps the icon of slot <paramref name="num"/> with the current car's and puts that car in play.</summary>
    public void switch_car(int num)
    {
        var (slot, key) = num switch
        {
            2 => (publicObject.img_slotcar2, SaveMark.buyslotimg2),
            3 => (publicObject.img_slotcar3, SaveMark.buyslotimg3),
            4 => (publicObject.img_slotcar4, SaveMark.buyslotimg4),
            _ => (null, ""),
        };
        var current = publicObject.img_currentcar;
        if (slot == null || current == null) return;

        (current.Sprite, slot.Sprite) = (slot.Sprite, current.Sprite);
        // The icons, the car index and the bonus are one change: a crash must not leave them disagreeing.
        Store.Group(() =>
        {
            Store.SaveItem(SaveMark.currentcarimg, current.Sprite?.Name ?? "");
            Store.SaveItem(key, slot.Sprite?.Name ?? "");
            set_car();
        });
    }

    /// <summary>Puts in play the car whose icon the current image shows; any other icon changes nothing.</summary>
    public void set_car()
    {
        var car = CurrentCar();
        if (car == 0) return;
        var inPlay = ItemCatalogue.Cars[car - 1].Car!(publicObject);
        foreach (var row in ItemCatalogue.Cars)
        {
            var c = row.Car!(publicObject);
            c?.SetActive(c == inPlay);
        }
        // The file names car 1 as 0.
        Saveinfo.saveinfo.save_carindex(car == 1 ? 0 : car);
        var bonus = BonusOf(car);
        publicObject.extradamage = bonus;
        Store.Save(SaveMark.extra_damage, bonus);
    }
}
