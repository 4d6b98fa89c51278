/*
 * Builds the guidance around the HUD: tooltips, the level-up card, a first-start line, a note
 * after a reload, rings for running abilities and bonus labels under the cars. BuildHelpLayers has
 * to run before BuildTooltips, BuildLevelUpCard and BuildReloadNote, which hang their objects on
 * the two canvases it keeps in fields. The build methods create widgets and hand them to
 * components that drive them later. Tooltip texts are functions, not strings, so they reflect the
 * slots, the shop and the cars at the moment they are asked for. Controls are found through
 * Registry or by object name, so the HUD and the garage must exist first.
 */
using System.Globalization;
using System.Numerics;
using Dentmaker.Platform;
using static Dentmaker.Game.Content.UiFactory;

namespace Dentmaker.Game.Content;

/// <summary>Help for a player who meets the game cold: tooltips on every HUD control.</summary>
public sealed partial class MainSceneBuilder
{
    /// <summary>
    /// The level-up canvas sits 10 below this, at 790, so a tooltip is drawn over the card.
    /// </summary>
    public const int HelpSortingOrder = 800;

    /// <summary>
    /// Keeps numbers in the texts the same whatever the player's locale is.
    /// </summary>
    private static string Inv(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Both layers are null until BuildHelpLayers has run, although their type says otherwise; the
    /// initialiser only quiets the compiler.
    /// </summary>
    private GameObject _tooltipLayer = null!;
    private GameObject _levelUpLayer = null!;

    /// <summary>
    /// Canvases of their own over the HUD and its dialogs, under the pause menu and the adverts. Made before the
    /// HUD's canvas, like the intro's: a bar takes the last overlay canvas there is, and the bars belong on the HUD's.
    /// </summary>
    private void BuildHelpLayers()
    {
        GameObject Layer(string name, int order)
        {
            // A layer is a root object with its own Canvas, so its sorting order does not depend
            // on the HUD's.
            var layer = _scene.CreateObject(name);
            layer.AddComponent<Canvas>(c => c.SortingOrder = order);
            layer.AddComponent<RectTransform>(r => r.Stretch());
            return layer;
        }
        _levelUpLayer = Layer("LevelUpCanvas", HelpSortingOrder - 10);
        _tooltipLayer = Layer("TooltipCanvas", HelpSortingOrder);
    }

    /// <summary>
    /// Makes a single panel and label shared by all the entries; each entry pairs a place on the
    /// screen with a function for its text. A text function may return null when there is nothing
    /// to say, as SlotTip does.
    /// </summary>
    private void BuildTooltips(GameObject canvas, PauseMenu pause)
    {
        var layer = _tooltipLayer;
        var panel = Element(layer, "Tooltip", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 40));
        Box(panel, new Color(0.06f, 0.07f, 0.1f, 0.94f), 10f, raycast: false);
        var label = Label(Element(panel.GameObject, "Text", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero).Stretch(), "", 18, Color.White, bold: false);
        // Tips differ in length while the label keeps its bounds, so the font may shrink from 18
        // down to 10 to fit.
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 10;
        label.ResizeTextMaxSize = 18;
        var tips = layer.AddComponent<Tooltips>(t =>
        {
            t.panel = panel;
            t.label = label;
            t.pause = pause;
        });

        // Passes over a null element, or one without a RectTransform, without an error. A control
        // that is renamed or built too late therefore just loses its tooltip.
        void Tip(GameObject? element, Func<string?> text)
        {
            if (element?.GetComponent<RectTransform>() is { } rt) tips.entries.Add(new Tooltips.Entry { Element = rt, Text = text });
        }

        var slots = canvas.Find("Slots");
        var main = slots?.Find("MainSlot");
        // No fallback text here, unlike the slots below: with nothing usable in hand the result is
        // null.
        Tip(main, () => SlotTip(SlotIcon(main), inHand: true));
        // SlotTip gives null for an empty slot and for anything that is neither a throwable nor a
        // gun, and the text after ?? then takes over.
        Tip(Registry.slot_bt2?.GameObject, () => SlotTip(SlotIcon(Registry.slot_bt2?.GameObject), inHand: false) ?? "Empty: levels bring new items here");
        Tip(Registry.slot_bt3?.GameObject, () => SlotTip(SlotIcon(Registry.slot_bt3?.GameObject), inHand: false) ?? "Empty: levels bring new items here");
        Tip(Registry.slot_bt4?.GameObject, () => SlotTip(SlotIcon(Registry.slot_bt4?.GameObject), inHand: false)
            ?? "Empty: the item in hand waits here while you use a reward weapon");
        // RewardTip has its own text for an empty slot, so it needs no fallback.
        Tip(Registry.slot_bt5?.GameObject, () => RewardTip(SlotIcon(Registry.slot_bt5?.GameObject)));

        // Prefers the manager's static instance and falls back to a search by name. The object is
        // settled once here, but whether its button is interactable is checked each time the text
        // is made; an object without a Button reads as locked.
        var shop = Ablity_Manager.ablity_Manager?.GameObject ?? canvas.Find("AbilityShop");
        Tip(shop, () => shop?.GetComponent<Button>() is { Interactable: true }
            ? "Abilities: buy Double Attack and Fire"
            : "Abilities unlock at level 6");
        // Mind the spelling: this field ends in the letter l, the next one in the digit 2.
        Tip(Registry.ablity_l, () => AbilityTip(1));
        Tip(Registry.ablity_2, () => AbilityTip(2));
        Tip(Registry.buy_ablitybt1?.GameObject, () => AbilityTip(1));
        Tip(Registry.buy_ablitybt2?.GameObject, () => AbilityTip(2));
        Tip(canvas.Find("ReloadButton"), () => "Reload: sets the yard up afresh from your progress, which stays");
        Tip(canvas.Find(GarageButtonName), () => "Garage (G): buy and drive better cars, or a new one");
        Button?[] buys = [Registry.buy_car2, Registry.buy_car3, Registry.buy_car4];
        Button?[] drives = [Registry.switch_car2, Registry.switch_car3, Registry.switch_car4];
        for (var i = 0; i < 3; i++)
        {
            // Slot and image are declared inside the loop, so each pair of lambdas keeps its own.
            var slot = i + 2;
            // The image is chosen once, but its sprite's name is read each time the tip is made,
            // so the tip names whichever car the slot shows by then.
            var image = slot switch { 2 => Registry.img_slotcar2, 3 => Registry.img_slotcar3, _ => Registry.img_slotcar4 };
            Tip(buys[i]?.GameObject, () => CarTip(image?.Sprite?.Name, "Buy"));
            Tip(drives[i]?.GameObject, () => CarTip(image?.Sprite?.Name, "Drive"));
        }
        Tip(_newCarButton?.GameObject, () => "A new car, free: the one in play comes back undamaged");
        // The parent is the whole card, so the tip covers all of it and not just the picture.
        Tip(Registry.img_currentcar?.GameObject.Transform.Parent?.GameObject, () => CarTip(Registry.img_currentcar?.Sprite?.Name, "In play"));

        // The turntable by the shed shows the best car, as something to save up for.
        var showroom = _scene.FindObject("Showroom");
        // The showroom is an object in the yard with no RectTransform, so its entry supplies an
        // Area function instead of an Element. Without the object there is no entry.
        if (showroom != null)
        {
            tips.entries.Add(new Tooltips.Entry
            {
                Area = () => WorldArea(showroom.Transform.Position + new Vector3(0, 0.6f, 0), 1.3f),
                Text = () => "On show: car 4, " + Inv(BuyCarManager.PriceOf(4)) + " in the garage. It adds " + CarBonusLabel.Percent(BuyCarManager.BonusOf(4)) + " to every hit",
            });
        }
    }

    /// <summary>
    /// The slot images and the advert overlay are copied into the card's component once, so
    /// _mainSlot must be filled in and _advertOverlay set before this runs.
    /// </summary>
    private void BuildLevelUpCard(PauseMenu pause)
    {
        var layer = _levelUpLayer;
        var box = Element(layer, "LevelUpCard", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -84), new Vector2(560, 330));
        Box(box, Panel.WithAlpha(0.96f), 24f);
        // One group over the whole card lets its rows and lines fade together.
        var group = box.GameObject.AddComponent<CanvasGroup>();
        var title = Label(Element(box.GameObject, "Title", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(520, 60)), "LEVEL", 46, Gold);
        const int rows = 3;
        // The three arrays run in parallel, one index per row. Icons and texts start empty and are
        // handed to LevelUpCard to fill.
        var olds = new Image?[rows];
        var news = new Image?[rows];
        var texts = new Text?[rows];
        for (var i = 0; i < rows; i++)
        {
            // Rows start 78, 140 and 202 units below the top, 58 high with 4 between them. The
            // last ends at 260, which leaves 70 of the card's 330 units for the two 34-high lines
            // below.
            var row = Element(box.GameObject, "Row" + Inv(i + 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -78 - i * 62), new Vector2(520, 58));
            Box(row, new Color(1f, 1f, 1f, 0.07f), 14f, raycast: false);
            olds[i] = Icon(Element(row.GameObject, "Old", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(50, 50)), null, raycast: false);
            Label(Element(row.GameObject, "Arrow", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(64, 0), new Vector2(36, 40)), "\u2192", 30, Gold);
            news[i] = Icon(Element(row.GameObject, "New", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(104, 0), new Vector2(50, 50)), null, raycast: false);
            // Across the 520-wide row the old icon takes 10 to 60, the arrow 64 to 100, the new
            // icon 104 to 154 and this text 170 to 510. A wider icon or arrow means moving what
            // follows it.
            var text = Label(Element(row.GameObject, "Text", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(170, 0), new Vector2(340, 44)), "", 22, Color.White, TextAnchor.Left, bold: false);
            text.ResizeTextForBestFit = true;
            text.ResizeTextMinSize = 12;
            text.ResizeTextMaxSize = 22;
            texts[i] = text;
        }
        // The lines under the rows are placed when the card shows, below however many rows it has.
        var offers = Label(Element(box.GameObject, "Offers", new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(520, 34)), "", 20, PanelLight, bold: false);
        offers.ResizeTextForBestFit = true;
        offers.ResizeTextMinSize = 12;
        offers.ResizeTextMaxSize = 20;
        var abilities = Label(Element(box.GameObject, "Abilities", new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(520, 34)), "Abilities can be bought", 22, Gold);
        // On the canvas, not the card, so it keeps watching while the card is hidden.
        var card = layer.AddComponent<LevelUpCard>(c =>
        {
            c.group = group;
            c.card = box.GameObject;
            c.title = title;
            c.oldIcons = olds;
            c.newIcons = news;
            c.rowTexts = texts;
            c.offers = offers;
            c.abilities = abilities;
            c.advert = _advertOverlay;
            c.pause = pause;
            // The order counts: the slot in hand comes first, then slots 2, 3 and 4. The reward
            // slot is not among them.
            c.slots = [_mainSlot.mains_slots_weapons_image, _mainSlot.slots_weapons_image2, _mainSlot.slots_weapons_image3, _mainSlot.slots_weapons_image4];
        });
        // The whole card is its button: a click on it fades it and reaches nothing behind.
        Button(box, card.Dismiss);
    }

    private static void BuildFirstStartHelp(GameObject canvas)
    {
        var line = Element(canvas, "FirstStartHelp", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 160), new Vector2(640, 50));
        // Low on the canvas, under the controls and the dialogs: just over the crosshair, which is first.
        line.Transform.SetSiblingIndex(1);
        Box(line, new Color(0.06f, 0.07f, 0.1f, 0.78f), 20f, raycast: false);
        var text = Label(Element(line.GameObject, "Text", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero).Stretch(),
            "Click the car to throw. 1\u20135 pick a slot. Esc pauses.", 24, Color.White, bold: false);
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 12;
        text.ResizeTextMaxSize = 24;
        // The line lies over the yard, where the player clicks to throw, so it must not take the
        // clicks itself.
        var group = line.GameObject.AddComponent<CanvasGroup>(g => { g.BlocksRaycasts = false; g.Interactable = false; });
        line.GameObject.SetActive(false);
        // The component goes on the canvas because the line starts inactive; placed on the line,
        // it would not run to show it.
        canvas.AddComponent<FirstStartHelp>(h =>
        {
            h.line = line.GameObject;
            h.group = group;
        });
    }

    /// <summary>
    /// Needs the level-up layer and the reload control to exist already. The note hangs on that
    /// layer, while its component sits on the HUD canvas and stays active when the note is hidden.
    /// </summary>
    private void BuildReloadNote(GameObject canvas)
    {
        // Over the intro, which plays again in the new yard and dims the HUD.
        var note = Element(_levelUpLayer, "ReloadNote", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -84), new Vector2(560, 50));
        Box(note, new Color(0.06f, 0.07f, 0.1f, 0.85f), 20f, raycast: false);
        Label(Element(note.GameObject, "Text", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero).Stretch(),
            "The yard is set up afresh. Your progress is kept.", 22, Color.White, bold: false);
        var group = note.GameObject.AddComponent<CanvasGroup>(g => { g.BlocksRaycasts = false; g.Interactable = false; });
        note.GameObject.SetActive(false);
        canvas.AddComponent<ReloadNote>(r =>
        {
            r.note = note.GameObject;
            r.group = group;
        });
        // The local copy lets the click handler hold the scene alone and not this builder.
        var scene = _scene;
        // Adds to the handler that BuildTopRightControls gave the button and does not replace it.
        // If the button is not found, the note is simply never asked for from here.
        canvas.Find("ReloadButton")?.GetComponent<Button>()?.AddListener(() => ReloadNote.Ask(scene));
    }

    /// <summary>The ring and the seconds a running ability shows over its control.</summary>
    private static void AbilityTimeLeftRing(GameObject control, int index)
    {
        // Laid over the control as its child, with raycasts off further down, so the ring does not
        // take the clicks meant for the control.
        var ringRect = Centered(control, "TimeLeft", Vector2.Zero, new Vector2(90, 90));
        var ring = ringRect.GameObject.AddComponent<Image>(i =>
        {
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Radial360;
            // Only a band 6 wide is drawn, which leaves the middle free for the seconds.
            i.RingWidth = 6f;
            i.Color = Gold;
            i.RaycastTarget = false;
        });
        var seconds = Label(Centered(control, "SecondsLeft", Vector2.Zero, new Vector2(70, 40)), "", 30, Color.White);
        // Ring and seconds start hidden, while the component that gets them sits on the control
        // and so does not go inactive with them.
        ringRect.GameObject.SetActive(false);
        seconds.GameObject.SetActive(false);
        control.AddComponent<AbilityTimeLeft>(a =>
        {
            a.index = index;
            a.ring = ring;
            a.seconds = seconds;
        });
    }

    /// <summary>Each car's bonus under its picture in the garage, where "Better cars pay more per hit" said only that.</summary>
    private void BuildCarBonusLabels()
    {
        (Image? Car, float Y)[] cars = [(Registry.img_currentcar, -66f), (Registry.img_slotcar2, -40f), (Registry.img_slotcar3, -40f), (Registry.img_slotcar4, -40f)];
        // The offsets put each label just under its picture. A slot's picture is 104 high around y
        // = 40 and ends at -12, and its label spans -27 to -53; the larger picture of the car in
        // play ends at -54, with the label centred at -66.
        foreach (var (car, y) in cars)
        {
            var card = car?.Transform.Parent?.GameObject;
            // Skips a picture that was not built or has no parent, so the other cars still get
            // their labels.
            if (car == null || card == null) continue;
            var label = Label(Centered(card, "Bonus", new Vector2(0, y), new Vector2(150, 26)), "", 18, Gold);
            card.AddComponent<CarBonusLabel>(b =>
            {
                b.car = car;
                b.label = label;
            });
        }
    }

    /// <summary>
    /// The sprite's name doubles as the item's key in ItemCatalogue. A missing link on the way, be
    /// it the slot, its Icon child, the image or the sprite, gives null, which the callers treat as
    /// an empty slot.
    /// </summary>
    private static string? SlotIcon(GameObject? slot) => slot?.Find("Icon")?.GetComponent<Image>()?.Sprite?.Name;

    /// <summary>The screen rectangle of a ball of <paramref name="radius"/> metres in the yard, while it is in view.</summary>
    private ScreenRect? WorldArea(Vector3 centre, float radius)
    {
        var cam = _scene.MainCamera;
        if (cam == null) return null;
        var c = cam.WorldToScreenPoint(centre);
        // A depth of zero or less means the point is not in front of the camera, where its
        // projected X and Y would mislead.
        if (c.Z <= 0f) return null;
        // Stepping along the camera's own right axis keeps the second point at the same depth, so
        // the distance in X is the ball's radius on the screen.
        var edge = cam.WorldToScreenPoint(centre + cam.Transform.Right * radius);
        var r = MathF.Abs(edge.X - c.X);
        // The area is flattened to 0.7 of its width: a centre of (400, 300) with r = 50 gives a
        // rectangle from (350, 265), 100 wide and 70 high.
        return new ScreenRect(c.X - r, c.Y - r * 0.7f, 2 * r, 1.4f * r);
    }

    private static string? CarTip(string? icon, string verb)
    {
        var n = ItemCatalogue.CarNumber(icon);
        // Zero stands for an icon that is not a car's, and such a picture gets no tip.
        if (n == 0) return null;
        var bonus = BuyCarManager.BonusOf(n);
        var what = bonus > 0f ? CarBonusLabel.Percent(bonus) + " on every hit" : "no bonus on a hit";
        return verb + " car " + Inv(n) + ": " + what;
    }

    /// <summary>
    /// Takes the item's own damage if it is above zero. Otherwise it follows the item's gun to its
    /// GunShoot component and looks the bullet's tag up in the catalogue. Null means neither gave a
    /// positive figure, and the callers then leave the damage out of the text.
    /// </summary>
    private static int? DamageOf(string item, PublicObjectHolder r)
    {
        var info = ItemCatalogue.Of(item);
        if (info is { Damage: > 0 }) return info.Damage;
        // A gun scores with its projectile.
        var bullet = info?.Gun?.Invoke(r)?.GetComponent<GunShoot>()?.m1a1_bullet?.Tag;
        return ItemCatalogue.Of(bullet) is { Damage: > 0 } b ? b.Damage : null;
    }

    private string? SlotTip(string? item, bool inHand)
    {
        // Only throwables and guns are described; null lets the caller choose its own text for the
        // rest.
        if (item == null || ItemCatalogue.Of(item) is not { Kind: ItemKind.Throwable or ItemKind.Gun }) return null;
        var damage = DamageOf(item, Registry);
        var text = (inHand ? "In hand: " : "") + ItemCatalogue.DisplayName(item) + (damage is { } d ? ", " + Inv(d) + " a hit" : "");
        // The item in hand needs no invitation to take it, so only the waiting slots get the last
        // sentence.
        return inHand ? text : text + ". Click or press its key to take it";
    }

    private string RewardTip(string? item)
    {
        // An item that is not a reward counts as an empty slot here, so the result is never null.
        if (item == null || ItemCatalogue.Of(item) is not { IsReward: true } info) return "Reward weapons are offered here for watching an advert";
        var damage = DamageOf(item, Registry);
        return "Watch an advert for the " + ItemCatalogue.DisplayName(item) + ": " + Inv(info.Capacity) + (info.IsGun ? " rounds" : " throws") +
               (damage is { } d ? ", " + Inv(d) + " a hit" : "");
    }

    private string AbilityTip(int index)
    {
        var ability = _ability;
        var length = index == 1 ? ability.cooldowntime : ability.cooldowntime2;
        // The active time is taken as half the cooldown. MathF.Round sends an exact half to the
        // even number, so 25 gives 12.5 and shows 12, while 27 gives 13.5 and shows 14.
        var active = Inv((int)MathF.Round(length / 2f));
        var price = Inv(index == 1 ? Ablity_Manager.Price1 : Ablity_Manager.Price2);
        // An index other than 1 is treated as the second ability, here as in the choices above.
        return index == 1
            ? "Double Attack: two of every throw and shot for " + active + " s. Price " + price
            : "Fire: burning hits with bonus damage for " + active + " s. Price " + price;
    }
}
