using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Game.Content;

/// <summary>
/// Procedural models: every car, item, gun and yard prop is built from coloured primitives in its own local
/// space (+Y up, forward is -Z, metres). Cars and yard props stand on y = 0 around the centre of their
/// footprint; items, guns and projectiles are centred on their centre of mass.
/// </summary>
public static class Models
{
    // Shared colours, so the yard reads as one palette.
    private const uint Glass = 0x3b4f63;
    private const uint Rubber = 0x1f1f22;
    private const uint Hubcap = 0xc9ced3;
    private const uint Chrome = 0xc9ced3;
    private const uint Trim = 0x2d2f33;
    private const uint HeadLamp = 0xfff4c2;
    private const uint TailLamp = 0xb00a14;
    private const uint Steel = 0x8d949b;
    private const uint Gunmetal = 0x3b3f44;
    private const uint Walnut = 0x8a5a2e;
    private const uint Black = 0x1c1c1c;
    private const uint White = 0xf4f4f0;
    private const uint Brass = 0xd4a537;

    // ---------------------------------------------------------------- helpers

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    private static Quaternion RotX(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathX.Deg2Rad);
    private static Quaternion RotY(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathX.Deg2Rad);
    private static Quaternion RotZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathX.Deg2Rad);

    // Cylinders, cones and tori are built along Y; these turn them onto the other axes.
    private static readonly Quaternion AlongX = RotZ(90);
    private static readonly Quaternion AlongZ = RotX(90);

    private static Primitive Part(PrimitiveShape shape, Vector3 at, Vector3 size, uint rgb, Quaternion? rotation) =>
        new(shape, at, size, Color.FromHex(rgb), rotation ?? Quaternion.Identity);

    private static Primitive Box(Vector3 at, Vector3 size, uint rgb, Quaternion? rotation = null) =>
        Part(PrimitiveShape.Box, at, size, rgb, rotation);

    private static Primitive Sphere(Vector3 at, Vector3 size, uint rgb, Quaternion? rotation = null) =>
        Part(PrimitiveShape.Sphere, at, size, rgb, rotation);

    private static Primitive Ball(Vector3 at, float diameter, uint rgb) => Sphere(at, new Vector3(diameter), rgb);

    private static Primitive Cyl(Vector3 at, float diameter, float length, uint rgb, Quaternion? rotation = null) =>
        Part(PrimitiveShape.Cylinder, at, V(diameter, length, diameter), rgb, rotation);

    private static Primitive CylX(Vector3 at, float diameter, float length, uint rgb) => Cyl(at, diameter, length, rgb, AlongX);

    private static Primitive CylZ(Vector3 at, float diameter, float length, uint rgb) => Cyl(at, diameter, length, rgb, AlongZ);

    private static Primitive Cone(Vector3 at, float diameter, float height, uint rgb, Quaternion? rotation = null) =>
        Part(PrimitiveShape.Cone, at, V(diameter, height, diameter), rgb, rotation);

    private static Primitive Torus(Vector3 at, float outer, float thickness, uint rgb, Quaternion? rotation = null) =>
        Part(PrimitiveShape.Torus, at, V(outer, thickness, outer), rgb, rotation);

    /// <summary>A wedge whose tall end faces +Z (a windscreen rising toward the roof) when <paramref name="tallAtBack"/>.</summary>
    private static Primitive Wedge(Vector3 at, Vector3 size, uint rgb, bool tallAtBack = false) =>
        Part(PrimitiveShape.Wedge, at, size, rgb, tallAtBack ? RotY(180) : null);

    /// <summary>The parts plus their copies mirrored across the YZ plane (left and right of a symmetric model).</summary>
    private static Primitive[] Mirrored(params Primitive[] parts)
    {
        var all = new Primitive[parts.Length * 2];
        for (var i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            var q = p.Rotation;
            all[2 * i] = p;
            // Reflecting a rotation across x = 0 keeps its X component and flips Y and Z.
            all[2 * i + 1] = p with { Position = p.Position with { X = -p.Position.X }, Rotation = new Quaternion(q.X, -q.Y, -q.Z, q.W) };
        }
        return all;
    }

    /// <summary>A left/right pair of flat lamps on a car's front or back face.</summary>
    private static Primitive[] Lamps(float x, float y, float z, float width, float height, uint rgb) =>
        Mirrored(Box(V(x, y, z), V(width, height, 0.03f), rgb));

    // ---------------------------------------------------------------- cars

    /// <summary>A panel that reads as its own piece on the body: the paint a shade darker, so its seams show.</summary>
    private static uint Shade(uint rgb, float k)
    {
        uint Channel(int shift) => (uint)Math.Clamp((int)(((rgb >> shift) & 0xFF) * k), 0, 255) << shift;
        return Channel(16) | Channel(8) | Channel(0);
    }

    private static LoosePart Loose(string name, LooseKind kind, Vector3 hinge, Vector3 axis, float askew, params Primitive[] parts) =>
        new(name, kind, parts, hinge, axis, askew);

    /// <summary>Four wheels, each a tyre with its hubcap, tilting about where the tyre meets the ground.</summary>
    private static LoosePart[] WheelParts(float track, float frontZ, float rearZ, float radius, float width)
    {
        var hub = width / 2 + 0.005f;
        LoosePart One(string name, float x, float z)
        {
            var side = MathF.Sign(x);
            return Loose(name, LooseKind.Wheel, V(x, 0.02f, z), Vector3.UnitZ, -12f * side,
                CylX(V(x, radius, z), radius * 2, width, Rubber),
                CylX(V(x + side * hub, radius, z), radius * 1.15f, 0.02f, Hubcap));
        }
        return [One("WheelFL", -track, frontZ), One("WheelFR", track, frontZ), One("WheelRL", -track, rearZ), One("WheelRR", track, rearZ)];
    }

    /// <summary>A front and a rear bumper across the car's width, each hanging from one end once loose.</summary>
    private static LoosePart[] Bumpers(float y, float frontZ, float rearZ, Vector3 size, uint rgb) =>
    [
        Loose("FrontBumper", LooseKind.Bumper, V(size.X / 2, y, frontZ), Vector3.UnitZ, 14f, Box(V(0, y, frontZ), size, rgb)),
        Loose("RearBumper", LooseKind.Bumper, V(-size.X / 2, y, rearZ), Vector3.UnitZ, -14f, Box(V(0, y, rearZ), size, rgb)),
    ];

    /// <summary>A door on each side, hinged at its front edge, with its handle.</summary>
    private static LoosePart[] Doors(float x, float y, float z, float height, float length, uint rgb, float handleY)
    {
        LoosePart One(string name, float side) => Loose(name, LooseKind.Door, V(side * x, y, z - length / 2), Vector3.UnitY, 38f * side,
            Box(V(side * x, y, z), V(0.03f, height, length), rgb),
            Box(V(side * (x + 0.02f), handleY, z + length * 0.3f), V(0.03f, 0.04f, 0.16f), Trim));
        return [One("DoorL", -1f), One("DoorR", 1f)];
    }

    /// <summary>A pair of mirrors standing out at <paramref name="x"/>, drooping from their inner ends once loose.</summary>
    private static LoosePart[] Mirrors(float x, float y, float z, Vector3 size, uint rgb)
    {
        LoosePart One(string name, float side) => Loose(name, LooseKind.Mirror, V(side * (x - size.X / 2), y, z), Vector3.UnitZ, -45f * side,
            Box(V(side * x, y, z), size, rgb));
        return [One("MirrorL", -1f), One("MirrorR", 1f)];
    }

    /// <summary>A bonnet lying on the body ahead of <paramref name="hingeZ"/>, lifting at its front once loose.</summary>
    private static LoosePart Bonnet(float top, float hingeZ, float frontZ, float width, uint rgb)
    {
        var length = hingeZ - frontZ;
        return Loose("Bonnet", LooseKind.Bonnet, V(0, top + 0.02f, hingeZ), Vector3.UnitX, 30f,
            Box(V(0, top + 0.0125f, hingeZ - length / 2), V(width, 0.025f, length), rgb));
    }

    /// <summary>A side window on each side, thin, where a player sees it.</summary>
    private static Primitive[] SideWindows(float x, float y, float z, float height, float length) =>
        Mirrored(Box(V(x, y, z), V(0.02f, height, length), Glass));

    /// <summary>Car 1: a red hatchback, 4.0 m long, 1.8 m wide, 1.55 m tall.</summary>
    public static CarLayout Car1Layout()
    {
        const uint paint = 0xd64541;
        return new CarLayout(
            Body:
            [
                Box(V(0, 0.64f, 0), V(1.76f, 0.62f, 4.0f), paint),
                Box(V(0, 1.25f, 0.3f), V(1.6f, 0.6f, 1.9f), paint),
                Box(V(0, 0.64f, -2.005f), V(0.62f, 0.12f, 0.03f), Trim),
                Box(V(0, 0.62f, 2.005f), V(0.42f, 0.11f, 0.02f), White),
                .. Lamps(0.58f, 0.76f, -2.005f, 0.38f, 0.14f, HeadLamp),
                .. Lamps(0.66f, 0.8f, 2.005f, 0.28f, 0.16f, TailLamp),
            ],
            Glass:
            [
                Wedge(V(0, 1.24f, -0.95f), V(1.5f, 0.58f, 0.6f), Glass, tallAtBack: true),
                Wedge(V(0, 1.24f, 1.575f), V(1.5f, 0.58f, 0.65f), Glass),
                .. SideWindows(0.81f, 1.3f, 0.3f, 0.36f, 1.6f),
            ],
            Fixtures: [Box(V(0, 1.3f, 0.2f), V(1.64f, 0.38f, 0.08f), paint)],
            Loose:
            [
                .. Bumpers(0.42f, -2.03f, 2.03f, V(1.8f, 0.18f, 0.14f), Trim),
                .. Doors(0.895f, 0.64f, -0.12f, 0.5f, 1.0f, Shade(paint, 0.9f), 0.84f),
                Bonnet(0.95f, -1.25f, -1.99f, 1.66f, Shade(paint, 0.92f)),
                .. Mirrors(0.88f, 1.02f, -0.55f, V(0.14f, 0.09f, 0.1f), paint),
                .. WheelParts(0.78f, -1.3f, 1.3f, 0.33f, 0.24f),
            ],
            Engine: V(0, 1.0f, -1.6f));
    }

    public static Primitive[] Car1() => Car1Layout().AllParts();

    /// <summary>Collision boxes of <see cref="Car1"/>: the body down to the ground, and the cabin.</summary>
    public static (Vector3 Center, Vector3 Size)[] Car1Colliders() =>
    [
        (V(0, 0.475f, 0), V(1.8f, 0.95f, 4.1f)),
        (V(0, 1.25f, 0.35f), V(1.6f, 0.6f, 2.5f)),
    ];

    /// <summary>Car 2: a blue pickup truck with an open bed, 5.1 m long, 1.95 m wide, 1.85 m tall.</summary>
    public static CarLayout Car2Layout()
    {
        const uint paint = 0x2f6fc4;
        return new CarLayout(
            Body:
            [
                Box(V(0, 0.8f, 0), V(1.9f, 0.6f, 5.0f), paint),
                Box(V(0, 1.475f, -0.55f), V(1.84f, 0.75f, 1.7f), paint),
                Box(V(0, 1.32f, 2.45f), V(1.9f, 0.44f, 0.1f), paint),
                Box(V(0, 1.105f, 1.35f), V(1.7f, 0.02f, 2.1f), 0x2b2e33),
                Box(V(0, 0.86f, -2.505f), V(0.8f, 0.28f, 0.03f), Trim),
                Box(V(0, 0.86f, -2.515f), V(0.84f, 0.05f, 0.04f), Chrome),
                .. Lamps(0.66f, 0.9f, -2.505f, 0.36f, 0.18f, HeadLamp),
                .. Lamps(0.86f, 1.25f, 2.505f, 0.14f, 0.28f, TailLamp),
                .. Mirrored(Box(V(0.9f, 1.32f, 1.4f), V(0.1f, 0.44f, 2.2f), paint)),
            ],
            Glass:
            [
                Wedge(V(0, 1.465f, -1.65f), V(1.74f, 0.73f, 0.5f), Glass, tallAtBack: true),
                .. SideWindows(0.93f, 1.56f, -0.6f, 0.4f, 1.4f),
                Box(V(0, 1.56f, 0.305f), V(1.4f, 0.36f, 0.02f), Glass),
            ],
            Fixtures: [],
            Loose:
            [
                .. Bumpers(0.55f, -2.55f, 2.55f, V(1.96f, 0.2f, 0.14f), Chrome),
                .. Doors(0.967f, 0.98f, -0.6f, 0.74f, 1.4f, Shade(paint, 0.9f), 1.2f),
                Bonnet(1.1f, -1.9f, -2.48f, 1.8f, Shade(paint, 0.92f)),
                .. Mirrors(0.98f, 1.5f, -1.25f, V(0.14f, 0.16f, 0.1f), paint),
                .. WheelParts(0.82f, -1.6f, 1.5f, 0.4f, 0.3f),
            ],
            Engine: V(0, 1.15f, -2.15f));
    }

    public static Primitive[] Car2() => Car2Layout().AllParts();

    /// <summary>Collision boxes of <see cref="Car2"/>: chassis to the ground, cab, and the bed walls' height over the bed.</summary>
    public static (Vector3 Center, Vector3 Size)[] Car2Colliders() =>
    [
        (V(0, 0.55f, 0), V(1.94f, 1.1f, 5.1f)),
        (V(0, 1.475f, -0.65f), V(1.84f, 0.75f, 1.9f)),
        (V(0, 1.32f, 1.4f), V(1.9f, 0.44f, 2.2f)),
    ];

    /// <summary>Car 3: a low yellow sports car with a rear wing, 4.45 m long, 1.95 m wide, 1.2 m tall.</summary>
    public static CarLayout Car3Layout()
    {
        const uint paint = 0xf5c518;
        return new CarLayout(
            Body:
            [
                Box(V(0, 0.56f, 0), V(1.9f, 0.5f, 4.4f), paint),
                Box(V(0, 1.0f, 0.35f), V(1.5f, 0.38f, 1.5f), paint),
                .. Mirrored(
                    Box(V(0.2f, 0.815f, 0), V(0.16f, 0.01f, 4.4f), Black),
                    Box(V(0.2f, 1.195f, 0.35f), V(0.16f, 0.01f, 1.5f), Black)),
                .. Lamps(0.62f, 0.68f, -2.205f, 0.42f, 0.08f, HeadLamp),
                .. Lamps(0.62f, 0.7f, 2.205f, 0.46f, 0.08f, TailLamp),
            ],
            Glass:
            [
                Wedge(V(0, 1.0f, -0.75f), V(1.46f, 0.38f, 0.7f), Glass, tallAtBack: true),
                Wedge(V(0, 1.0f, 1.45f), V(1.46f, 0.38f, 0.7f), Glass),
                .. SideWindows(0.76f, 1.03f, 0.35f, 0.24f, 1.3f),
            ],
            Fixtures:
            [
                Box(V(0, 1.12f, 1.95f), V(1.8f, 0.05f, 0.35f), Black),
                .. Mirrored(
                    Box(V(0.6f, 0.96f, 1.95f), V(0.06f, 0.3f, 0.12f), Black),
                    Box(V(0.9f, 1.12f, 1.95f), V(0.03f, 0.14f, 0.38f), Black),
                    CylZ(V(0.35f, 0.4f, 2.24f), 0.09f, 0.1f, Chrome)),
            ],
            Loose:
            [
                Loose("FrontBumper", LooseKind.Bumper, V(0.93f, 0.33f, -2.22f), Vector3.UnitZ, 12f, Box(V(0, 0.33f, -2.22f), V(1.86f, 0.05f, 0.16f), Black)),
                .. Doors(0.965f, 0.56f, 0.05f, 0.42f, 1.1f, Shade(paint, 0.9f), 0.7f),
                Bonnet(0.81f, -1.1f, -2.15f, 1.7f, Shade(paint, 0.92f)),
                .. Mirrors(0.8f, 0.9f, -0.35f, V(0.12f, 0.07f, 0.1f), paint),
                .. WheelParts(0.82f, -1.35f, 1.4f, 0.32f, 0.3f),
            ],
            Engine: V(0, 0.85f, -1.6f));
    }

    public static Primitive[] Car3() => Car3Layout().AllParts();

    /// <summary>Collision boxes of <see cref="Car3"/>: the low body down to the ground, and the cabin with its glass.</summary>
    public static (Vector3 Center, Vector3 Size)[] Car3Colliders() =>
    [
        (V(0, 0.405f, 0), V(1.94f, 0.81f, 4.45f)),
        (V(0, 1.0f, 0.35f), V(1.5f, 0.38f, 2.9f)),
    ];

    /// <summary>Car 4: a white van with teal bands, 4.95 m long, 1.95 m wide, 2.05 m tall.</summary>
    public static CarLayout Car4Layout()
    {
        const uint paint = White;
        const uint teal = 0x1fa9a0;
        return new CarLayout(
            Body:
            [
                Box(V(0, 1.2f, 0.3f), V(1.9f, 1.5f, 4.2f), paint),
                Box(V(0, 0.76f, -2.1f), V(1.9f, 0.62f, 0.6f), paint),
                Box(V(0, 0.63f, 0), V(1.92f, 0.36f, 4.82f), teal),
                Box(V(0, 1.12f, 0.3f), V(1.92f, 0.08f, 4.22f), teal),
                Box(V(0, 1.99f, 0.5f), V(0.6f, 0.08f, 0.6f), 0xb8bcc0),
                .. Lamps(0.66f, 0.92f, -2.405f, 0.36f, 0.18f, HeadLamp),
                .. Lamps(0.86f, 1.25f, 2.415f, 0.12f, 0.42f, TailLamp),
            ],
            Glass:
            [
                Wedge(V(0, 1.48f, -2.05f), V(1.8f, 0.82f, 0.5f), Glass, tallAtBack: true),
                .. SideWindows(0.96f, 1.5f, -1.4f, 0.5f, 0.7f),
                .. SideWindows(0.96f, 1.55f, 0.9f, 0.42f, 2.4f),
                .. Lamps(0.45f, 1.55f, 2.405f, 0.72f, 0.45f, Glass),
            ],
            Fixtures:
            [
                Box(V(0, 1.2f, 2.41f), V(0.02f, 1.4f, 0.01f), Trim),
                .. Mirrored(Box(V(0.965f, 1.05f, -0.1f), V(0.03f, 0.05f, 0.25f), Trim)),
            ],
            Loose:
            [
                .. Bumpers(0.5f, -2.45f, 2.47f, V(1.94f, 0.2f, 0.14f), Trim),
                .. Doors(0.975f, 0.86f, -1.4f, 0.7f, 0.72f, Shade(paint, 0.9f), 1.0f),
                .. Mirrors(1.02f, 1.45f, -1.7f, V(0.14f, 0.2f, 0.08f), paint),
                .. WheelParts(0.84f, -1.45f, 1.55f, 0.36f, 0.28f),
            ],
            Engine: V(0, 1.15f, -2.1f));
    }

    public static Primitive[] Car4() => Car4Layout().AllParts();

    /// <summary>Collision boxes of <see cref="Car4"/>: the lower body with the nose down to the ground, and the tall box behind.</summary>
    public static (Vector3 Center, Vector3 Size)[] Car4Colliders() =>
    [
        (V(0, 0.535f, 0), V(1.96f, 1.07f, 4.96f)),
        (V(0, 1.51f, 0.3f), V(1.9f, 0.88f, 4.2f)),
    ];

    // ---------------------------------------------------------------- throwing items

    /// <summary>A claw hammer, 0.36 m tall: wooden handle along Y, steel head along X at the top.</summary>
    public static Primitive[] Hammer()
    {
        const uint wood = 0xb07b45;
        return
        [
            Cyl(V(0, -0.04f, 0), 0.032f, 0.3f, wood),
            Cyl(V(0, -0.15f, 0), 0.04f, 0.1f, Black),
            Box(V(0.01f, 0.12f, 0), V(0.12f, 0.045f, 0.04f), Steel),
            CylX(V(0.085f, 0.12f, 0), 0.05f, 0.04f, Steel),
            Box(V(-0.08f, 0.105f, 0.011f), V(0.07f, 0.02f, 0.014f), Steel, RotZ(25)),
            Box(V(-0.08f, 0.105f, -0.011f), V(0.07f, 0.02f, 0.014f), Steel, RotZ(25)),
        ];
    }

    /// <summary>A red crowbar, 0.6 m tall: straight bar along Y with a gooseneck claw at the top and a chisel end below.</summary>
    public static Primitive[] Crowbar()
    {
        const uint red = 0xc0262d;
        const float t = 0.024f;
        // Each bend is a short bar tilted about Z, chained from the top of the shaft at (-0.04, 0.25);
        // a ball at each joint rounds the corner.
        return
        [
            Box(V(-0.04f, 0, 0), V(t, 0.5f, t), red),
            Box(V(-0.005f, 0.285f, 0), V(t, 0.1f, t), red, RotZ(-45)),
            Box(V(0.066f, 0.286f, 0), V(t, 0.1f, t), red, RotZ(-135)),
            Ball(V(-0.04f, 0.25f, 0), t * 1.2f, red),
            Ball(V(0.031f, 0.321f, 0), t * 1.3f, red),
            Box(V(-0.04f, -0.08f, 0), V(t + 0.002f, 0.07f, t + 0.002f), 0xf2e9d0),
            Box(V(0.102f, 0.225f, 0), V(0.02f, 0.05f, 0.034f), Steel),
            Box(V(-0.049f, -0.284f, 0), V(0.034f, 0.07f, 0.012f), Steel, RotZ(165)),
        ];
    }

    /// <summary>A blue and white porcelain vase, 0.44 m tall and 0.29 m wide.</summary>
    public static Primitive[] Vase()
    {
        const uint porcelain = 0xf2f4f8;
        const uint blue = 0x2a5db0;
        return
        [
            Cyl(V(0, -0.2f, 0), 0.14f, 0.04f, blue),
            Sphere(V(0, -0.05f, 0), V(0.28f, 0.3f, 0.28f), porcelain),
            Torus(V(0, -0.05f, 0), 0.29f, 0.03f, blue),
            Torus(V(0, 0.05f, 0), 0.215f, 0.024f, blue),
            Cyl(V(0, 0.14f, 0), 0.09f, 0.14f, porcelain),
            Torus(V(0, 0.15f, 0), 0.1f, 0.016f, blue),
            Torus(V(0, 0.21f, 0), 0.14f, 0.03f, blue),
        ];
    }

    /// <summary>A watermelon, 0.38 m long (along Z) and 0.28 m round, with dark stripes running end to end.</summary>
    public static Primitive[] Melon()
    {
        const uint stripe = 0x1f5e1a;
        // Rings through both ends: a torus stood up along Z, turned about Z for each stripe pair.
        Primitive Ring(float degrees) =>
            Part(PrimitiveShape.Torus, Vector3.Zero, V(0.296f, 0.03f, 0.396f), stripe, RotZ(degrees) * AlongX);
        return
        [
            Sphere(Vector3.Zero, V(0.28f, 0.28f, 0.38f), 0x4c9a2a),
            Ring(0), Ring(45), Ring(90), Ring(135),
            CylZ(V(0, 0, -0.19f), 0.02f, 0.02f, 0x6b4a2b),
            Sphere(V(0, -0.132f, 0.02f), V(0.1f, 0.02f, 0.14f), 0xd8d47a),
        ];
    }

    /// <summary>An open laptop, 0.34 m wide and 0.24 m deep; the screen faces -Z and stands 0.22 m tall.</summary>
    public static Primitive[] Laptop()
    {
        const uint shell = 0x9ea3a8;
        const float tilt = 15f;
        var hinge = V(0, -0.05f, 0.07f);
        var up = V(0, MathF.Cos(tilt * MathX.Deg2Rad), MathF.Sin(tilt * MathX.Deg2Rad));
        var face = V(0, up.Z, -up.Y); // the lid's screen side, perpendicular to up
        var lid = hinge + up * 0.115f;
        return
        [
            Box(V(0, -0.06f, -0.05f), V(0.34f, 0.02f, 0.24f), shell),
            Box(V(0, -0.049f, -0.01f), V(0.3f, 0.003f, 0.11f), 0x2a2d31),
            Box(V(0, -0.049f, -0.12f), V(0.1f, 0.003f, 0.06f), 0xb9bdc1),
            CylX(hinge, 0.014f, 0.3f, 0x2a2d31),
            Box(lid, V(0.34f, 0.23f, 0.012f), shell, RotX(tilt)),
            Box(lid + face * 0.0065f, V(0.31f, 0.2f, 0.002f), 0x3d8bff, RotX(tilt)),
            Box(lid - face * 0.0065f, V(0.04f, 0.04f, 0.002f), White, RotX(tilt)),
        ];
    }

    /// <summary>An amber liquor bottle, 0.33 m tall and 0.085 m wide, with a cream label and a gold cap.</summary>
    public static Primitive[] Liquor()
    {
        const uint amber = 0xb5651d;
        return
        [
            Cyl(V(0, -0.06f, 0), 0.085f, 0.2f, amber),
            Sphere(V(0, 0.04f, 0), V(0.085f, 0.07f, 0.085f), amber),
            Cyl(V(0, 0.1f, 0), 0.03f, 0.1f, amber),
            Cyl(V(0, 0.155f, 0), 0.035f, 0.03f, Brass),
            Cyl(V(0, -0.07f, 0), 0.088f, 0.09f, 0xf1e4c3),
            Cyl(V(0, -0.05f, 0), 0.09f, 0.014f, 0xa8202a),
            Cyl(V(0, 0.09f, 0), 0.033f, 0.015f, Brass),
        ];
    }

    /// <summary>A wooden barrel, 0.8 m tall and 0.62 m at its bulge, with four dark iron hoops.</summary>
    public static Primitive[] WoodenBarrel()
    {
        const uint hoop = 0x3a3a3a;
        return
        [
            Cyl(Vector3.Zero, 0.56f, 0.8f, 0x8b5a2b),
            Sphere(Vector3.Zero, V(0.62f, 0.7f, 0.62f), 0x8b5a2b),
            Cyl(V(0, 0.4f, 0), 0.5f, 0.01f, 0x6b4420),
            Torus(V(0, 0.35f, 0), 0.6f, 0.035f, hoop),
            Torus(V(0, -0.35f, 0), 0.6f, 0.035f, hoop),
            Torus(V(0, 0.13f, 0), 0.63f, 0.035f, hoop),
            Torus(V(0, -0.13f, 0), 0.63f, 0.035f, hoop),
            CylZ(V(0, 0.02f, -0.31f), 0.06f, 0.03f, 0x4a2e14),
        ];
    }

    /// <summary>A red explosive oil drum, 0.88 m tall and 0.6 m wide, with a yellow hazard band.</summary>
    public static Primitive[] Barrel()
    {
        const uint red = 0xc62828;
        const uint ridge = 0xa01f1f;
        // Diamond hazard marks on the band, front and back.
        var mark = RotZ(45);
        return
        [
            Cyl(Vector3.Zero, 0.58f, 0.88f, red),
            Cyl(Vector3.Zero, 0.586f, 0.14f, 0xf5c400),
            Torus(V(0, 0.16f, 0), 0.6f, 0.03f, ridge),
            Torus(V(0, -0.16f, 0), 0.6f, 0.03f, ridge),
            Torus(V(0, 0.43f, 0), 0.592f, 0.03f, Steel),
            Torus(V(0, -0.43f, 0), 0.592f, 0.03f, Steel),
            Cyl(V(0, 0.441f, 0), 0.55f, 0.01f, ridge),
            Cyl(V(0.15f, 0.45f, 0), 0.06f, 0.02f, Steel),
            Box(V(0, 0, -0.293f), V(0.08f, 0.08f, 0.01f), Black, mark),
            Box(V(0, 0, 0.293f), V(0.08f, 0.08f, 0.01f), Black, mark),
        ];
    }

    /// <summary>A green glass poison flask, 0.22 m tall and 0.14 m round, purple cork, skull label facing -Z.</summary>
    public static Primitive[] Poison()
    {
        const uint bone = 0xf7f4ea;
        return
        [
            Ball(V(0, -0.03f, 0), 0.14f, 0x3fbf3f),
            Cyl(V(0, 0.07f, 0), 0.045f, 0.09f, 0x3fbf3f),
            Torus(V(0, 0.11f, 0), 0.06f, 0.012f, 0x2e9a2e),
            Cyl(V(0, 0.13f, 0), 0.04f, 0.04f, 0x7b2fa6),
            Box(V(0, -0.035f, -0.068f), V(0.09f, 0.012f, 0.01f), bone, RotZ(35)),
            Box(V(0, -0.035f, -0.068f), V(0.09f, 0.012f, 0.01f), bone, RotZ(-35)),
            Sphere(V(0, -0.02f, -0.068f), V(0.05f, 0.045f, 0.02f), bone),
            Box(V(0, -0.045f, -0.068f), V(0.028f, 0.018f, 0.014f), bone),
            .. Mirrored(Sphere(V(0.011f, -0.018f, -0.077f), V(0.013f, 0.013f, 0.006f), Black)),
        ];
    }

    // ---------------------------------------------------------------- guns (held, pointing along -Z)

    /// <summary>A loop standing in the YZ plane under a gun, with the trigger inside it.</summary>
    private static Primitive[] TriggerGuard(Vector3 at, float length) =>
    [
        Part(PrimitiveShape.Torus, at, V(length * 0.9f, length * 0.14f, length), Gunmetal, AlongX),
        Box(at + V(0, length * 0.1f, 0), V(0.006f, length * 0.5f, 0.006f), Black),
    ];

    /// <summary>A wooden-stocked rifle, 1.0 m long from muzzle (z = -0.55) to butt (z = +0.45).</summary>
    public static Primitive[] GunM1A1() =>
    [
        CylZ(V(0, 0.03f, -0.33f), 0.022f, 0.44f, Gunmetal),
        Box(V(0, 0.005f, -0.17f), V(0.05f, 0.045f, 0.36f), Walnut),
        Box(V(0, 0.01f, -0.26f), V(0.056f, 0.055f, 0.018f), Gunmetal),
        Box(V(0, 0.03f, 0.06f), V(0.046f, 0.055f, 0.2f), Gunmetal),
        Box(V(0, -0.045f, 0.02f), V(0.03f, 0.09f, 0.045f), Black),
        Box(V(0, -0.04f, 0.17f), V(0.045f, 0.09f, 0.06f), Walnut, RotX(-15)),
        Box(V(0, -0.035f, 0.32f), V(0.048f, 0.1f, 0.28f), Walnut, RotX(6)),
        Box(V(0, -0.045f, 0.465f), V(0.05f, 0.11f, 0.012f), Black, RotX(6)),
        Box(V(0, 0.05f, -0.53f), V(0.006f, 0.025f, 0.01f), Gunmetal),
        Box(V(0, 0.068f, 0.0f), V(0.02f, 0.022f, 0.02f), Gunmetal),
        .. TriggerGuard(V(0, -0.025f, 0.1f), 0.05f),
    ];

    /// <summary>
    /// The rotary cannon's spinning part alone: six barrels round the local Z axis (through x = y = 0), their
    /// clamps and spindle, 0.62 m long from the muzzles at z = -0.55 to z = +0.06. A child object at the gun's
    /// origin can spin it about Z while the rest of <see cref="GunGatling"/> stays still.
    /// </summary>
    public static Primitive[] GunGatlingRotor()
    {
        var parts = new Primitive[9];
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.PI / 3;
            parts[i] = CylZ(V(MathF.Cos(a) * 0.04f, MathF.Sin(a) * 0.04f, -0.25f), 0.018f, 0.6f, Gunmetal);
        }
        parts[6] = CylZ(V(0, 0, -0.25f), 0.02f, 0.62f, Steel);
        parts[7] = CylZ(V(0, 0, -0.47f), 0.112f, 0.025f, Steel);
        parts[8] = CylZ(V(0, 0, -0.2f), 0.112f, 0.025f, Steel);
        return parts;
    }

    /// <summary>The rotary cannon's fixed body without the rotor: housing, motor, carry handle, ammo box and rear grip.</summary>
    public static Primitive[] GunGatlingBody()
    {
        const uint olive = 0x5b6b2f;
        return
        [
            Box(V(0, 0, 0.2f), V(0.16f, 0.16f, 0.3f), 0x4a4f55),
            CylZ(V(0, 0, 0.41f), 0.12f, 0.12f, Gunmetal),
            Box(V(0, 0.13f, 0.2f), V(0.03f, 0.03f, 0.2f), Black),
            Box(V(0, 0.1f, 0.12f), V(0.02f, 0.05f, 0.02f), Black),
            Box(V(0, 0.1f, 0.28f), V(0.02f, 0.05f, 0.02f), Black),
            Box(V(-0.16f, -0.04f, 0.2f), V(0.14f, 0.12f, 0.14f), olive),
            Box(V(-0.075f, 0.0f, 0.2f), V(0.05f, 0.015f, 0.08f), Brass),
            Box(V(0, -0.12f, 0.34f), V(0.035f, 0.1f, 0.045f), Black, RotX(-15)),
            Box(V(0.1f, 0.035f, 0.2f), V(0.04f, 0.02f, 0.16f), 0xf5c400),
        ];
    }

    /// <summary>A rotary cannon, 1.02 m long: the rotor (muzzles at z = -0.55) and the body behind it (to z = +0.47).</summary>
    public static Primitive[] GunGatling() => [.. GunGatlingBody(), .. GunGatlingRotor()];

    /// <summary>A stubby, wide-bored grenade launcher, 0.74 m long from muzzle (z = -0.38) to butt (z = +0.36).</summary>
    public static Primitive[] GunM79() =>
    [
        CylZ(V(0, 0.02f, -0.2f), 0.075f, 0.36f, 0x4d5a3a),
        CylZ(V(0, 0.02f, -0.381f), 0.052f, 0.004f, Black),
        Torus(V(0, 0.02f, -0.37f), 0.082f, 0.012f, Gunmetal, AlongZ),
        Box(V(0, 0.02f, 0.04f), V(0.065f, 0.085f, 0.12f), Gunmetal),
        Box(V(0, -0.035f, -0.12f), V(0.06f, 0.04f, 0.2f), Walnut),
        Box(V(0, -0.05f, 0.23f), V(0.052f, 0.11f, 0.26f), Walnut, RotX(8)),
        Box(V(0, -0.065f, 0.36f), V(0.056f, 0.125f, 0.025f), Black, RotX(8)),
        Box(V(0, 0.075f, -0.05f), V(0.04f, 0.05f, 0.008f), Black),
        Box(V(0, 0.067f, -0.36f), V(0.008f, 0.02f, 0.01f), Black),
        .. TriggerGuard(V(0, -0.04f, 0.07f), 0.05f),
    ];

    /// <summary>A six-shot revolver, 0.36 m long from muzzle (z = -0.2) to the grip's heel (z = +0.16).</summary>
    public static Primitive[] GunRevolver() =>
    [
        CylZ(V(0, 0.03f, -0.12f), 0.025f, 0.16f, Gunmetal),
        Box(V(0, 0.013f, -0.11f), V(0.02f, 0.02f, 0.14f), Gunmetal),
        CylZ(V(0, 0.02f, 0), 0.062f, 0.05f, Steel),
        CylZ(V(0, 0.02f, 0), 0.066f, 0.012f, Gunmetal),
        Box(V(0, 0.015f, 0.01f), V(0.026f, 0.05f, 0.09f), Gunmetal),
        Box(V(0, 0.052f, 0.0f), V(0.02f, 0.012f, 0.08f), Gunmetal),
        Box(V(0, -0.05f, 0.085f), V(0.03f, 0.11f, 0.045f), Walnut, RotX(-20)),
        Box(V(0, 0.055f, 0.06f), V(0.01f, 0.025f, 0.015f), Gunmetal, RotX(-30)),
        Box(V(0, 0.05f, -0.195f), V(0.005f, 0.015f, 0.01f), Gunmetal),
        .. TriggerGuard(V(0, -0.018f, 0.03f), 0.04f),
        .. Mirrored(CylX(V(0.0155f, -0.045f, 0.085f), 0.014f, 0.003f, Brass)),
    ];

    // ---------------------------------------------------------------- projectiles

    /// <summary>A brass bullet, 0.045 m long and 0.02 m wide, its copper nose toward -Z.</summary>
    public static Primitive[] Bullet() =>
    [
        CylZ(V(0, 0, 0.005f), 0.02f, 0.03f, Brass),
        Cone(V(0, 0, -0.0175f), 0.02f, 0.015f, 0xb87333, RotX(-90)),
        CylZ(V(0, 0, 0.021f), 0.022f, 0.004f, 0x9c7a2a),
    ];

    /// <summary>An olive grenade round, 0.065 m long (along Z) and 0.045 m wide, with a brass base and a yellow band.</summary>
    public static Primitive[] Grenade() =>
    [
        Sphere(V(0, 0, -0.005f), V(0.045f, 0.045f, 0.065f), 0x6b7a3a),
        CylZ(V(0, 0, 0.022f), 0.043f, 0.016f, Brass),
        Torus(V(0, 0, -0.01f), 0.047f, 0.005f, 0xf5c400, AlongZ),
    ];

    /// <summary>The model grown by <paramref name="factor"/>: real bullets are too small to follow with the eye.</summary>
    public static Primitive[] Scaled(Primitive[] parts, float factor)
    {
        var scaled = new Primitive[parts.Length];
        for (var i = 0; i < parts.Length; i++)
            scaled[i] = parts[i] with { Position = parts[i].Position * factor, Size = parts[i].Size * factor };
        return scaled;
    }

    // ---------------------------------------------------------------- fragments

    /// <summary>A single-part model, for one loose shard or chunk.</summary>
    public static Primitive[] Fragment(PrimitiveShape shape, Vector3 size, uint rgb) =>
        [Part(shape, Vector3.Zero, size, rgb, null)];

    // Spread-out slots for pieces in a box volume: alternating corners so the first few already cover it.
    private static readonly Vector3[] Corners =
    [
        V(-1, -1, -1), V(1, -1, 1), V(-1, 1, 1), V(1, 1, -1),
        V(1, -1, -1), V(-1, -1, 1), V(1, 1, 1), V(-1, 1, -1),
    ];

    // A fixed, irregular turn per piece so shards do not all lie parallel.
    private static Quaternion Tumble(int i) => MathX.Euler(i * 47 % 90 - 45, i * 71 % 360, i * 29 % 60 - 30);

    /// <summary>Pieces spread over the corners of a box of half-extents <paramref name="half"/> (centre at the origin).</summary>
    private static (Vector3, Primitive[])[] InBox(Vector3 half, int count, Func<int, Primitive[]> piece)
    {
        var set = new (Vector3, Primitive[])[count];
        for (var i = 0; i < count; i++) set[i] = (Corners[i % Corners.Length] * half * 0.5f, piece(i));
        return set;
    }

    /// <summary>Pieces standing round a ring of radius <paramref name="radius"/>, each turned to face outward.</summary>
    private static (Vector3, Primitive[])[] AroundRing(float radius, float y, int count, Func<int, Quaternion, Primitive[]> piece)
    {
        var set = new (Vector3, Primitive[])[count];
        for (var i = 0; i < count; i++)
        {
            var a = i * 360f / count;
            var r = a * MathX.Deg2Rad;
            set[i] = (V(MathF.Sin(r) * radius, y, MathF.Cos(r) * radius), piece(i, RotY(a)));
        }
        return set;
    }

    private static Primitive[] Shard(int i, Vector3 size, uint rgb) => [Box(Vector3.Zero, size, rgb, Tumble(i))];

    /// <summary>
    /// The pieces a breakable item falls apart into, each with its offset from the item's origin:
    /// the vase, melon, laptop, liquor, wooden barrel, poison and barrel. Any other item gives none.
    /// </summary>
    public static (Vector3 LocalPosition, Primitive[] Model)[] FragmentSet(string item) => item switch
    {
        _ when item == TAG.VASE => InBox(V(0.14f, 0.2f, 0.14f), 8, i =>
            Shard(i, V(0.09f + i % 3 * 0.02f, 0.1f, 0.012f), i % 3 == 0 ? 0x2a5db0u : 0xf2f4f8u)),
        _ when item == TAG.MELON => InBox(V(0.14f, 0.14f, 0.19f), 8, i =>
        [
            Part(PrimitiveShape.Wedge, Vector3.Zero, V(0.12f, 0.08f, 0.12f), 0xe8413c, Tumble(i)),
            Box(Vector3.Transform(V(0, -0.045f, 0), Tumble(i)), V(0.12f, 0.015f, 0.12f), 0x4c9a2a, Tumble(i)),
            Box(Vector3.Transform(V(0, -0.036f, 0), Tumble(i)), V(0.12f, 0.004f, 0.12f), 0xf4f1d0, Tumble(i)),
        ]),
        _ when item == TAG.LAPTOP =>
        [
            (V(-0.08f, 0.06f, 0.1f), [Box(Vector3.Zero, V(0.17f, 0.22f, 0.012f), 0x9ea3a8, RotX(15)), Box(V(0, 0.002f, -0.007f), V(0.15f, 0.2f, 0.002f), 0x3d8bff, RotX(15))]),
            (V(0.08f, 0.06f, 0.1f), [Box(Vector3.Zero, V(0.17f, 0.22f, 0.012f), 0x9ea3a8, RotX(-10)), Box(V(0, -0.001f, -0.007f), V(0.15f, 0.2f, 0.002f), 0x2f6fd0, RotX(-10))]),
            (V(-0.085f, -0.06f, -0.05f), [Box(Vector3.Zero, V(0.17f, 0.02f, 0.24f), 0x9ea3a8), Box(V(0, 0.011f, 0.04f), V(0.15f, 0.003f, 0.11f), 0x2a2d31)]),
            (V(0.085f, -0.06f, -0.05f), [Box(Vector3.Zero, V(0.17f, 0.02f, 0.24f), 0x9ea3a8, RotY(20)), Box(Vector3.Transform(V(0, 0.011f, 0.04f), RotY(20)), V(0.15f, 0.003f, 0.11f), 0x2a2d31, RotY(20))]),
            (V(0, 0, -0.05f), Fragment(PrimitiveShape.Box, V(0.1f, 0.006f, 0.07f), 0x2e7d32)),
            (V(0.05f, 0.02f, 0.02f), Fragment(PrimitiveShape.Box, V(0.09f, 0.015f, 0.05f), Black)),
        ],
        _ when item == TAG.LIQUOR =>
        [
            (V(0, 0.11f, 0), [Cyl(Vector3.Zero, 0.03f, 0.09f, 0xb5651d), Cyl(V(0, 0.05f, 0), 0.035f, 0.03f, Brass)]),
            (V(0, -0.06f, -0.03f), Shard(1, V(0.06f, 0.08f, 0.006f), 0xf1e4c3)),
            .. InBox(V(0.05f, 0.12f, 0.05f), 5, i => Shard(i + 2, V(0.04f + i % 2 * 0.02f, 0.06f, 0.006f), 0xb5651d)),
        ],
        _ when item == TAG.WOODENBARREL =>
        [
            .. AroundRing(0.27f, 0, 6, (_, turn) => [Box(Vector3.Zero, V(0.26f, 0.76f, 0.03f), 0x8b5a2b, turn)]),
            (V(0, 0.3f, 0), [Torus(Vector3.Zero, 0.6f, 0.035f, 0x3a3a3a, RotX(20))]),
            (V(0, -0.3f, 0), [Torus(Vector3.Zero, 0.6f, 0.035f, 0x3a3a3a, RotZ(-15))]),
        ],
        _ when item == TAG.POISON =>
        [
            (V(0, 0.12f, 0), [Cyl(Vector3.Zero, 0.04f, 0.04f, 0x7b2fa6), Cyl(V(0, -0.035f, 0), 0.045f, 0.04f, 0x3fbf3f)]),
            (V(0, -0.02f, -0.06f), [Sphere(Vector3.Zero, V(0.05f, 0.045f, 0.02f), 0xf7f4ea), .. Mirrored(Sphere(V(0.011f, 0.002f, -0.009f), V(0.013f, 0.013f, 0.006f), Black))]),
            .. InBox(V(0.07f, 0.07f, 0.07f), 5, i => Shard(i, V(0.045f + i % 2 * 0.015f, 0.05f, 0.006f), 0x3fbf3f)),
        ],
        _ when item == TAG.BARREL =>
        [
            .. AroundRing(0.27f, 0.2f, 3, (i, turn) => [Box(Vector3.Zero, V(0.3f, 0.4f, 0.01f), 0xc62828, turn * RotZ(i * 25 - 25))]),
            .. AroundRing(0.27f, -0.2f, 3, (i, turn) => [Box(Vector3.Zero, V(0.3f, 0.36f, 0.01f), i == 1 ? 0xf5c400u : 0xc62828u, turn * RotX(i * 15 - 15))]),
            (V(0, 0.44f, 0), [Cyl(Vector3.Zero, 0.55f, 0.015f, 0xa01f1f, RotX(25))]),
            (V(0, -0.44f, 0), [Cyl(Vector3.Zero, 0.55f, 0.015f, 0x4a4f55)]),
        ],
        _ => [],
    };

    // ---------------------------------------------------------------- yard props (standing on y = 0)

    /// <summary>A picket fence segment 4.0 m long (along X), 1.2 m tall, 0.12 m deep; pickets on its -Z side.</summary>
    public static Primitive[] Fence()
    {
        const uint post = 0x8b6a45;
        const uint board = 0xc49a6c;
        var parts = new List<Primitive>(21)
        {
            Box(V(-1.95f, 0.6f, 0), V(0.1f, 1.2f, 0.1f), post),
            Box(V(0, 0.6f, 0), V(0.1f, 1.2f, 0.1f), post),
            Box(V(1.95f, 0.6f, 0), V(0.1f, 1.2f, 0.1f), post),
            Box(V(0, 0.3f, -0.07f), V(4.0f, 0.09f, 0.04f), post),
            Box(V(0, 0.85f, -0.07f), V(4.0f, 0.09f, 0.04f), post),
        };
        for (var i = 0; i < 15; i++)
        {
            var height = i % 2 == 0 ? 1.05f : 0.98f;
            parts.Add(Box(V(-1.89f + i * 0.27f, 0.05f + height / 2, -0.1f), V(0.12f, height, 0.025f), board));
        }
        return [.. parts];
    }

    /// <summary>A low-poly fir tree, 4.1 m tall and 2.2 m across its lowest branches.</summary>
    public static Primitive[] Tree()
    {
        const uint bark = 0x6d4c33;
        return
        [
            Cyl(V(0, 0.8f, 0), 0.32f, 1.6f, bark),
            Cone(V(0, 0.15f, 0), 0.6f, 0.3f, bark),
            Ball(V(0.1f, 0.9f, -0.15f), 0.07f, 0x3b2a1c),
            Cone(V(0, 2.0f, 0), 2.2f, 1.6f, 0x2e7d32),
            Cone(V(0, 2.75f, 0), 1.75f, 1.4f, 0x388e3c),
            Cone(V(0, 3.5f, 0), 1.25f, 1.2f, 0x43a047),
        ];
    }

    /// <summary>A pile of old tyres: five stacked 0.65 m across and 1.0 m tall, one more lying flat beside them (1.3 m across in all).</summary>
    public static Primitive[] Tyre()
    {
        var parts = new List<Primitive>(6);
        for (var i = 0; i < 5; i++)
            parts.Add(Torus(V((i % 2 - 0.5f) * 0.04f, 0.1f + i * 0.2f, (i % 3 - 1) * 0.03f), 0.65f, 0.2f, i == 3 ? 0x2a2a2du : Rubber));
        parts.Add(Torus(V(0.64f, 0.13f, -0.3f), 0.65f, 0.2f, Rubber, RotZ(8)));
        return [.. parts];
    }

    /// <summary>A wooden crate, a 0.8 m cube with framed edges and cross braces.</summary>
    public static Primitive[] Crate()
    {
        const uint plank = 0xc8914f;
        const uint frame = 0x8e5f2e;
        const float h = 0.4f; // half the side
        var parts = new List<Primitive>(18) { Box(V(0, h, 0), V(0.78f, 0.78f, 0.78f), plank) };
        foreach (var (x, z) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
            parts.Add(Box(V(x * (h - 0.05f), h, z * (h - 0.05f)), V(0.1f, 0.8f, 0.1f), frame));
        foreach (var y in new[] { 0.05f, 2 * h - 0.05f })
        {
            parts.Add(Box(V(0, y, -(h - 0.05f)), V(0.8f, 0.1f, 0.1f), frame));
            parts.Add(Box(V(0, y, h - 0.05f), V(0.8f, 0.1f, 0.1f), frame));
            parts.Add(Box(V(-(h - 0.05f), y, 0), V(0.1f, 0.1f, 0.8f), frame));
            parts.Add(Box(V(h - 0.05f, y, 0), V(0.1f, 0.1f, 0.8f), frame));
        }
        parts.Add(Box(V(0, h, -h), V(0.82f, 0.08f, 0.02f), frame, RotZ(45)));
        parts.Add(Box(V(0, h, h), V(0.82f, 0.08f, 0.02f), frame, RotZ(-45)));
        parts.Add(Box(V(-h, h, 0), V(0.02f, 0.08f, 0.82f), frame, RotX(45)));
        parts.Add(Box(V(h, h, 0), V(0.02f, 0.08f, 0.82f), frame, RotX(-45)));
        parts.Add(Box(V(0.2f, 0.62f, -h - 0.012f), V(0.2f, 0.1f, 0.005f), 0xc62828));
        return [.. parts];
    }

    /// <summary>A traffic cone, 0.72 m tall on a 0.45 m square base, with two white reflective bands.</summary>
    public static Primitive[] Cone()
    {
        const uint orange = 0xff6d00;
        const float bottom = 0.05f, height = 0.66f, diameter = 0.34f;
        // A band is drawn by a slightly wider cone sharing the tip, covering everything from its base up;
        // the next, wider still, paints over it again, so the tip stays the colour of the last one.
        Primitive Over(float from, float scale, uint rgb)
        {
            var h = height - from;
            return Cone(V(0, bottom + from + h / 2, 0), diameter * (1 - from / height) * scale, h, rgb);
        }
        return
        [
            Box(V(0, 0.015f, 0), V(0.45f, 0.03f, 0.45f), Black),
            Box(V(0, 0.04f, 0), V(0.38f, 0.02f, 0.38f), 0x2a2a2a),
            Over(0, 1, orange),
            Over(0.22f, 1.03f, White),
            Over(0.34f, 1.06f, orange),
            Over(0.43f, 1.09f, White),
            Over(0.51f, 1.12f, orange),
        ];
    }

    /// <summary>
    /// A garage shed as a backdrop: 8.0 m wide (X), 6.0 m deep (Z), 4.5 m to the ridge, with the roller door,
    /// a window and a sign on its -Z face.
    /// </summary>
    public static Primitive[] Garage()
    {
        const uint wall = 0xe8dcc4;
        const uint roof = 0x8e3b2f;
        const float pitch = 25f;
        const float eave = 3f;
        var rise = 3f * MathF.Tan(pitch * MathX.Deg2Rad);
        var slope = V(0, MathF.Sin(pitch * MathX.Deg2Rad), MathF.Cos(pitch * MathX.Deg2Rad));
        var normal = V(0, slope.Z, -slope.Y);
        // Each roof plane is centred half-way up its slope, lifted by half its thickness, and shifted down a
        // little so it overhangs the eave.
        var front = V(0, eave + rise / 2, -1.5f) + normal * 0.075f - slope * 0.15f;
        var back = front with { Z = -front.Z };
        return
        [
            Box(V(0, 0.1f, 0), V(8.1f, 0.2f, 6.1f), 0x9e9e9e),
            Box(V(0, eave / 2, 0), V(8f, eave, 6f), wall),
            Wedge(V(0, eave + rise / 2, -1.5f), V(8f, rise, 3f), wall, tallAtBack: true),
            Wedge(V(0, eave + rise / 2, 1.5f), V(8f, rise, 3f), wall),
            Box(front, V(8.4f, 0.15f, 3.6f), roof, RotX(-pitch)),
            Box(back, V(8.4f, 0.15f, 3.6f), roof, RotX(pitch)),
            Box(V(0, 1.275f, -3.005f), V(4.3f, 2.55f, 0.04f), 0x6d6d6d),
            Box(V(0, 1.2f, -3.01f), V(4f, 2.4f, 0.05f), 0xb8bcc0),
            Box(V(0, 0.6f, -3.03f), V(4f, 0.03f, 0.03f), 0x8f9398),
            Box(V(0, 1.2f, -3.03f), V(4f, 0.03f, 0.03f), 0x8f9398),
            Box(V(0, 1.8f, -3.03f), V(4f, 0.03f, 0.03f), 0x8f9398),
            Box(V(0, 0.9f, -3.04f), V(0.3f, 0.05f, 0.04f), Trim),
            Box(V(0, 2.78f, -3.03f), V(2.4f, 0.3f, 0.06f), 0xf2c230),
            Box(V(0, 2.78f, -3.065f), V(2.2f, 0.07f, 0.01f), 0xc62828),
            .. Mirrored(
                Box(V(3.0f, 1.8f, -3.005f), V(1.2f, 0.95f, 0.04f), White),
                Box(V(3.0f, 1.8f, -3.02f), V(1.05f, 0.8f, 0.04f), Glass),
                Box(V(3.0f, 1.8f, -3.045f), V(0.04f, 0.8f, 0.02f), White)),
        ];
    }
}
