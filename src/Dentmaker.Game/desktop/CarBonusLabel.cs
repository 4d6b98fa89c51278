using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>Under a car's picture in the garage: what that car adds to every hit. It follows the picture, which a switch swaps.</summary>
public sealed class CarBonusLabel : Component
{
    public Image? car;
    public Text? label;

    private Sprite? _shown;

    protected override void Update()
    {
        var sprite = car?.Sprite;
        if (label == null || sprite == _shown) return;
        _shown = sprite;
        label.Value = Describe(sprite?.Name);
    }

    public static string Describe(string? car)
    {
        var n = ItemCatalogue.CarNumber(car);
        var bonus = BuyCarManager.BonusOf(n);
        if (n == 0) return "";
        return bonus > 0f ? Percent(bonus) + " a hit" : "no bonus";
    }

    /// <summary>A car's bonus as the garage and its tips write it: "+35%".</summary>
    public static string Percent(float bonus) => "+" + ((int)MathF.Round(bonus * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
}
