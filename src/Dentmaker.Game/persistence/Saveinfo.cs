using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// Save operations for counters and flags. Experience earned from hits is buffered and added to the stored
/// total every three seconds.
/// </summary>
public sealed class Saveinfo : Component
{
    [ThreadStatic] public static Saveinfo saveinfo = null!;

    /// <summary>Experience earned since the last transfer to the save file.</summary>
    public int temp_totall_exp;

    private SaveStore Store => Scene.SaveStore;

    protected override void Awake()
    {
        saveinfo = this;
        InvokeRepeating(nameof(save_exp), 3f, 3f);
    }

    // The scene only goes away when the game quits or reloads; keep the experience still pending.
    protected override void OnDestroy()
    {
        save_exp();
        if (saveinfo == this) saveinfo = null!;
    }

    public void save_temp_exp(int damage) => temp_totall_exp += damage;

    /// <summary>Adds the pending experience to the stored total.</summary>
    public void save_exp()
    {
        var total = unchecked(LoadInfo.ReadExp(Store) + temp_totall_exp);
        Store.Save(SaveMark.totallexp, total);
        temp_totall_exp = 0;
        LastTransferredTotal = total;
    }

    /// <summary>The total the last transfer wrote, so a caller can tell nothing changed without reading the file.</summary>
    internal int? LastTransferredTotal { get; private set; }

    public void save_bullet(int bullet) => Store.Save(SaveMark.bullet, bullet);

    public void save_playerlevels(int level)
    {
        Store.Save(SaveMark.player_level, level);
        GameEvents.Of(Scene).RaiseLevelSaved(level);
    }

    public void save_carindex(int index) => Store.Save(SaveMark.carindex, index);

    public void save_doller(int doller) => Store.Save(SaveMark.totalldoller, doller);

    public void save_ablity_unclock(int index)
    {
        if (index == 1) Store.Save(SaveMark.ablity_1_unlocked, true);
        else if (index == 2) Store.Save(SaveMark.ablity_2_unlocked, true);
    }

    public void save_car_index(int index)
    {
        if (index is 2 or 3 or 4) Store.Save(SaveMark.carindex, index);
    }

    public void save_car_unclock(int index)
    {
        var key = index switch
        {
            2 => SaveMark.car_2_unlocked,
            3 => SaveMark.car_3_unlocked,
            4 => SaveMark.car_4_unlocked,
            _ => null,
        };
        if (key != null) Store.Save(key, true);
    }
}
