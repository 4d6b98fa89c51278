using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Dentmaker.Game.Tests.Garage;
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Wreck;

public sealed class WreckFileTests
{
    private sealed record Snapshot(Vector3[] Displacement, float[] Parts, float[] Panes, bool[] Shown)
    {
        public static Snapshot Of(CarWreck car) => new(
            car.Displacements.ToArray(),
            [.. Enumerable.Range(0, car.Loose.Length).Select(car.PartDamage)],
            [.. Enumerable.Range(0, car.Panes.Length).Select(car.PaneDamage)],
            [.. car.Loose.Select(s => s.Piece.ActiveSelf), .. car.Panes.Select(p => p.Pane.ActiveSelf)]);

        public void AssertSame(CarWreck car)
        {
            var now = Of(car);
            Assert.Equal(Displacement, now.Displacement);
            Assert.Equal(Parts, now.Parts);
            Assert.Equal(Panes, now.Panes);
            Assert.Equal(Shown, now.Shown);
        }
    }

    private static void Drive(GameWorld w, int slot)
    {
        Garage.Garage.Open(w);
        Garage.Garage.Press(w, Garage.Garage.Switch(w, slot));
        Garage.Garage.Close(w);
    }

    /// <summary>A car's dent count in the wreck file on disk, or -1 while there is none to read.</summary>
    private static int DentsOnDisk(string dir, string car)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, WreckKeeper.FileName)));
            Assert.Equal(WreckKeeper.FormatVersion, doc.RootElement.GetProperty("version").GetInt32());
            return doc.RootElement.GetProperty("cars").GetProperty(car).GetProperty("dents").GetInt32();
        }
        catch (IOException)
        {
            return -1;
        }
    }

    [Fact]
    public void While_a_car_changes_the_file_is_written_beside_the_frames_and_they_allocate_nothing()
    {
        using var w = new GameWorld();
        // Past the intro and the first round of the game's timers; the first write makes the buffer it keeps.
        w.Run(15f);
        var car = Wrecks.Of(w, 1);
        Wrecks.Flank(car, -1.0f, TAG.HAMMER, 60);
        w.Run(4f);

        // Each round: a dent between frames (the file may be written at once, in the next frame, which also does
        // the dent's own work and is left out), a second dent, then a little more than one write interval, so the
        // write that carries it falls in a frame with no event. Frames with an event (a timed save) and those just
        // after are left out.
        int allocating = 0, counted = 0;
        long bytes = 0;
        for (var round = 0; round < 4; round++)
        {
            Wrecks.Flank(car, -0.6f + 0.4f * round, TAG.HAMMER, 60);
            w.Step();
            Wrecks.Flank(car, -0.4f + 0.4f * round, TAG.HAMMER, 60);
            w.Step();
            var (a, c, b) = FrameBytes.Measure(200, () => w.Step(), () => w.Scene.EventCount, andTheFrameAfter: true);
            allocating += a;
            counted += c;
            bytes += b;
        }

        Assert.True(counted > 700, $"only {counted} of 800 frames counted");
        Assert.True(allocating <= 1, $"{allocating} of {counted} frames allocated, {bytes} B in all");
        // Frames go on until the file holds every dent: a write still on its way puts the next one off to a
        // later frame. The bound is only a guard against a hang.
        Assert.True(Wait.Until(() =>
        {
            w.Step();
            return DentsOnDisk(w.Dir, TAG.CAR1) == car.Dents;
        }, TimeSpan.FromSeconds(30)));
        Assert.Equal(9, car.Dents);
    }

    [Fact]
    public void The_wreck_survives_switching_cars_a_reload_and_a_quit_and_restart_and_each_car_keeps_its_own()
    {
        var dir = Directory.CreateTempSubdirectory("dentmaker-wreck-").FullName;
        try
        {
            Snapshot first, second;
            using (var w = new GameWorld(s => s.Save("car_2_unlocked", true), dir: dir))
            {
                w.Step(2);
                for (var i = 0; i < 6; i++) Wrecks.Flank(Wrecks.Of(w, 1), -1.4f, TAG.BARREL, 200);
                first = Snapshot.Of(Wrecks.Of(w, 1));
                Assert.Contains(first.Shown, shown => !shown);

                // While the car changes, the file keeps up within a few seconds, without waiting for the quit.
                w.Run(Wrecks.Of(w, 1).Tuning.RepairSeconds + 3.5f);
                // The disk work runs beside the frames; the wait is only a guard against a hang.
                Assert.True(Wait.Until(() => DentsOnDisk(dir, TAG.CAR1) == 6, TimeSpan.FromSeconds(30)));

                Drive(w, 2);
                Wrecks.Strike(Wrecks.Of(w, 2), new Vector3(0, 1.1f, -2.0f), -Vector3.UnitY, TAG.HAMMER, 60);
                second = Snapshot.Of(Wrecks.Of(w, 2));
                Assert.NotEqual(first.Displacement, second.Displacement);

                Drive(w, 2);
                Assert.Equal("1---", Garage.Garage.ShownCars(w));
                first.AssertSame(Wrecks.Of(w, 1));

                w.Headless.Tap(w.Scene.FindObject("ReloadButton")!.GetComponent<RectTransform>()!);
                w.Step(3);
                first.AssertSame(Wrecks.Of(w, 1));
                second.AssertSame(Wrecks.Of(w, 2));
                Assert.All(Wrecks.Of(w, 3).Displacements.ToArray(), d => Assert.Equal(Vector3.Zero, d));
                w.Session.Quit();
            }

            using (var w = new GameWorld(dir: dir))
            {
                w.Step(2);
                first.AssertSame(Wrecks.Of(w, 1));
                second.AssertSame(Wrecks.Of(w, 2));
                // The parts that fell off lie in the yard again.
                var off = Wrecks.Of(w, 1).Loose.Where(s => s.IsOff).ToArray();
                Assert.NotEmpty(off);
                Assert.All(off, s => Assert.True(s.Fallen != null && s.Fallen.ActiveInHierarchy));
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("{\"cars\":{}}")]
    [InlineData("{\"version\":1,\"cars\":{\"CAR1\":{\"dents\":1,\"points\":3,\"displacement\":\"AAAA\",\"parts\":[],\"glass\":[]}}}")]
    public void A_damaged_wreck_file_gives_new_cars_keeps_the_original_aside_and_the_game_plays_on(string content)
    {
        var dir = Directory.CreateTempSubdirectory("dentmaker-wreck-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, WreckKeeper.FileName), content);
            using var w = new GameWorld(dir: dir);
            w.Step(5);

            for (var car = 1; car <= 4; car++) Assert.Equal(0f, Wrecks.Of(w, car).Level);
            Assert.Equal(content, File.ReadAllText(Path.Combine(dir, WreckKeeper.FileName + ".damaged")));
            Assert.Contains(w.Log, e => e.Level == LogLevel.Warning && e.Message.Contains(WreckKeeper.FileName) && e.Message.Contains("damaged"));

            w.Headless.Tap(w.CarOnScreen());
            w.Run(2f);
            Assert.Equal(ItemCatalogue.Of(TAG.HAMMER)!.Damage.ToString(CultureInfo.InvariantCulture), w.DollarLabel);
            Assert.Equal(1, Wrecks.Of(w, 1).Dents);
            w.Session.Quit();
            Assert.Equal(1, DentsOnDisk(dir, TAG.CAR1));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
