using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>Load operations for counters and flags, each with a fixed default; also the start-of-play restore.</summary>
public sealed partial class LoadInfo : Component
{
    [ThreadStatic] public static LoadInfo loadinfo = null!;

    private SaveStore Store => Scene.SaveStore;

    protected override void Awake() => loadinfo = this;

    // A reloaded scene registers its own; until then the slot holds nothing rather than a dead component.
    protected override void OnDestroy()
    {
        if (loadinfo == this) loadinfo = null!;
    }

    internal static int ReadExp(SaveStore store) => store.Load(SaveMark.totallexp, 0);

    public int load_bullet() => Store.Load(SaveMark.bullet, 0);

    public int load_carindex() => Store.Load(SaveMark.carindex, 0);

    public bool load_ablity(int index) => index switch
    {
        1 => Store.Load(SaveMark.ablity_1_unlocked, false),
        2 => Store.Load(SaveMark.ablity_2_unlocked, false),
        _ => false,
    };

    public bool load_unlockedcar(int index) => index switch
    {
        2 => Store.Load(SaveMark.car_2_unlocked, false),
        3 => Store.Load(SaveMark.car_3_unlocked, false),
        4 => Store.Load(SaveMark.car_4_unlocked, false),
        _ => false,
    };

    public int load_exp() => ReadExp(Store);

    public int load_level() => Store.Load(SaveMark.player_level, 0);

    public int load_doller() => Store.Load(SaveMark.totalldoller, 0);
}
