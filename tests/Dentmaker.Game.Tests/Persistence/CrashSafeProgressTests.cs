using System.Reflection;
using Dentmaker.Game.Tests.Weapons;
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Persistence;

/// <summary>The store's own fault seam, kept internal to the platform; the scene tests reach it this one way.</summary>
internal static class StoreFaults
{
    private const BindingFlags Inner = BindingFlags.Instance | BindingFlags.NonPublic;

    public static void SetHook(SaveStore store, Action<string, string>? hook) =>
        typeof(SaveStore).GetProperty("FaultHook", Inner)!.SetValue(store, hook);

    /// <summary>Stops the store where it stands, as a kill would.</summary>
    public static void Halt(SaveStore store) => typeof(SaveStore).GetMethod("Halt", Inner)!.Invoke(store, null);
}

public class CrashSafeProgressTests
{
    /// <summary>One change of progress that writes several values: the save it starts from and how the player makes it.</summary>
    public sealed record Change(string Name, Action<SaveStore> Seed, Action<GameWorld> Make)
    {
        public override string ToString() => Name;
    }

    private static List<T> All<T>(Platform.Scene scene) where T : class
    {
        var found = new List<T>();
        scene.FindComponents(found);
        return found;
    }

    private static SlotPress SlotComponent(GameWorld w, Func<SlotPress, bool> which) =>
        All<SlotPress>(w.Scene).First(which);

    public static TheoryData<Change> Changes() => new()
    {
        new("ability 1 purchase", s => s.Save("totalldoller", 7000), _ => Ablity_Manager.ablity_Manager.buy_ablity(1)),
        new("car 2 purchase", s => s.Save("totalldoller", 5000), w => w.Scene.FindComponent<BuyCarManager>()!.buy_car(2)),
        new("car 4 purchase", s => s.Save("totalldoller", 31000), w => w.Scene.FindComponent<BuyCarManager>()!.buy_car(4)),
        new("car switch", s => s.Save("car_3_unlocked", true), w => w.Scene.FindComponent<BuyCarManager>()!.switch_car(3)),
        new("reward hand-out", _ => { }, _ => SlotPress.slotPress5.set_reward_weapons()),
        new("slot swap", _ => { }, w => SlotComponent(w, s => s.slot2).switch_weapons()),
        new("level-up", s => s.Save("totallexp", 150), w =>
        {
            Saveinfo.saveinfo.save_temp_exp(50);
            EnemyHealth.enemyhealth.Health = 200;
            w.Step();
        }),
        new("reward weapon running dry", s =>
        {
            s.SaveItem("main_slots", "M1A1");
            s.SaveItem("slots4", "HAMMER");
            s.Save("bullet", 1);
        }, w =>
        {
            EnemyHealth.bulletamount.use_bullet(1);
            w.Step();
        }),
    };

    /// <summary>
    /// Makes the change with the store stopped, like a killed process, at step <paramref name="stopAt"/>
    /// (never when negative); returns the file as a new run would find it before and after, and the steps taken.
    /// </summary>
    private static (byte[] Before, byte[] After, int Steps) Run(Change change, int stopAt)
    {
        using var w = new GameWorld(change.Seed);
        w.Step();
        var before = w.SavedBytes();
        var steps = 0;
        StoreFaults.SetHook(w.Save, (_, _) =>
        {
            if (steps++ == stopAt) StoreFaults.Halt(w.Save);
        });
        change.Make(w);
        w.Save.WaitForWrites();
        StoreFaults.SetHook(w.Save, null);
        var after = File.Exists(w.Save.FilePath) ? File.ReadAllBytes(w.Save.FilePath) : [];
        return (before, after, steps);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_kill_at_any_step_of_a_change_leaves_the_file_entirely_before_or_entirely_after_it(Change change)
    {
        var (before, after, steps) = Run(change, stopAt: -1);
        Assert.NotEqual(before, after);

        for (var stop = 0; stop < steps; stop++)
        {
            var (_, found, _) = Run(change, stop);
            Assert.True(found.AsSpan().SequenceEqual(before) || found.AsSpan().SequenceEqual(after),
                $"{change.Name}: stopped at step {stop} of {steps}, the file is neither before nor after:\n{System.Text.Encoding.UTF8.GetString(found)}");
        }
    }

    [Theory]
    [InlineData("M79", true)]
    [InlineData("REVOLVER", true)]
    // No gun is shown for these, so the buttons stay as they are, but the weapon still cannot be swapped out.
    [InlineData("POISON", false)]
    [InlineData("BARREL", false)]
    public void A_reward_weapon_restored_at_start_spends_its_rounds_and_never_reaches_slot_2(string gun, bool locked)
    {
        using var play = new PlayScene(s =>
        {
            s.Save("player_level", 3);
            s.SaveItem("main_slots", gun);
            s.SaveItem("slots2", "CROWBAR");
            s.Save("bullet", 7);
        });

        Assert.All(Enumerable.Range(2, 4), i => Assert.Equal(!locked, play.SlotButton(i).Interactable));
        play.Tap(play.SlotButton(2).GameObject);
        // Even a press that reaches the slot past the lock leaves the gun in hand.
        All<SlotPress>(play.Scene).First(s => s.slot2).switch_weapons();
        Assert.Equal([gun, "CROWBAR"], play.Slots()[..2]);
        Assert.Equal([gun, "CROWBAR"], play.StoredSlots()[..2]);

        play.Host.PointerDown(play.OpenSky);
        play.Host.Step();
        play.Host.PointerUp();
        play.Host.RunSeconds(3.5f);

        Assert.Equal(6, EnemyHealth.bulletamount.Health);
        Assert.True(play.Store.WaitForWrites());
        Assert.Equal(6, play.Store.Load("bullet", 0));
        play.Host.Reload();
        play.Host.Step();
        Assert.Equal(6, EnemyHealth.bulletamount.Health);
    }

    [Fact]
    public void While_saves_fail_the_hud_says_why_the_log_says_it_once_and_both_clear_once_saving_works()
    {
        using var w = new GameWorld(s => s.Save("totalldoller", 100));
        // A folder where the temporary file goes makes every save fail, even for root.
        var blocker = w.Save.FilePath + ".tmp";
        Directory.CreateDirectory(blocker);
        w.Step();
        var warning = w.Scene.FindComponent<SaveWarning>()!;
        Assert.False(warning.panel!.ActiveSelf);

        Set_Doller.set_Doller.set_doller(25);
        w.Run(11f);
        // The writer fails beside the frames, and the warning shows in the frame after it has: the seconds above
        // run far faster than their game time, so on a busy machine the writer may not have got there yet.
        Assert.True(w.Save.WaitForWrites());
        w.Step();

        Assert.True(warning.panel.ActiveInHierarchy);
        Assert.StartsWith("Progress is not being saved: ", warning.message!.Value);
        Assert.Single(w.Log, e => e.Level == LogLevel.Error && e.Message.StartsWith("Progress is not being saved: ", StringComparison.Ordinal));
        Assert.Equal(100, new SaveStore(w.Dir, new Log { ToConsole = false }).Load("totalldoller", 0));

        Directory.Delete(blocker);
        w.Run(5.5f);
        // A save in those seconds went to the writer, which puts it on disk beside the frames; the warning goes in
        // the frame after it has.
        Assert.True(w.Save.WaitForWrites());
        w.Step();

        Assert.False(warning.panel.ActiveSelf);
        Assert.Equal(125, new SaveStore(w.Dir, new Log { ToConsole = false }).Load("totalldoller", 0));
    }

    /// <summary>A log file on a disk that fills up and empties again.</summary>
    private sealed class FillingDisk : MemoryStream
    {
        public bool Full;

        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);

        public override void Write(byte[] buffer, int offset, int count)
        {
            // What the runtime raises for ENOSPC on a write.
            if (Full) throw new IOException("No space left on device", 28);
            base.Write(buffer, offset, count);
        }

        public string Text => System.Text.Encoding.UTF8.GetString(ToArray());
    }

    [Fact]
    public void A_full_disk_under_the_log_drops_its_lines_the_game_plays_on_and_the_hud_says_so_until_it_has_room()
    {
        using var w = new GameWorld(s => s.Save("totalldoller", 100));
        var disk = new FillingDisk();
        w.Scene.Log.OpenStream(disk);
        w.Step();
        var warning = w.Scene.FindComponent<SaveWarning>()!;
        Assert.False(warning.panel!.ActiveSelf);

        disk.Full = true;
        w.Scene.Log.Warning("a line the full disk cannot take");
        Set_Doller.set_Doller.set_doller(25);
        w.Run(6f);

        Assert.True(warning.panel.ActiveInHierarchy);
        Assert.Equal(SaveWarning.LogLead + "the disk is full", warning.message!.Value);
        // Saving goes on: the writer puts the dollars on disk beside the frames.
        Assert.True(w.Save.WaitForWrites());
        Assert.Equal(125, new SaveStore(w.Dir, new Log { ToConsole = false }).Load("totalldoller", 0));

        disk.Full = false;
        w.Scene.Log.Info("room again");
        w.Step();

        Assert.False(warning.panel.ActiveSelf);
        Assert.Null(w.Scene.Log.Failure);
        Assert.DoesNotContain("a line the full disk cannot take", disk.Text);
        Assert.Matches(@"\d+ log lines were dropped while the disk is full\.\n.*room again", disk.Text);
    }

    [Fact]
    public void Quit_and_reload_return_only_once_the_writer_has_put_their_saves_on_disk()
    {
        using var w = new GameWorld(s => s.Save("totalldoller", 100));
        w.Step();
        using var gate = new ManualResetEventSlim(false);
        // The disk is slow: every rename waits until a moment after it was asked for.
        StoreFaults.SetHook(w.Save, (step, _) =>
        {
            if (step != "rename") return;
            Task.Delay(300).ContinueWith(_ => gate.Set());
            if (!gate.Wait(TimeSpan.FromMinutes(1))) throw new TimeoutException("the slow disk never went on");
            gate.Reset();
        });
        var onDisk = () => new SaveStore(w.Dir, new Log { ToConsole = false }).Load("totalldoller", 0);

        Set_Doller.set_Doller.set_doller(20);
        w.Headless.Reload();
        Assert.Equal(120, onDisk());

        w.Step();
        Set_Doller.set_Doller.set_doller(5);
        w.Session.Quit();
        Assert.Equal(125, onDisk());
    }
}
