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

    /// <summary>1 to 4 for a car's picture name, in the garage's order; 0 for anything else.</summary>
    public static int NumberOf(string? car)
    {
        var cars = ItemCatalogue.Cars;
        for (var i = 0; i < cars.Length; i++)
            if (cars[i].Name == car) return i + 1;
        return 0;
    }

    public static string Describe(string? car)
    {
        var n = NumberOf(car);
        var bonus = BuyCarManager.BonusOf(n);
        if (n == 0) return "";
        return bonus > 0f ? "+" + ((int)MathF.Round(bonus * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "% a hit" : "no bonus";
    }
}
