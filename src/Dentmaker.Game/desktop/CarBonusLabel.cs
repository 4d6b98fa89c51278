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
        return bonus > 0f ? "+" + ((int)MathF.Round(bonus * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "% a hit" : "no bonus";
    }
}
