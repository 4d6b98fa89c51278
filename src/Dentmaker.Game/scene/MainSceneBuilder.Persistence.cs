using System.Numerics;
using Dentmaker.Platform;
using static Dentmaker.Game.Content.UiFactory;

namespace Dentmaker.Game.Content;

/// <summary>Persistence: the figures that show the saved dollars and experience.</summary>
public sealed partial class MainSceneBuilder
{
    // ---- balances ----

    /// <summary>The dollar figure, top left, and the hidden experience figure; both show what the save holds.</summary>
    private void BuildBalances(GameObject canvas)
    {
        // Dollars, top left.
        var money = Element(canvas, "Dollars", new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -18), new Vector2(230, 56));
        Box(money, Panel, 28f, raycast: false);
        var coin = Element(money.GameObject, "Coin", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(44, 44));
        Icon(coin, new Sprite("COIN"), raycast: false);
        var label = Element(money.GameObject, "Amount", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(62, 0), new Vector2(160, 44));
        var dollarText = Label(label, "0", 30, Gold, TextAnchor.Left);
        _registry.doller = dollarText;
        money.GameObject.AddComponent<Set_Doller>(d => d.doller_text = dollarText);

        var expLabel = Element(canvas, "ExperienceFigure", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -18), new Vector2(10, 10));
        var expText = Label(expLabel, "0", 1, Color.Clear);
        expLabel.GameObject.AddComponent<Set_Experience>(e => e.experience_text = expText);
    }

    /// <summary>The strip that says progress is not being saved; hidden while saving works. It never takes a press.</summary>
    private static void BuildSaveWarning(GameObject canvas)
    {
        var holder = Element(canvas, "SaveWarning", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -104), new Vector2(1000, 52));
        var strip = Element(holder.GameObject, "Strip", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 52));
        Box(strip, new Color(0.62f, 0.1f, 0.08f, 0.9f), 12f, raycast: false);
        var text = Label(Centered(strip.GameObject, "Text", Vector2.Zero, new Vector2(980, 48)), "", 20, Color.White);
        strip.GameObject.SetActive(false);
        holder.GameObject.AddComponent<SaveWarning>(w =>
        {
            w.panel = strip.GameObject;
            w.message = text;
        });
    }
}
