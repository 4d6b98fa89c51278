/*
 * Checks how total experience turns into a level, a bar size and a bar count, both when a game
 * starts and when the bar fills during play. Each test seeds the save through GameWorld and steps
 * once so that the start places the player. It then reads the EnemyHealth and HealthBar singletons
 * and the saved values. Levelling happens inside a frame, so a full bar has no effect until the
 * world steps.
 */
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Combat;

public sealed class LevellingTests
{
    /// <summary>Fills the experience bar and lets one frame run the level-up.</summary>
    private static void FillBar(GameWorld w)
    {
        // Only the bar is filled here, no experience is earned, so the level that follows comes
        // from the saved total.
        EnemyHealth.enemyhealth.Health = (int)HealthBar.healthbar.defaultHealth;
        w.Step();
    }

    /// <summary>
    /// The count is the total less the level's starting total: level 2 starts at 200, so 201 shows
    /// 1, and level 7 starts at 4500, so 4600 shows 100.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(150, 1, 150)]
    [InlineData(201, 2, 1)]
    [InlineData(4600, 7, 100)]
    [InlineData(221500, 19, 100)]
    public void The_start_places_the_player_by_saved_total(int total, int level, int count)
    {
        using var w = new GameWorld(s => s.Save("totallexp", total));
        w.Step();

        Assert.Equal(count, EnemyHealth.enemyhealth.Health);
        Assert.Equal(w.Registry.LevelSpan(level), HealthBar.healthbar.defaultHealth);
        // Placing the player does not store a level: even the total shown as level 19 still loads
        // the fallback 0.
        Assert.Equal(0, w.Save.Load("player_level", 0));
    }

    /// <summary>
    /// The rows fit bars of 40000 laid end to end from 266400: 540432 is 266400 plus six bars plus
    /// 34032, and 306400 is exactly one bar on, so its count is 0.
    /// </summary>
    [Theory]
    // Past the last level's minimum every full bar applies the stored level again; the bar stands where it would.
    [InlineData(540432, 19, 19, 34032)]
    [InlineData(266401, 19, 19, 1)]
    [InlineData(306400, 0, 19, 0)]
    public void A_total_past_the_top_starts_on_the_stored_level_s_bar(int total, int stored, int level, int count)
    {
        using var w = new GameWorld(s =>
        {
            s.Save("totallexp", total);
            s.Save("player_level", stored);
        });
        w.Step();

        Assert.Equal(count, EnemyHealth.enemyhealth.Health);
        Assert.Equal(w.Registry.LevelSpan(level), HealthBar.healthbar.defaultHealth);
        // The "or" belongs to the name pattern, so the active check covers both labels. The
        // expected order relies on the left label coming first in the scene's objects.
        var labels = w.Scene.Objects.Where(o => o.ActiveInHierarchy && o.Name is "LVL LEFT" or "LVL RIGHT")
            .Select(o => o.GetComponent<Platform.Text>()!.Value).ToArray();
        Assert.Equal(["LVL 19", "LVL 20"], labels);
    }

    /// <summary>
    /// A level's starting total already belongs to it: 11899 saves level 9 and 11900 saves level
    /// 10.
    /// </summary>
    [Theory]
    [InlineData(200, 2)]
    [InlineData(500, 3)]
    [InlineData(11899, 9)]
    [InlineData(11900, 10)]
    [InlineData(221399, 18)]
    [InlineData(221400, 19)]
    public void A_full_bar_saves_the_level_of_the_total(int total, int level)
    {
        using var w = new GameWorld(s => s.Save("totallexp", total));
        w.Step();
        FillBar(w);

        Assert.Equal(level, w.Save.Load("player_level", 0));
        Assert.Equal(0, EnemyHealth.enemyhealth.Health);
        Assert.Equal(w.Registry.LevelSpan(level), HealthBar.healthbar.defaultHealth);
    }

    [Fact]
    public void The_first_level_up_comes_at_two_hundred_and_transfers_pending_experience()
    {
        using var w = new GameWorld();
        w.Step();
        Saveinfo.saveinfo.save_temp_exp(200);
        // Damage fills the bar while the 200 earned is still pending; the next frame moves it into
        // the saved total and clears the pending amount.
        EnemyHealth.enemyhealth.GetDamage(200);
        w.Step();

        Assert.Equal((200, 2), (w.Save.Load("totallexp", 0), w.Save.Load("player_level", 0)));
        Assert.Equal(0, Saveinfo.saveinfo.temp_totall_exp);
    }

    [Fact]
    public void Level_eighteen_fills_twice_before_level_nineteen_with_the_default_tables()
    {
        using var w = new GameWorld(s =>
        {
            s.Save("totallexp", 145401);
            s.Save("player_level", 17);
        });
        w.Step();
        var levels = new List<int>();
        // The totals run 181400, 217400 and 253400. Level 19 starts at 221400, so the second full
        // bar still saves 18 and only the third passes it.
        foreach (var earned in new[] { 35999, 36000, 36000 })
        {
            Saveinfo.saveinfo.save_temp_exp(earned);
            FillBar(w);
            levels.Add(w.Save.Load("player_level", 0));
        }

        Assert.Equal([18, 18, 19], levels);
    }

    [Fact]
    public void Past_the_last_threshold_the_stored_level_applies_again_and_the_file_is_not_rewritten_every_frame()
    {
        using var w = new GameWorld(s =>
        {
            s.Save("totallexp", 300000);
            s.Save("player_level", 19);
        });
        w.Step();
        FillBar(w);
        Assert.Equal((19, 0), (w.Save.Load("player_level", 0), EnemyHealth.enemyhealth.Health));
        Assert.Equal(w.Registry.level19exp, HealthBar.healthbar.defaultHealth);

        // Filled again and again, with nothing new earned, the bar levels up each time without a write.
        w.MarkSaveFile();
        for (var i = 0; i < 30; i++) FillBar(w);
        Assert.False(w.SaveFileWrittenSinceMark());
        Assert.Equal(19, w.Save.Load("player_level", 0));
    }

    [Fact]
    public void A_level_table_that_leaves_the_bar_full_does_not_rewrite_the_save_each_frame()
    {
        // Between the end of level 1's span and the start of level 2 there is no level to apply.
        using var w = new GameWorld(s => s.Save("totallexp", 250));
        // The start must run on the standard table first; the raised minimums then leave the total
        // of 250 short of level 2.
        w.Step();
        w.Registry.level_2minimumexp = 300;
        w.Registry.level_3minimumexp = 600;
        FillBar(w);
        // The snapshot follows the first fill, so only writes made by the 30 later frames, with
        // the bar still full, would fail the test.
        var bytes = w.SavedBytes();
        w.MarkSaveFile();
        w.Step(30);

        Assert.False(w.SaveFileWrittenSinceMark());
        Assert.Equal(bytes, w.SavedBytes());
        Assert.Equal(0, w.Save.Load("player_level", 0));
    }
}
