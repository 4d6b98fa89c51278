using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Wreck;

/// <summary>Reaches a car's wreck and strikes it where a test wants, in the car's own space.</summary>
internal static class Wrecks
{
    public static CarWreck Of(GameWorld w, int car) => (car switch
    {
        1 => w.Registry.car1,
        2 => w.Registry.car2,
        3 => w.Registry.car3,
        _ => w.Registry.car4,
    })!.GetComponent<CarWreck>()!;

    /// <summary>A hit at a point of the car, travelling along a direction, both in the car's space.</summary>
    public static void Strike(CarWreck car, Vector3 local, Vector3 direction, string kind, int amount)
    {
        var m = car.Transform.LocalToWorldMatrix;
        car.Strike(Vector3.Transform(local, m), Vector3.TransformNormal(direction, m), kind, amount);
    }

    /// <summary>A hit on the right flank of car 1's body, at a length along the car, pushing inward.</summary>
    public static void Flank(CarWreck car, float z, string kind, int amount) =>
        Strike(car, new Vector3(0.88f, 0.64f, z), -Vector3.UnitX, kind, amount);

    public static Vector3 ToLocal(CarWreck car, Vector3 world)
    {
        Matrix4x4.Invert(car.Transform.LocalToWorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>Every window gone, every part off, the body beaten all round.</summary>
    public static void WreckFully(CarWreck car)
    {
        for (var i = 0; i < 240; i++)
        {
            var a = i * 0.7f;
            var local = new Vector3(MathF.Cos(a) * 0.9f, 0.4f + (i % 5) * 0.25f, MathF.Sin(a) * 2.2f);
            Strike(car, local, -Vector3.Normalize(local with { Y = 0 }), TAG.BARREL, 400);
        }
    }

    public static string Name(this GameObject go) => go.Name;
}
