/*
 * Checks that a wreck's poses outlast the world that made them, and how a car is drawn and scored
 * as it loses parts. The pose test strikes car 1 until parts fall or hang, waits for rest, takes a
 * snapshot with Left.Of, then has AssertSame compare it after a car switch, a reload and a new
 * GameWorld on the same folder. The snapshot must follow the wait, since a part still moving would
 * miss the tight tolerances. The other two tests each use a world of their own.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Wreck;

/// <summary>The wreck comes back as it was left: fallen parts where they lay, hanging parts at their angles, bare hubs sagging.</summary>
public sealed class PartPoseTests
{
    /// <summary>
    /// The three arrays share the index of car.Loose. Lying is null for a part with no fallen body.
    /// The values are copied out, so a snapshot stays usable after its world is disposed.
    /// </summary>
    private sealed record Left(bool[] Off, float[] Angles, (Vector3 Position, Quaternion Rotation)?[] Lying)
    {
        public static Left Of(CarWreck car) => new(
            [.. car.Loose.Select(s => s.IsOff)],
            [.. car.Loose.Select(s => s.HingeAngle)],
            [.. car.Loose.Select(s => s.Fallen is { } f ? (f.Transform.Position, f.Transform.Rotation) : ((Vector3, Quaternion)?)null)]);

        public void AssertSame(CarWreck car, string when)
        {
            var now = Of(car);
            // Compared first, so that below Off[i] speaks for both the snapshot and the present
            // car.
            Assert.Equal(Off, now.Off);
            for (var i = 0; i < Angles.Length; i++)
            {
                if (!Off[i])
                {
                    // On the car: at the angle it hung at.
                    Assert.True(MathF.Abs(Angles[i] - now.Angles[i]) < 0.01f, $"{when}: {car.Loose[i].Part.Name} hangs at {now.Angles[i]}, was {Angles[i]}");
                    // Exact, with no tolerance: the piece's rotation must be the one built from
                    // its present hinge angle, so what is drawn agrees with the number.
                    Assert.Equal(car.Loose[i].Piece.Transform.LocalRotation, Quaternion.CreateFromAxisAngle(Vector3.Normalize(car.Loose[i].Part.Axis), now.Angles[i] * MathX.Deg2Rad));
                    continue;
                }
                // Off: where it lay.
                if (Lying[i] is not { } was) continue;
                Assert.True(now.Lying[i].HasValue, $"{when}: {car.Loose[i].Part.Name} is not in the yard");
                var lies = now.Lying[i]!.Value;
                Assert.True(Vector3.Distance(was.Position, lies.Position) < 0.03f, $"{when}: {car.Loose[i].Part.Name} lies at {lies.Position}, was at {was.Position}");
                // The absolute value is needed because q and -q are the same rotation. The dot is
                // the cosine of half the angle between the two, so 0.999 allows about 5 degrees.
                Assert.True(MathF.Abs(Quaternion.Dot(was.Rotation, lies.Rotation)) > 0.999f, $"{when}: {car.Loose[i].Part.Name} is turned otherwise: {lies.Rotation}, was {was.Rotation}");
            }
        }
    }

    /// <summary>
    /// Called twice with slot 2 it goes to the second car and back to the first.
    /// </summary>
    private static void Drive(GameWorld w, int slot)
    {
        Garage.Garage.Open(w);
        Garage.Garage.Press(w, Garage.Garage.Switch(w, slot));
        Garage.Garage.Close(w);
    }

    /// <summary>The front left wheel and the bonnet off, a door hanging: then everything is left to come to rest.</summary>
    private static void Wreck(GameWorld w, CarWreck car)
    {
        foreach (var name in new[] { "WheelFL", "Bonnet" })
        {
            var s = car.Loose.Single(p => p.Part.Name == name);
            // Aims at the middle of the part's box and pushes level towards the car's centre line:
            // a middle of (0.8, 0.3, 1.2) gives the direction (-0.55, 0, -0.83).
            for (var i = 0; i < 200 && !s.IsOff; i++) Wrecks.Strike(car, (s.Min + s.Max) / 2, -Vector3.Normalize(((s.Min + s.Max) / 2) with { Y = 0 }), TAG.HAMMER, 20);
        }
        var door = car.Loose.First(p => p.Part.Kind == LooseKind.Door && !p.IsOff);
        // The sign of the summed X tells the door's side, so the push goes inward on either.
        // Stopping at the first angle that isn't zero keeps the door on the car.
        for (var i = 0; i < 200 && door.HingeAngle == 0f; i++) Wrecks.Strike(car, (door.Min + door.Max) / 2, -Vector3.UnitX * MathF.Sign(door.Min.X + door.Max.X), TAG.HAMMER, 10);
        Assert.True(door.HingeAngle != 0f && !door.IsOff);
        w.Run(10f);
        Assert.All(car.Loose.Where(s => s.IsOff), s => Assert.True(s.HasRest, $"{s.Part.Name} never came to rest"));
    }

    [Fact]
    public void A_switch_a_reload_and_a_restart_each_give_back_where_the_fallen_parts_lie_and_how_the_others_hang()
    {
        using var temp = new TempFolder();
        var dir = temp.Path;
        Left left;
        using (var w = new GameWorld(s => s.Save("car_2_unlocked", true), dir: dir))
        {
            w.Step(2);
            var car = Wrecks.Of(w, 1);
            Assert.Contains(car.Loose, s => s.Part.Name == "WheelFL");
            Wreck(w, car);
            left = Left.Of(car);

            Drive(w, 2);
            w.Run(1f);
            Drive(w, 2);
            w.Step(2);
            left.AssertSame(Wrecks.Of(w, 1), "after a switch");

            w.Headless.Tap(w.Scene.FindObject("ReloadButton")!.GetComponent<RectTransform>()!);
            w.Step(3);
            left.AssertSame(Wrecks.Of(w, 1), "after a reload");
            w.Run(2f);
            // Two seconds on, restored parts must not have started to move again.
            left.AssertSame(Wrecks.Of(w, 1), "after a reload and two seconds");
            // Quitting folds the changes into the whole file, which the next world reads and the
            // edit below alters.
            w.Session.Quit();
        }
        using (var w = new GameWorld(dir: dir))
        {
            w.Step(2);
            left.AssertSame(Wrecks.Of(w, 1), "after a restart");
        }

        // A file from before the poses were kept still reads: the same damage, the parts dropping from their hinges.
        var path = Path.Combine(dir, WreckKeeper.FileName);
        var root = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        root["version"] = 2;
        foreach (var (_, car) in root["cars"]!.AsObject())
        {
            car!.AsObject().Remove("hinges");
            car.AsObject().Remove("rests");
        }
        File.WriteAllText(path, root.ToJsonString());
        using (var w = new GameWorld(dir: dir))
        {
            w.Step(2);
            var car = Wrecks.Of(w, 1);
            Assert.Equal(left.Off, car.Loose.Select(s => s.IsOff));
            Assert.All(car.Loose.Where(s => s.IsOff), s => Assert.True(s.Fallen != null && !s.HasRest));
            // With "hinges" removed, these angles have to come from what else the file holds, yet
            // they must match exactly.
            Assert.Equal(left.Angles.Where((_, i) => !left.Off[i]), car.Loose.Where(s => !s.IsOff).Select(s => s.HingeAngle));
        }
    }

    [Fact]
    public void A_corner_without_its_wheel_sags_onto_its_hub_as_drawn_while_the_car_itself_stays_put()
    {
        using var w = new GameWorld();
        w.Step(2);
        var car = Wrecks.Of(w, 1);
        var offset = car.GetComponent<DrawOffset>()!;
        Assert.True(offset.IsIdentity);
        var wheel = car.Loose.Single(p => p.Part.Name == "WheelFL");
        var opposite = car.Loose.Single(p => p.Part.Name == "WheelRR");
        // Taken before the first strike, as the level both corners are measured from.
        var at = car.Transform.LocalToWorldMatrix;
        for (var i = 0; i < 200 && !wheel.IsOff; i++) Wrecks.Strike(car, (wheel.Min + wheel.Max) / 2, -Vector3.Normalize(((wheel.Min + wheel.Max) / 2) with { Y = 0 }), TAG.HAMMER, 20);
        Assert.True(wheel.IsOff);

        // The car's matrix first, then the offset, which therefore acts in world space.
        Vector3 Drawn(LooseSlot s) => Vector3.Transform(Vector3.Transform(s.Part.Hinge, car.Transform.LocalToWorldMatrix), offset.Rest);
        var drop = Vector3.Transform(wheel.Part.Hinge, at).Y - Drawn(wheel).Y;
        var radius = (wheel.Max.Y - wheel.Min.Y) / 2;
        Assert.InRange(drop, CarWreck.SagShare * radius * 0.95f, CarWreck.SagShare * radius * 1.05f);
        // The opposite corner may rise or dip, but by less than half the drop.
        Assert.True(MathF.Abs(Drawn(opposite).Y - Vector3.Transform(opposite.Part.Hinge, at).Y) < drop * 0.5f);
        Assert.Equal(at, car.Transform.LocalToWorldMatrix);

        // A new car stands level again.
        car.NewCar();
        Assert.Equal(Matrix4x4.Identity, offset.Rest);
    }

    [Fact]
    public void The_wreck_level_reads_full_only_once_nothing_more_can_come_off()
    {
        using var w = new GameWorld();
        w.Step(2);
        var car = Wrecks.Of(w, 1);
        // Dented all round, the windows gone and every part about to fall, but on: short of full, even shown to two places.
        for (var i = 0; i < 400; i++)
        {
            // Steps of 0.7 radians go round in about nine hits while the height cycles through
            // five levels, so i = 3 lands at height 1.15.
            var a = i * 0.7f;
            var local = new Vector3(MathF.Cos(a) * 0.9f, 0.4f + (i % 5) * 0.25f, MathF.Sin(a) * 2.2f);
            car.Dent(local, -Vector3.Normalize(local with { Y = 0 }), 0.2f, 0.8f);
        }
        // Set after the dents, overwriting any damage they did to the parts, and just short of the
        // budget so that each stays on.
        foreach (var s in car.Loose) s.Damage = s.Budget * 0.999f;
        foreach (var p in car.Panes) p.Damage = car.Tuning.GlassBudget;
        Assert.False(car.NothingLeftToLose);
        // While a part can still come off, the level stops at this cap however bad the rest is.
        Assert.Equal(CarWreck.MostWhileWhole, car.Level);

        Wrecks.WreckFully(car);
        Assert.True(car.NothingLeftToLose);
        Assert.Equal(1f, car.Level);
    }
}
