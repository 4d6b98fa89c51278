using System.Globalization;
using System.Numerics;
using Dentmaker.Game.Content;

namespace Dentmaker.Game.Tests.Wreck;

public sealed class DentTests
{
    [Fact]
    public void A_thrown_hammer_dents_the_car_where_it_struck_and_leaves_the_rest_as_it_was()
    {
        using var w = new GameWorld();
        w.Step(5);
        var car = Wrecks.Of(w, 1);

        w.Headless.Tap(w.CarOnScreen());
        for (var i = 0; i < 120 && w.DollarLabel == "0"; i++) w.Step();

        Assert.Equal(ItemCatalogue.Of(TAG.HAMMER)!.Damage.ToString(CultureInfo.InvariantCulture), w.DollarLabel);
        Assert.Equal(1, w.Session.Stats.Dents);
        // The floating number stands where the item was when it struck, a hand's width from the contact.
        var at = Wrecks.ToLocal(car, w.Headless.Services.CombatText.Recent[^1].WorldPosition);
        var reach = car.Tuning.DentFor(TAG.HAMMER, ItemCatalogue.Of(TAG.HAMMER)!.Damage).Radius + 0.35f;
        var d = car.Displacements;
        var moved = 0;
        for (var p = 0; p < d.Length; p++)
        {
            if (d[p] == Vector3.Zero) continue;
            moved++;
            Assert.InRange(Vector3.Distance(car.RestPoints[p], at), 0f, reach);
        }
        Assert.InRange(moved, 1, d.Length / 10);
        var mesh = car.Mesh;
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            var rest = car.RestPoints[car.VertexPoint[v]];
            if (Vector3.Distance(rest, at) > reach) Assert.Equal(rest, mesh.Positions[v]);
        }
    }

    [Fact]
    public void A_larger_amount_dents_deeper_and_a_thousand_hits_in_one_spot_stay_within_the_maximum()
    {
        using var w = new GameWorld();
        w.Step(2);
        var car = Wrecks.Of(w, 1);

        // Four spots along the flank, each struck once with a larger amount than the last.
        (float Z, int Amount)[] spots = [(-1.5f, 10), (-0.5f, 30), (0.5f, 90), (1.5f, 270)];
        var depths = new List<float>();
        foreach (var (z, amount) in spots)
        {
            Wrecks.Flank(car, z, TAG.HAMMER, amount);
            var deepest = 0f;
            var d = car.Displacements;
            // The spots lie 1 apart and each window is 0.45 to either side, so no point is read
            // for two spots.
            for (var p = 0; p < d.Length; p++)
                if (MathF.Abs(car.RestPoints[p].Z - z) < 0.45f) deepest = MathF.Max(deepest, d[p].Length());
            depths.Add(deepest);
        }
        Assert.True(depths[0] > 0f);
        // Sorted order alone would accept equal depths; with the distinct count after it, each
        // depth must exceed the last.
        Assert.Equal(depths.Order(), depths);
        Assert.Equal(depths.Count, depths.Distinct().Count());

        for (var i = 0; i < 1000; i++) Wrecks.Flank(car, 0.5f, TAG.BARREL, 500);

        var max = car.Tuning.MaxDisplacement;
        var mesh = car.Mesh;
        for (var p = 0; p < car.Displacements.Length; p++) Assert.InRange(car.Displacements[p].Length(), 0f, max + 1e-5f);
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            var p = car.VertexPoint[v];
            // After a thousand clamped hits the mesh must still equal rest plus displacement, with
            // normals of unit length.
            Assert.True(Vector3.Distance(car.RestPoints[p] + car.Displacements[p], mesh.Positions[v]) < 1e-5f);
            Assert.InRange(mesh.Normals[v].Length(), 0.999f, 1.001f);
        }
    }
}
