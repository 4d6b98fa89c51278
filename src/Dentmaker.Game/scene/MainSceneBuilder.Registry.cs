using System.Numerics;
using Dentmaker.Platform;
using static Dentmaker.Game.Content.UiFactory;

namespace Dentmaker.Game.Content;

/// <summary>The registry: the sprites every part of the yard shows.</summary>
public sealed partial class MainSceneBuilder
{
    // ---- icons ----

    /// <summary>Every item's icon, named with its item name, in the registry field its row names.</summary>
    private void BuildIcons()
    {
        foreach (var item in ItemCatalogue.All)
            if (item.Icon != null) item.Icon(_registry) = new Sprite(item.Name);
    }
}
