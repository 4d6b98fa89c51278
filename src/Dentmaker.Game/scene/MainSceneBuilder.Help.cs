using System.Globalization;
using System.Numerics;
using Dentmaker.Platform;
using static Dentmaker.Game.Content.UiFactory;

namespace Dentmaker.Game.Content;

/// <summary>Help for a player who meets the game cold: tooltips on every HUD control.</summary>
public sealed partial class MainSceneBuilder
{
    public const int HelpSortingOrder = 800;

    private static string Inv(int n) => n.ToString(CultureInfo.InvariantCulture);

    private void BuildTooltips(GameObject canvas, PauseMenu pause)
    {
        // Its own canvas over the HUD and its dialogs, under the pause menu and the adverts.
        var layer = _scene.CreateObject("TooltipCanvas");
        layer.AddComponent<Canvas>(c => c.SortingOrder = HelpSortingOrder);
        layer.AddComponent<RectTransform>(r => r.Stretch());
        var panel = Element(layer, "Tooltip", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 40));
        Box(panel, new Color(0.06f, 0.07f, 0.1f, 0.94f), 10f, raycast: false);
        var label = Label(Element(panel.GameObject, "Text", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero).Stretch(), "", 18, Color.White, bold: false);
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 10;
        label.ResizeTextMaxSize = 18;
        var tips = layer.AddComponent<Tooltips>(t =>
        {
            t.panel = panel;
            t.label = label;
            t.pause = pause;
        });

        var damages = new List<Collision_Manager>();
        _scene.FindComponents(damages, includeInactive: true);
        var scores = damages.Count > 0 ? damages[0] : null;
        void Tip(GameObject? element, Func<string?> text)
        {
            if (element?.GetComponent<RectTransform>() is { } rt) tips.entries.Add(new Tooltips.Entry { Element = rt, Text = text });
        }

        var slots = canvas.Find("Slots");
        var main = slots?.Find("MainSlot");
        Tip(main, () => SlotTip(SlotIcon(main), scores, inHand: true));
        Tip(Registry.slot_bt2?.GameObject, () => SlotTip(SlotIcon(Registry.slot_bt2?.GameObject), scores, inHand: false) ?? "Empty: levels bring new items here");
        Tip(Registry.slot_bt3?.GameObject, () => SlotTip(SlotIcon(Registry.slot_bt3?.GameObject), scores, inHand: false) ?? "Empty: levels bring new items here");
        Tip(Registry.slot_bt4?.GameObject, () => SlotTip(SlotIcon(Registry.slot_bt4?.GameObject), scores, inHand: false)
            ?? "Empty: the item in hand waits here while you use a reward weapon");
        Tip(Registry.slot_bt5?.GameObject, () => RewardTip(SlotIcon(Registry.slot_bt5?.GameObject), scores));

        var shop = Ablity_Manager.ablity_Manager?.GameObject ?? canvas.Find("AbilityShop");
        Tip(shop, () => shop?.GetComponent<Button>() is { Interactable: true }
            ? "Abilities: buy Double Attack and Fire"
            : "Abilities unlock at level 6");
        Tip(Registry.ablity_l, () => AbilityTip(1));
        Tip(Registry.ablity_2, () => AbilityTip(2));
        Tip(Registry.buy_ablitybt1?.GameObject, () => AbilityTip(1));
        Tip(Registry.buy_ablitybt2?.GameObject, () => AbilityTip(2));
        Tip(canvas.Find("ReloadButton"), () => "Reload: sets the yard up afresh; your progress stays");
        Tip(canvas.Find(GarageButtonName), () => "Garage (G): buy and drive better cars, or a new one");
        Button?[] buys = [Registry.buy_car2, Registry.buy_car3, Registry.buy_car4];
        Button?[] drives = [Registry.switch_car2, Registry.switch_car3, Registry.switch_car4];
        for (var i = 0; i < 3; i++)
        {
            var slot = i + 2;
            var image = slot switch { 2 => Registry.img_slotcar2, 3 => Registry.img_slotcar3, _ => Registry.img_slotcar4 };
            Tip(buys[i]?.GameObject, () => CarTip(image?.Sprite?.Name, "Buy"));
            Tip(drives[i]?.GameObject, () => CarTip(image?.Sprite?.Name, "Drive"));
        }
        Tip(_newCarButton?.GameObject, () => "A new car, free: the one in play comes back undamaged");
        Tip(Registry.img_currentcar?.GameObject.Transform.Parent?.GameObject, () => CarTip(Registry.img_currentcar?.Sprite?.Name, "In play"));

        // The turntable by the shed shows the best car, as something to save up for.
        var showroom = _scene.FindObject("Showroom");
        if (showroom != null)
        {
            tips.entries.Add(new Tooltips.Entry
            {
                Area = () => WorldArea(showroom.Transform.Position + new Vector3(0, 0.6f, 0), 1.3f),
                Text = () => "On show: car 4, " + Inv(BuyCarManager.PriceOf(4)) + " in the garage. It adds " + Percent(BuyCarManager.BonusOf(4)) + " to every hit",
            });
        }
    }

    private static string? SlotIcon(GameObject? slot) => slot?.Find("Icon")?.GetComponent<Image>()?.Sprite?.Name;

    /// <summary>The screen rectangle of a ball of <paramref name="radius"/> metres in the yard, while it is in view.</summary>
    private ScreenRect? WorldArea(Vector3 centre, float radius)
    {
        var cam = _scene.MainCamera;
        if (cam == null) return null;
        var c = cam.WorldToScreenPoint(centre);
        if (c.Z <= 0f) return null;
        var edge = cam.WorldToScreenPoint(centre + cam.Transform.Right * radius);
        var r = MathF.Abs(edge.X - c.X);
        return new ScreenRect(c.X - r, c.Y - r * 0.7f, 2 * r, 1.4f * r);
    }

    private static string Percent(float bonus) => "+" + Inv((int)MathF.Round(bonus * 100f)) + "%";

    private static string? CarTip(string? icon, string verb)
    {
        var n = icon == TAG.CAR1 ? 1 : icon == TAG.CAR2 ? 2 : icon == TAG.CAR3 ? 3 : icon == TAG.CAR4 ? 4 : 0;
        if (n == 0) return null;
        var bonus = BuyCarManager.BonusOf(n);
        var what = bonus > 0f ? Percent(bonus) + " on every hit" : "no bonus on a hit";
        return verb + " car " + Inv(n) + ": " + what;
    }

    /// <summary>An item's name as a player reads it.</summary>
    internal static string Named(string item) =>
        item == TAG.WOODENBARREL ? "Wooden barrel"
        : item == TAG.BARREL ? "Exploding barrel"
        : item == TAG.POISON ? "Poison bottle"
        : item == TAG.LIQUOR ? "Liquor bottle"
        : item == TAG.M1A1 || item == TAG.M79 || item.Length < 2 ? item
        : item[..1] + item[1..].ToLowerInvariant();

    private static int? DamageOf(string item, Collision_Manager? scores, PublicObjectHolder r)
    {
        if (scores == null) return null;
        var info = ItemCatalogue.Of(item);
        if (info?.Damage != null) return info.Damage(scores);
        // A gun scores with its projectile.
        var bullet = info?.Gun?.Invoke(r)?.GetComponent<GunShoot>()?.m1a1_bullet?.Tag;
        return ItemCatalogue.Of(bullet)?.Damage?.Invoke(scores);
    }

    private string? SlotTip(string? item, Collision_Manager? scores, bool inHand)
    {
        if (item == null || ItemCatalogue.Of(item) is not { Kind: ItemKind.Throwable or ItemKind.Gun }) return null;
        var damage = DamageOf(item, scores, Registry);
        var text = (inHand ? "In hand: " : "") + Named(item) + (damage is { } d ? ", " + Inv(d) + " a hit" : "");
        return inHand ? text : text + ". Click or press its key to take it";
    }

    private string RewardTip(string? item, Collision_Manager? scores)
    {
        if (item == null || ItemCatalogue.Of(item) is not { IsReward: true } info) return "Reward weapons are offered here for watching an advert";
        var damage = DamageOf(item, scores, Registry);
        return "Watch an advert for the " + Named(item) + ": " + Inv(info.Capacity) + (info.IsGun ? " rounds" : " throws") +
               (damage is { } d ? ", " + Inv(d) + " a hit" : "");
    }

    private string AbilityTip(int index)
    {
        var ability = _ability;
        var length = index == 1 ? ability.cooldowntime : ability.cooldowntime2;
        var active = Inv((int)MathF.Round(length / 2f));
        var price = Inv(index == 1 ? Ablity_Manager.Price1 : Ablity_Manager.Price2);
        return index == 1
            ? "Double Attack: two of every throw and shot for " + active + " s. Price " + price
            : "Fire: burning hits with bonus damage for " + active + " s. Price " + price;
    }
}
