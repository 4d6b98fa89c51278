/*
 * Holds the texts that ItemCatalogue keys its rows by; lookup is ordinal, so a differently cased
 * name finds no row and gets capacity 0.
 */
namespace Dentmaker.Game;

/// <summary>The item names. Every slot, icon, tag and save entry speaks of items by these texts.</summary>
public static class TAG
{
    public static readonly string HAMMER = "HAMMER";
    public static readonly string CROWBAR = "CROWBAR";
    public static readonly string VASE = "VASE";
    public static readonly string MELON = "MELON";
    public static readonly string LAPTOP = "LAPTOP";
    public static readonly string LIQUOR = "LIQUOR";
    /// <summary>
    /// Tags the car under attack; it has no icon, unlike the garage entries CAR1 to CAR4.
    /// </summary>
    public static readonly string CARS = "CARS";
    public static readonly string WOODENBARREL = "WOODENBARREL";
    public static readonly string CAR1 = "CAR1";
    public static readonly string CAR2 = "CAR2";
    public static readonly string CAR3 = "CAR3";
    public static readonly string CAR4 = "CAR4";
    public static readonly string M1A1 = "M1A1";
    public static readonly string GATLING = "GATLING";
    public static readonly string M79 = "M79";
    /// <summary>
    /// Thrown with 15 rounds, whereas WOODENBARREL needs none and is fragile.
    /// </summary>
    public static readonly string BARREL = "BARREL";
    public static readonly string REVOLVER = "REVOLVER";
    public static readonly string POISON = "POISON";
    /// <summary>
    /// An empty slot carries this name and its icon, not null.
    /// </summary>
    public static readonly string ALPHA = "ALPHA";
    /// <summary>
    /// Projectile tags have only a damage field, so IconByName finds no icon for them.
    /// </summary>
    public static readonly string BULLET1 = "BULLET1";
    public static readonly string BULLET2 = "BULLET2";
    public static readonly string BULLET3 = "BULLET3";
}
