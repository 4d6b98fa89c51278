/*
 * Fills the registry with the sprites for weapons, items and cars, each made from a TAG constant,
 * so the tag that marks a thrown item also picks its picture. BuildSlots reads five of them for
 * the slot bar's first icons, so BuildIcons has to run before it.
 */
using System.Numerics;
using Dentmaker.Platform;
using static Dentmaker.Game.Content.UiFactory;

namespace Dentmaker.Game.Content;

/// <summary>The registry: the sprites every part of the yard shows.</summary>
public sealed partial class MainSceneBuilder
{
    // ---- icons ----

    private void BuildIcons()
    {
        var r = _registry;
        r.sprite_hammer = new Sprite(TAG.HAMMER);
        r.sprite_crowbar = new Sprite(TAG.CROWBAR);
        // Shown first in the fourth slot, with sprite_m1a1 in the fifth.
        r.sprite_aplha = new Sprite(TAG.ALPHA);
        r.sprite_m1a1 = new Sprite(TAG.M1A1);
        r.sprite_vase = new Sprite(TAG.VASE);
        r.sprite_gatling = new Sprite(TAG.GATLING);
        r.sprite_m79 = new Sprite(TAG.M79);
        r.sprite_melon = new Sprite(TAG.MELON);
        r.sprite_laptop = new Sprite(TAG.LAPTOP);
        r.sprite_barrel = new Sprite(TAG.BARREL);
        r.sprite_revolver = new Sprite(TAG.REVOLVER);
        r.sprite_liquor = new Sprite(TAG.LIQUOR);
        r.sprite_poison = new Sprite(TAG.POISON);
        r.sprite_woodenbarral = new Sprite(TAG.WOODENBARREL);
        r.sprite_car1 = new Sprite(TAG.CAR1);
        r.sprite_car2 = new Sprite(TAG.CAR2);
        r.sprite_car3 = new Sprite(TAG.CAR3);
        r.sprite_car4 = new Sprite(TAG.CAR4);
    }
}
