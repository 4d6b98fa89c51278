/*
 * Saving and loading share one spelling per stored value through these constants, so changing a
 * string makes values saved under the old one load as defaults.
 */
namespace Dentmaker.Game;

/// <summary>Every key of the save file. No other key is ever written or read.</summary>
public static class SaveMark
{
    public static readonly string extra_damage = "extra_damage";
    public static readonly string totalldoller = "totalldoller";
    public static readonly string totallexp = "totallexp";
    public static readonly string player_level = "player_level";
    public static readonly string bullet = "bullet";
    /// <summary>
    /// Holds 0 for car 1 but 2, 3 or 4 for the others; show_car has no case for 1.
    /// </summary>
    public static readonly string carindex = "carindex";
    public static readonly string main_slots = "main_slots";
    public static readonly string slots2 = "slots2";
    public static readonly string slots3 = "slots3";
    public static readonly string slots4 = "slots4";
    public static readonly string slots5 = "slots5";
    public static readonly string currentcarimg = "currentcarimg";
    /// <summary>
    /// Holds an icon name that switch_car swaps with currentcarimg: after the first switch to car
    /// 2, this slot names car 1's icon.
    /// </summary>
    public static readonly string buyslotimg2 = "buyslotimg2";
    public static readonly string buyslotimg3 = "buyslotimg3";
    public static readonly string buyslotimg4 = "buyslotimg4";
    public static readonly string ablity_1_unlocked = "ablity_1_unlocked";
    public static readonly string ablity_2_unlocked = "ablity_2_unlocked";
    public static readonly string car_2_unlocked = "car_2_unlocked";
    public static readonly string car_3_unlocked = "car_3_unlocked";
    public static readonly string car_4_unlocked = "car_4_unlocked";
}
