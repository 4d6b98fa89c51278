/*
 * Checks the save and load operations against the store, driving a whole game world through
 * simulated seconds. Calls go through the static instances Saveinfo, LoadInfo and Set_Doller, so
 * each test builds its GameWorld before touching them. Earned experience and dollars reach the
 * store later than the call that adds them, through repeating timers or on quitting, and the run
 * lengths are chosen around those moments.
 */
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Persistence;

public sealed class SaveOperationsTests
{
    [Fact]
    public void A_fresh_install_reads_every_default()
    {
        using var w = new GameWorld();
        var load = LoadInfo.loadinfo;

        Assert.Equal((0, 0, 0, 0, 0), (load.load_doller(), load.load_exp(), load.load_level(), load.load_bullet(), load.load_carindex()));
        Assert.False(load.load_ablity(1) || load.load_ablity(2) || load.load_unlockedcar(2) || load.load_unlockedcar(3) || load.load_unlockedcar(4));
        Assert.Equal("0", w.DollarLabel);
    }

    [Fact]
    public void Pending_experience_is_added_to_the_stored_total_by_the_three_second_transfer()
    {
        using var w = new GameWorld(s => s.Save("totallexp", 100));
        Saveinfo.saveinfo.save_temp_exp(40);
        Saveinfo.saveinfo.save_temp_exp(40);
        // Stops short of the transfer at 3 s, so the store still holds the seeded 100; the next
        // 0.2 s cross it and give 100 + 40 + 40 = 180.
        w.Run(2.9f);
        Assert.Equal(100, w.Save.Load("totallexp", -1));

        w.Run(0.2f);

        Assert.Equal(180, w.Save.Load("totallexp", -1));
        Assert.Equal(0, Saveinfo.saveinfo.temp_totall_exp);
    }

    [Fact]
    public void Operations_outside_their_tables_write_and_read_nothing()
    {
        using var w = new GameWorld();
        Saveinfo.saveinfo.save_car_unclock(2);
        Saveinfo.saveinfo.save_ablity_unclock(1);
        Saveinfo.saveinfo.save_ablity_unclock(2);
        // Three valid unlocks come first, so the byte comparison is made on a file that already
        // has content.
        var before = w.SavedBytes();

        Saveinfo.saveinfo.save_ablity_unclock(3);
        Saveinfo.saveinfo.save_car_unclock(1);
        Saveinfo.saveinfo.save_car_index(1);

        Assert.Equal(before, w.SavedBytes());
        Assert.True(LoadInfo.loadinfo.load_unlockedcar(2));
        Assert.False(LoadInfo.loadinfo.load_unlockedcar(1));
        Assert.False(LoadInfo.loadinfo.load_ablity(0));
    }

    [Fact]
    public void Dollars_reach_the_save_within_five_seconds_and_a_bad_label_changes_nothing()
    {
        using var w = new GameWorld();
        w.Step();
        Set_Doller.set_Doller.set_doller(25);
        Assert.Equal("25", w.DollarLabel);
        w.Run(5f);
        Assert.Equal(25, w.Save.Load("totalldoller", -1));

        // The comma keeps the label from being read as a whole number, so adding 5 must change
        // neither the label nor the saved 25.
        w.Registry.doller!.Value = "1,000";
        Set_Doller.set_Doller.set_doller(5);
        w.Run(5f);

        Assert.Equal("1,000", w.DollarLabel);
        Assert.Equal(25, w.Save.Load("totalldoller", -1));
    }

    [Fact]
    public void Quitting_keeps_dollars_and_experience_earned_since_the_last_timed_save()
    {
        using var w = new GameWorld();
        w.Step();
        Set_Doller.set_Doller.set_doller(70);
        Saveinfo.saveinfo.save_temp_exp(70);
        w.Run(1f);

        w.Session.Quit();

        // A second store on the same folder reads what is on disk. Only about a second has run,
        // less than either timer's period, so the quit itself must have written both totals.
        var store = new SaveStore(w.Dir, new Log { ToConsole = false });
        Assert.Equal(70, store.Load("totalldoller", -1));
        Assert.Equal(70, store.Load("totallexp", -1));
    }

    [Fact]
    public void Quitting_before_the_first_frame_keeps_the_saved_dollars()
    {
        using var w = new GameWorld(s => s.Save("totalldoller", 4321));

        // No frame has run yet, and the quit must still not overwrite the saved 4321.
        w.Session.Quit();

        Assert.Equal(4321, new SaveStore(w.Dir, new Log { ToConsole = false }).Load("totalldoller", -1));
    }
}
