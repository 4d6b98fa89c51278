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

    /// <summary>
    /// A car's dent count as the wreck files on disk hold it (the whole file, then each change file after it, the
    /// last one naming the car counting; none for a car they leave out), or -1 while there is none to read.
    /// </summary>
    internal static int DentsOnDisk(string dir, string car)
    {
        try
        {
            using var whole = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, WreckKeeper.FileName)));
            Assert.Equal(WreckKeeper.FormatVersion, whole.RootElement.GetProperty("version").GetInt32());
            // A car never shown is left out: it is new.
            var dents = whole.RootElement.GetProperty("cars").TryGetProperty(car, out var kept) ? kept.GetProperty("dents").GetInt32() : 0;
            for (var n = 1; File.Exists(ChangeFile(dir, n)); n++)
            {
                using var change = JsonDocument.Parse(File.ReadAllBytes(ChangeFile(dir, n)));
                if (change.RootElement.GetProperty("cars").TryGetProperty(car, out var e)) dents = e.GetProperty("dents").GetInt32();
            }
            return dents;
        }
        catch (IOException)
        {
            return -1;
        }
    }

    /// <summary>Frames until the files on disk show what is asked: the disk work runs beside them. The bound only guards against a hang.</summary>
    internal static void StepUntil(GameWorld w, Func<bool> done) => Assert.True(Wait.Until(() =>
    {
        w.Step();
        return done();
    }, TimeSpan.FromSeconds(30)));

    /// <summary>How many of a car's fallen parts the files on disk hold a resting place for (the last file naming the car counting).</summary>
    private static int RestsOnDisk(string dir, string car)
    {
        try
        {
            var rests = -1;
            for (var n = 0; n == 0 || File.Exists(ChangeFile(dir, n)); n++)
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(n == 0 ? Path.Combine(dir, WreckKeeper.FileName) : ChangeFile(dir, n)));
                if (doc.RootElement.GetProperty("cars").TryGetProperty(car, out var e))
                    rests = e.GetProperty("rests").EnumerateArray().Count(r => r.ValueKind != JsonValueKind.Null);
            }
            return rests;
        }
        catch (IOException)
        {
            return -1;
        }
    }

    private static string ChangeFile(string dir, int n) => Path.Combine(dir, $"Wreck.{n}.json");

    private static string[] WreckFiles(string dir) =>
        [.. Directory.GetFiles(dir, "Wreck*").Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

    [Fact]
    public void The_wreck_survives_switching_cars_a_reload_and_a_quit_and_restart_and_each_car_keeps_its_own()
    {
        using var temp = new TempFolder();
        var dir = temp.Path;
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

    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("{\"cars\":{}}")]
    [InlineData("{\"version\":1,\"cars\":{\"CAR1\":{\"dents\":1,\"points\":3,\"displacement\":\"AAAA\",\"parts\":[],\"glass\":[]}}}")]
    public void A_damaged_wreck_file_gives_new_cars_keeps_the_original_aside_and_the_game_plays_on(string content)
    {
        using var temp = new TempFolder();
        var dir = temp.Path;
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

    [Fact]
    public void While_play_goes_on_a_write_holds_only_the_changed_car_and_its_moved_points_and_a_quit_folds_them_into_the_whole_file()
    {
        using var temp = new TempFolder();
        var dir = temp.Path;
        using var crashFolder = new TempFolder();
        var crash = crashFolder.Path;
        Snapshot first, second;
        long wholeSize;
        using (var w = new GameWorld(s => s.Save("car_2_unlocked", true), dir: dir))
        {
            w.Step(2);
            var car = Wrecks.Of(w, 1);
            for (var i = 0; i < 3; i++) Wrecks.Flank(car, -1.2f + 0.8f * i, TAG.BARREL, 200);
            // The first write holds the whole wreck: there is nothing yet for a change to follow.
            StepUntil(w, () => DentsOnDisk(dir, TAG.CAR1) == car.Dents);
            Assert.Equal([WreckKeeper.FileName], WreckFiles(dir));
            var whole = File.ReadAllBytes(Path.Combine(dir, WreckKeeper.FileName));
            wholeSize = whole.Length;

            // The parts that fell come to rest, and where they lie is a change of its own: kept before the next hit.
            w.Run(3f);
            StepUntil(w, () => RestsOnDisk(dir, TAG.CAR1) == car.Loose.Count(s => s.HasRest) && car.Loose.All(s => !s.IsOff || s.HasRest));
            w.Run(3.5f);

            // One hammer dent: the next write is a change file with that car alone, and of its body the points moved.
            var next = WreckFiles(dir).Length;
            Wrecks.Flank(car, 0.3f, TAG.HAMMER, 60);
            var moved = car.MovedCount;
            Assert.InRange(moved, 1, car.RestPoints.Length / 10);
            StepUntil(w, () => File.Exists(ChangeFile(dir, next)));
            Assert.Equal(whole, File.ReadAllBytes(Path.Combine(dir, WreckKeeper.FileName)));
            using (var change = JsonDocument.Parse(File.ReadAllBytes(ChangeFile(dir, next))))
            {
                var cars = change.RootElement.GetProperty("cars");
                Assert.Equal([TAG.CAR1], cars.EnumerateObject().Select(p => p.Name));
                Assert.Equal(moved * 16, cars.GetProperty(TAG.CAR1).GetProperty("moved").GetBytesFromBase64().Length);
                Assert.False(cars.GetProperty(TAG.CAR1).TryGetProperty("displacement", out _));
            }
            Assert.True(new FileInfo(ChangeFile(dir, next)).Length * 20 < wholeSize);

            // A second car changes later: its own change file, with that car alone.
            Drive(w, 2);
            w.Run(3f);
            Wrecks.Strike(Wrecks.Of(w, 2), new Vector3(0, 1.1f, -2.0f), -Vector3.UnitY, TAG.HAMMER, 60);
            StepUntil(w, () => DentsOnDisk(dir, TAG.CAR2) == 1);
            using (var change = JsonDocument.Parse(File.ReadAllBytes(ChangeFile(dir, WreckFiles(dir).Length - 1))))
                Assert.Equal([TAG.CAR2], change.RootElement.GetProperty("cars").EnumerateObject().Select(p => p.Name));
            first = Snapshot.Of(Wrecks.Of(w, 1));
            second = Snapshot.Of(Wrecks.Of(w, 2));

            // Killed now, the game would leave these files: copied as they stand.
            foreach (var file in Directory.GetFiles(dir, "Wreck*")) File.Copy(file, Path.Combine(crash, Path.GetFileName(file)));
            w.Session.Quit();
        }
        // The quit leaves the whole file alone, holding both cars.
        Assert.Equal([WreckKeeper.FileName], WreckFiles(dir));
        Assert.Equal(4, DentsOnDisk(dir, TAG.CAR1));

        foreach (var folder in new[] { dir, crash })
        {
            using var w = new GameWorld(dir: folder);
            w.Step(2);
            first.AssertSame(Wrecks.Of(w, 1));
            second.AssertSame(Wrecks.Of(w, 2));
            Assert.Equal(4, Wrecks.Of(w, 1).Dents);
        }
    }

    [Theory]
    // Torn by hand: the game's own writes cannot tear a file.
    [InlineData("{ \"version\": 1, \"follo")]
    // Left from before the whole file was last written (a kill between the two).
    [InlineData("{\"version\":1,\"follows\":1,\"change\":1,\"cars\":{}}")]
    public void A_change_file_that_does_not_follow_gives_the_cars_as_the_files_before_it_left_them_and_the_next_write_is_whole(string content)
    {
        using var temp = new TempFolder();
        var dir = temp.Path;
        Snapshot before;
        using (var w = new GameWorld(dir: dir))
        {
            w.Step(2);
            Wrecks.Flank(Wrecks.Of(w, 1), -1.0f, TAG.BARREL, 200);
            before = Snapshot.Of(Wrecks.Of(w, 1));
            w.Session.Quit();
        }
        File.WriteAllText(ChangeFile(dir, 1), content);
        File.WriteAllText(ChangeFile(dir, 2), content);

        using (var w = new GameWorld(dir: dir))
        {
            w.Step(2);
            before.AssertSame(Wrecks.Of(w, 1));
            var damaged = content.StartsWith("{ ", StringComparison.Ordinal);
            Assert.Equal(damaged, File.Exists(ChangeFile(dir, 1) + ".damaged"));
            Assert.Equal(damaged, w.Log.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("Wreck.1.json", StringComparison.Ordinal)));

            Wrecks.Flank(Wrecks.Of(w, 1), 0.5f, TAG.HAMMER, 60);
            StepUntil(w, () => !File.Exists(ChangeFile(dir, 1)) && !File.Exists(ChangeFile(dir, 2)) && DentsOnDisk(dir, TAG.CAR1) == 2);
        }
    }

    [Fact]
    public void A_wreck_file_written_before_writes_held_only_changes_gives_the_same_cars()
    {
        using var temp = new TempFolder();
        var dir = temp.Path;
        byte[] old;
        using (var gz = new System.IO.Compression.GZipStream(File.OpenRead(Path.Combine(AppContext.BaseDirectory, "Wreck", "OldWreck.json.gz")), System.IO.Compression.CompressionMode.Decompress))
        using (var plain = new MemoryStream())
        {
            gz.CopyTo(plain);
            old = plain.ToArray();
        }
        File.WriteAllBytes(Path.Combine(dir, WreckKeeper.FileName), old);
        using var doc = JsonDocument.Parse(old);

        using var w = new GameWorld(dir: dir);
        w.Step(2);
        for (var i = 1; i <= 4; i++)
        {
            var car = Wrecks.Of(w, i);
            var kept = doc.RootElement.GetProperty("cars").GetProperty(car.CarName);
            Assert.Equal(kept.GetProperty("dents").GetInt32(), car.Dents);
            Assert.Equal(kept.GetProperty("displacement").GetBytesFromBase64(), System.Runtime.InteropServices.MemoryMarshal.AsBytes(car.Displacements).ToArray());
            Assert.Equal(kept.GetProperty("parts").EnumerateArray().Select(x => x.GetSingle()), Enumerable.Range(0, car.Loose.Length).Select(car.PartDamage));
            Assert.Equal(kept.GetProperty("glass").EnumerateArray().Select(x => x.GetSingle()), Enumerable.Range(0, car.Panes.Length).Select(car.PaneDamage));
        }
        var first = Wrecks.Of(w, 1);
        Assert.Equal(158, first.Dents);
        Assert.Contains(first.Loose, s => s.IsOff && s.Fallen != null);
        Assert.Contains(first.Panes, p => !p.Pane.ActiveSelf);
        Assert.InRange(first.Level, 0.3f, 0.6f);
    }

    [Theory]
    [InlineData("version")]
    [InlineData("cars")]
    [InlineData("dents")]
    [InlineData("points")]
    // The body of a lightly dented car lists its points away from rest.
    [InlineData("dented")]
    [InlineData("parts")]
    [InlineData("glass")]
    public void A_value_of_the_wrong_type_under_any_key_gives_new_cars_and_keeps_the_file_aside(string key)
    {
        using var temp = new TempFolder();
        var dir = temp.Path;
        var path = Path.Combine(dir, WreckKeeper.FileName);
        using (var dented = new GameWorld(dir: dir))
        {
            dented.Step();
            dented.Headless.Tap(dented.CarOnScreen());
            dented.Run(2f);
            dented.Session.Quit();
        }
        Assert.Equal(1, DentsOnDisk(dir, TAG.CAR1));
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        var holder = key is "version" or "cars" ? root : root["cars"]![nameof(TAG.CAR1)]!.AsObject();
        // A word where a number goes, a number where anything else goes.
        holder[key] = holder[key]!.GetValueKind() == System.Text.Json.JsonValueKind.Number ? "many" : 7;
        var content = root.ToJsonString();
        File.WriteAllText(path, content);

        using var w = new GameWorld(dir: dir);
        w.Step(5);

        Assert.Equal(0, Wrecks.Of(w, 1).Dents);
        Assert.Equal(content, File.ReadAllText(path + ".damaged"));
        Assert.Contains(w.Log, e => e.Level == LogLevel.Warning && e.Message.Contains(WreckKeeper.FileName) && e.Message.Contains("damaged"));
    }

    [Fact]
    public void Only_the_car_in_play_is_divided_at_start_and_an_unseen_car_keeps_its_wreck_through_writes_until_it_is_shown()
    {
        using var temp = new TempFolder();
        var dir = temp.Path;
        Snapshot kept;
        using (var w = new GameWorld(s => s.Save("car_2_unlocked", true), dir: dir))
        {
            w.Step(2);
            Assert.Equal([true, false, false, false], Enumerable.Range(1, 4).Select(i => Wrecks.Of(w, i).BodyDivided));
            // A switch divides the car it shows.
            Drive(w, 2);
            Assert.True(Wrecks.Of(w, 2).BodyDivided);
            Wrecks.Strike(Wrecks.Of(w, 2), new Vector3(0, 1.1f, -2.0f), -Vector3.UnitY, TAG.BARREL, 200);
            kept = Snapshot.Of(Wrecks.Of(w, 2));
            Drive(w, 2);
            w.Session.Quit();
        }

        // Car 2 stays in the garage: its kept wreck is held, not divided, and written again as it was.
        using (var w = new GameWorld(dir: dir))
        {
            w.Step(2);
            Assert.False(Wrecks.Of(w, 2).BodyDivided);
            Assert.True(Wrecks.Of(w, 2).Level > 0f);
            Wrecks.Flank(Wrecks.Of(w, 1), -1.0f, TAG.HAMMER, 60);
            var unseen = Wrecks.Of(w, 2);
            w.Session.Quit();
            Assert.False(unseen.BodyDivided);
        }
        Assert.Equal(1, DentsOnDisk(dir, TAG.CAR2));

        using (var w = new GameWorld(dir: dir))
        {
            w.Step(2);
            Drive(w, 2);
            kept.AssertSame(Wrecks.Of(w, 2));
            Assert.Equal(1, Wrecks.Of(w, 1).Dents);
        }
    }
}

// Alone, not beside the parallel suite: the frame that hands a write to the thread pool shares the pool's queue with
// every other test of the process, and with that queue backed up on a loaded machine, adding to it now and then
// allocates on the adding thread (two frames of 4 to 5 kB in two of ten loaded runs), which the game's own process,
// with its pool nearly idle, does not see.
[Collection(SerialCollection.Name)]
public sealed class WreckFrameTests
{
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
        // after are left out. After each frame, outside what is counted, the writers finish what they have, as the
        // game's seconds would let them: a wreck write put off by a busy disk carries more and may grow its buffer,
        // and a save made while the writer holds the last takes a buffer of its own.
        int allocating = 0, counted = 0;
        long bytes = 0;
        for (var round = 0; round < 4; round++)
        {
            Wrecks.Flank(car, -0.6f + 0.4f * round, TAG.HAMMER, 60);
            w.Step();
            Wrecks.Flank(car, -0.4f + 0.4f * round, TAG.HAMMER, 60);
            w.Step();
            var (a, c, b) = FrameBytes.Measure(200, () => w.Step(), () => w.Scene.EventCount, andTheFrameAfter: true, between: w.WaitForWriters);
            allocating += a;
            counted += c;
            bytes += b;
        }

        Assert.True(counted > 700, $"only {counted} of 800 frames counted");
        Assert.True(allocating <= 1, $"{allocating} of {counted} frames allocated, {bytes} B in all");
        // Frames go on until the file holds every dent: a write still on its way puts the next one off to a
        // later frame. The bound is only a guard against a hang.
        WreckFileTests.StepUntil(w, () => WreckFileTests.DentsOnDisk(w.Dir, TAG.CAR1) == car.Dents);
        Assert.Equal(9, car.Dents);
    }
}
