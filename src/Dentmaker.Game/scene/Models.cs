using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Game.Content;

/// <summary>
/// Procedural models: every car, item and gun is built from coloured primitives in its own local space
/// (+Y up, forward is -Z). Sizes are in metres.
/// </summary>
public static class Models
{
    private static Primitive Box(float x, float y, float z, float sx, float sy, float sz, uint rgb) =>
        new(PrimitiveShape.Box, new Vector3(x, y, z), new Vector3(sx, sy, sz), Color.FromHex(rgb));

    /// <summary>Car 1: a small hatchback, about 4 m long, its wheels on the ground at y = 0.</summary>
    public static Primitive[] Car1() =>
    [
        Box(0, 0.75f, 0, 1.8f, 0.7f, 4.0f, 0xd64541),
        Box(0, 1.4f, 0.3f, 1.6f, 0.6f, 2.2f, 0xd64541),
        Box(0, 1.4f, 0.3f, 1.62f, 0.45f, 2.0f, 0x2b3a4a),
        new(PrimitiveShape.Cylinder, new Vector3(-0.9f, 0.35f, -1.3f), new Vector3(0.7f, 0.3f, 0.7f), Color.FromHex(0x222222), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)),
        new(PrimitiveShape.Cylinder, new Vector3(0.9f, 0.35f, -1.3f), new Vector3(0.7f, 0.3f, 0.7f), Color.FromHex(0x222222), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)),
        new(PrimitiveShape.Cylinder, new Vector3(-0.9f, 0.35f, 1.3f), new Vector3(0.7f, 0.3f, 0.7f), Color.FromHex(0x222222), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)),
        new(PrimitiveShape.Cylinder, new Vector3(0.9f, 0.35f, 1.3f), new Vector3(0.7f, 0.3f, 0.7f), Color.FromHex(0x222222), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)),
    ];

    // Placeholders until the full models land.
    public static Primitive[] Car2() => [Box(0, 0, 0, 0.3f, 0.3f, 0.3f, 0x888888)];
    public static Primitive[] Car3() => [Box(0, 0, 0, 0.3f, 0.3f, 0.3f, 0x888888)];
    public static Primitive[] Car4() => [Box(0, 0, 0, 0.3f, 0.3f, 0.3f, 0x888888)];
    public static Primitive[] Hammer() => [Box(0, 0, 0, 0.3f, 0.3f, 0.3f, 0x888888)];
    public static Primitive[] Crowbar() => [Box(0, 0, 0, 0.3f, 0.3f, 0.3f, 0x888888)];
    public static Primitive[] Vase() => [Box(0, 0, 0, 0.3f, 0.3f, 0.3f, 0x888888)];
    public static Primitive[] Melon() => [Box(0, 0, 0, 0.3f, 0.3f, 0.3f, 0x888888)];
    public static Primitive[] Laptop() => [Box(0, 0, 0, 0.3f, 0.3f, 0.3f, 0x888888)];
    public static Primitive[] Liquor() => [Box(0, 0, 0, 0.3f, 0.3f, 0.3f, 0x888888)];
    public static Primitive[] WoodenBarrel() => [Box(0, 0, 0, 0.3f, 0.3f, 0.3f, 0x888888)];
    public static Primitive[] Barrel() => [Box(0, 0, 0, 0.3f, 0.3f, 0.3f, 0x888888)];
    public static Primitive[] Poison() => [Box(0, 0, 0, 0.3f, 0.3f, 0.3f, 0x888888)];
    public static Primitive[] GunM1A1() => [Box(0, 0, 0, 0.3f, 0.3f, 0.3f, 0x888888)];
    public static Primitive[] GunGatling() => [Box(0, 0, 0, 0.3f, 0.3f, 0.3f, 0x888888)];
    public static Primitive[] GunM79() => [Box(0, 0, 0, 0.3f, 0.3f, 0.3f, 0x888888)];
    public static Primitive[] GunRevolver() => [Box(0, 0, 0, 0.3f, 0.3f, 0.3f, 0x888888)];
    public static Primitive[] Bullet() => [Box(0, 0, 0, 0.3f, 0.3f, 0.3f, 0x888888)];
    public static Primitive[] Grenade() => [Box(0, 0, 0, 0.3f, 0.3f, 0.3f, 0x888888)];
    public static Primitive[] Fence() => [Box(0, 0, 0, 0.3f, 0.3f, 0.3f, 0x888888)];
    public static Primitive[] Tree() => [Box(0, 0, 0, 0.3f, 0.3f, 0.3f, 0x888888)];
    public static Primitive[] Tyre() => [Box(0, 0, 0, 0.3f, 0.3f, 0.3f, 0x888888)];
    public static Primitive[] Crate() => [Box(0, 0, 0, 0.3f, 0.3f, 0.3f, 0x888888)];
    public static Primitive[] Cone() => [Box(0, 0, 0, 0.3f, 0.3f, 0.3f, 0x888888)];
    public static Primitive[] Garage() => [Box(0, 0, 0, 0.3f, 0.3f, 0.3f, 0x888888)];
    public static (Vector3 center, Vector3 size)[] Car1Colliders() => [(new Vector3(0, 0.75f, 0), new Vector3(1.8f, 0.7f, 4f)), (new Vector3(0, 1.4f, 0.3f), new Vector3(1.6f, 0.6f, 2.2f))];
    public static (Vector3 center, Vector3 size)[] Car2Colliders() => [(new Vector3(0, 0.75f, 0), new Vector3(1.8f, 0.7f, 4f)), (new Vector3(0, 1.4f, 0.3f), new Vector3(1.6f, 0.6f, 2.2f))];
    public static (Vector3 center, Vector3 size)[] Car3Colliders() => [(new Vector3(0, 0.75f, 0), new Vector3(1.8f, 0.7f, 4f)), (new Vector3(0, 1.4f, 0.3f), new Vector3(1.6f, 0.6f, 2.2f))];
    public static (Vector3 center, Vector3 size)[] Car4Colliders() => [(new Vector3(0, 0.75f, 0), new Vector3(1.8f, 0.7f, 4f)), (new Vector3(0, 1.4f, 0.3f), new Vector3(1.6f, 0.6f, 2.2f))];
}
