using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Wreck;

public sealed class LoosePartTests
{
    [Fact]
    public void A_part_hangs_askew_past_half_its_budget_then_falls_off_lies_in_the_yard_and_pays_nothing_when_hit()
    {
        using var w = new GameWorld();
        w.Step(2);
        var car = Wrecks.Of(w, 1);
        var mirror = car.Loose.Single(s => s.Part.Name == "MirrorR");
        // The middle of the part's bounds serves as the strike point, in the car's own space as
        // Strike expects.
        var at = (mirror.Min + mirror.Max) / 2;

        var askew = false;
        for (var i = 0; i < 100 && !mirror.IsOff; i++)
        {
            Wrecks.Strike(car, at, -Vector3.UnitX, TAG.HAMMER, 5);
            // The hit that takes the part off ends the loop here, because the tilt rule below
            // holds only while it hangs.
            if (mirror.IsOff) break;
            // The comparison is strict: at exactly half the budget the part must still hang
            // straight.
            var past = mirror.Damage > mirror.Budget / 2;
            Assert.Equal(past, mirror.Piece.Transform.LocalRotation != Quaternion.Identity);
            // Remembers that a tilt was seen, so a part that goes from straight to fallen in one
            // hit fails the test.
            askew |= past;
        }

        Assert.True(askew);
        Assert.True(mirror.IsOff);
        Assert.False(mirror.Piece.ActiveSelf);
        var fallen = mirror.Fallen!;
        Assert.NotNull(fallen.GetComponent<Rigidbody>());
        Assert.NotEqual(TAG.CARS, fallen.Tag);

        w.Run(4f);
        Assert.InRange(fallen.Transform.Position.Y, 0f, 0.4f);
        Assert.InRange(fallen.GetComponent<Rigidbody>()!.Velocity.Length(), 0f, 0.3f);

        // A hammer landing on it is a hit on scenery.
        var dollars = w.DollarLabel;
        var dents = car.Dents;
        var item = w.Scene.Instantiate(GenerateWeapons.generateWeapons.hammer!, fallen.Transform.Position + Vector3.UnitY, Quaternion.Identity);
        w.Step();
        // The contact is handed over by hand, so the result does not depend on the hammer really
        // falling onto the part.
        item.GetComponent<Collision_Manager>()!.HandleContact(new Collision
        {
            GameObject = fallen, Transform = fallen.Transform, Collider = fallen.GetComponent<Collider>()!, Point = fallen.Transform.Position,
        });
        w.Step();
        Assert.Equal(dollars, w.DollarLabel);
        Assert.Equal(dents, car.Dents);
    }

    [Fact]
    public void NEW_CAR_brings_back_every_vertex_and_part_over_about_a_second_for_nothing()
    {
        using var w = new GameWorld(s => s.Save("totalldoller", 500));
        w.Step(2);
        var car = Wrecks.Of(w, 1);
        var positions = car.Mesh.Positions.ToArray();
        var normals = car.Mesh.Normals.ToArray();
        var colors = car.Mesh.Colors.ToArray();

        var heard = new List<string>();
        w.Scene.AfterUpdate += s =>
        {
            for (var i = 0; i < s.Audio.Count; i++) heard.Add(s.Audio[i].Clip);
        };
        Wrecks.WreckFully(car);
        w.Step();
        Assert.All(car.Loose, s => Assert.True(s.IsOff && s.Fallen != null));
        Assert.All(car.Panes, p => Assert.False(p.Pane.ActiveSelf));
        // Each window is heard giving way.
        Assert.Equal(car.Panes.Length, heard.Count(c => c == "shatter"));
        Assert.True(car.Level > car.Tuning.NearlyWrecked);
        Assert.True(car.Fire!.ActiveSelf);

        Garage.Garage.Open(w);
        var dollars = w.DollarLabel;
        Garage.Garage.Press(w, w.Scene.FindObject(Content.MainSceneBuilder.NewCarButtonName)!.GetComponent<Button>());
        w.Run(0.3f);
        Assert.True(car.IsRepairing);
        w.Run(1f);

        // The dialog stood in front of the car; it has gone, so the car is seen coming back.
        Assert.False(Garage.Garage.Dialog(w).ActiveSelf);
        Assert.False(car.IsRepairing);
        Assert.Equal(positions, car.Mesh.Positions);
        Assert.Equal(normals, car.Mesh.Normals);
        Assert.Equal(colors, car.Mesh.Colors);
        Assert.All(car.Loose, s =>
        {
            Assert.True(s.Piece.ActiveSelf);
            Assert.Equal(Quaternion.Identity, s.Piece.Transform.LocalRotation);
            Assert.Null(s.Fallen);
        });
        Assert.All(car.Panes, p => Assert.True(p.Pane.ActiveSelf && p.Renderer.Parts == p.Whole));
        Assert.DoesNotContain(w.Scene.Objects, o => o.Name.StartsWith(TAG.CAR1 + " ", StringComparison.Ordinal) && !o.IsDestroyed);
        Assert.False(car.Smoke!.ActiveSelf || car.Fire.ActiveSelf);
        Assert.Equal(0f, car.Level);
        Assert.Equal(dollars, w.DollarLabel);
    }
}
