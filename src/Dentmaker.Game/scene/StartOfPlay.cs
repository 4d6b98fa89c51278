using Dentmaker.Platform;

namespace Dentmaker.Game.Content;

/// <summary>Starts play once every component has started: the main slot's item becomes the weapon, and a reward weapon and bought abilities come back.</summary>
public sealed class StartOfPlay : Component
{
    protected override void Start()
    {
        // The ammunition bar lives under the registry's bar object, so showing and hiding that object shows
        // and hides the bar.
        var ammoBar = HealthBar.healthbar_bullet?.HealthbarTemplate;
        var holder = PublicObjectHolder.publicObject?.bulletamount;
        if (ammoBar != null && holder != null) ammoBar.Transform.SetParent(holder.Transform, false);

        SlotPress.slotPressmain?.startplay_setmain_weapons();
        LoadInfo.loadinfo?.start_game_show_bullet();
    }
}
