using System.Numerics;
using Dentmaker.Game;
using Dentmaker.Platform;

namespace Dentmaker.Bench;

/// <summary>Puts the game's own thrown items into the yard of a <see cref="GameRun"/>, as many as a scenario needs.</summary>
public static class Yard
{
    /// <summary>The templates of the items that stay whole on a hit, so a pile keeps its count.</summary>
    private static GameObject[] SturdyItems()
    {
        var g = GenerateWeapons.generateWeapons;
        return new[] { g.hammer, g.crowbar }.Where(t => t != null).Select(t => t!).ToArray();
    }

    /// <summary>
    /// One item at <paramref name="position"/>, that lives <paramref name="lifetime"/> seconds from its first
    /// frame. The lifetime is set before the item starts, which is when it schedules its end.
    /// </summary>
    public static GameObject Spawn(Scene scene, int index, Vector3 position, float lifetime)
    {
        var templates = SturdyItems();
        var template = templates[index % templates.Length];
        var rotation = Quaternion.CreateFromYawPitchRoll(index * 0.7f, index * 0.3f, index * 1.1f);
        var item = scene.Instantiate(template, position, rotation);
        var life = item.GetComponent<ItemLifetime>();
        if (life != null) life.lifetime = lifetime;
        return item;
    }

    /// <summary>
    /// A pile: items dropped in layers over a small square away from the car, so they settle on each other
    /// and never touch it.
    /// </summary>
    public static List<GameObject> DropPile(GameRun run, int count, float lifetime = 1e6f)
    {
        var items = new List<GameObject>(count);
        var centre = new Vector3(14f, 0f, 12f);
        const int perLayer = 16;
        for (var i = 0; i < count; i++)
        {
            var layer = i / perLayer;
            var k = i % perLayer;
            var p = centre + new Vector3((k % 4 - 1.5f) * 0.45f, 0.5f + layer * 0.35f, (k / 4 - 1.5f) * 0.45f);
            items.Add(Spawn(run.Scene, i, p, lifetime));
        }
        return items;
    }

    /// <summary>Items on a grid around the car, far enough apart that none touches another, and none near the car.</summary>
    public static List<GameObject> Grid(GameRun run, int count, float spacing, float height, float lifetime, bool floating)
    {
        var items = new List<GameObject>(count);
        var cells = new List<Vector3>(count);
        var side = (int)Math.Ceiling(Math.Sqrt(count));
        while (cells.Count < count)
        {
            cells.Clear();
            var half = (side - 1) * spacing / 2f;
            for (var k = 0; k < side * side && cells.Count < count; k++)
            {
                var p = new Vector3(-half + k % side * spacing, height, -half + k / side * spacing);
                if (MathF.Abs(p.X) < 5f && MathF.Abs(p.Z) < 4f) continue;
                cells.Add(p);
            }
            side++;
        }
        for (var i = 0; i < count; i++)
        {
            var p = cells[i];
            var item = Spawn(run.Scene, i, p, lifetime);
            if (floating && item.GetComponent<Rigidbody>() is { } rb)
            {
                // Weightless, all drifting the same way: awake, moving bodies, and still no contact and no sweep.
                rb.UseGravity = false;
                rb.Velocity = new Vector3(1f, 0f, 0.5f);
            }
            items.Add(item);
        }
        return items;
    }
}
