using System.Numerics;

namespace Dentmaker.Platform;

/// <summary>
/// The basic shapes models are made of. Size is the full extent along each local axis: a Box of size
/// (1, 2, 3) spans 1 × 2 × 3 m; a Sphere is an ellipsoid of those diameters; a Cylinder, Capsule and Cone
/// stand along local Y (Size.Y the height, X and Z the diameters; a Cone's base is at the bottom); a Torus
/// lies in the XZ plane (Size.X the outer diameter, Size.Y the tube thickness); a Wedge is a box whose top
/// face slopes down from its -Z end (full height) to its +Z end (zero height).
/// </summary>
public enum PrimitiveShape { Box, Sphere, Cylinder, Capsule, Cone, Torus, Wedge }

/// <summary>One coloured primitive of a procedural model, placed in the model's local space.</summary>
public readonly record struct Primitive(PrimitiveShape Shape, Vector3 Position, Vector3 Size, Color Color, Quaternion Rotation)
{
    public Primitive(PrimitiveShape shape, Vector3 position, Vector3 size, Color color)
        : this(shape, position, size, color, Quaternion.Identity) { }

    /// <summary>The axis-aligned box around the primitives' boxes, in their model's space.</summary>
    public static (Vector3 Min, Vector3 Max) BoundsOf(ReadOnlySpan<Primitive> parts)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in parts)
        {
            var m = Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateFromQuaternion(p.Rotation) * Matrix4x4.CreateTranslation(p.Position);
            for (var i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
                var w = Vector3.Transform(corner, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
        return (min, max);
    }
}
