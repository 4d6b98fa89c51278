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
        foreach (var item in AmmunitionItems)
        {
            if (main != item) continue;
            r.bulletamount?.SetActive(true);
            if (HealthBar.healthbar_bullet != null) HealthBar.healthbar_bullet.defaultHealth = SlotPress.CapacityOf(item);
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

    private static readonly string[] AmmunitionItems = [TAG.M1A1, TAG.GATLING, TAG.M79, TAG.BARREL, TAG.REVOLVER, TAG.POISON];
}
