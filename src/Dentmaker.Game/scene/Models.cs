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
}
