namespace Dentmaker.Game;

public sealed partial class LoadInfo
{
    /// <summary>
    /// Brings back, when play starts, the reward weapon's ammunition as it was left and the controls of the
    /// abilities the player bought. Runs after the slots are restored and the bars are built.
    /// </summary>
    public void start_game_show_bullet()
    {
        var r = PublicObjectHolder.publicObject;
        var main = SlotPress.slotPressmain?.mains_slots_weapons_image?.Sprite?.Name;
        // Only the reward items have an ammunition capacity; any other main item leaves the bar as it is.
        var capacity = ItemCatalogue.CapacityOf(main);
        if (capacity > 0)
        {
            r.bulletamount?.SetActive(true);
            if (HealthBar.healthbar_bullet != null) HealthBar.healthbar_bullet.defaultHealth = capacity;
            if (EnemyHealth.bulletamount != null) EnemyHealth.bulletamount.Health = load_bullet();
        }
        if (load_ablity(1))
        {
            r.ablity_l?.SetActive(true);
            r.buy_ablitybt1?.GameObject.SetActive(false);
        }
        if (load_ablity(2))
        {
            r.ablity_2?.SetActive(true);
            r.buy_ablitybt2?.GameObject.SetActive(false);
        }
    }
}
