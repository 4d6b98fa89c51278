using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Game;

public enum LooseKind { Bumper, Door, Bonnet, Mirror, Wheel }

/// <summary>
/// A part that can work loose and fall off. Its primitives stand in the car's space; it turns about
/// <paramref name="Hinge"/> around <paramref name="Axis"/> by up to <paramref name="AskewDegrees"/> as it hangs loose.
/// </summary>
public sealed record LoosePart(string Name, LooseKind Kind, Primitive[] Parts, Vector3 Hinge, Vector3 Axis, float AskewDegrees);

/// <summary>
/// A car model split by how it wrecks: the painted body that dents, the windows that crack and shatter,
/// the parts that fall off, and fixtures that stay as they are. <paramref name="Engine"/> is where smoke rises.
/// </summary>
public sealed record CarLayout(Primitive[] Body, Primitive[] Glass, Primitive[] Fixtures, LoosePart[] Loose, Vector3 Engine)
{
    /// <summary>Every primitive of the new car, for the places that show it whole (the showroom, the garage icon).</summary>
    public Primitive[] AllParts() => [.. Body, .. Glass, .. Fixtures, .. Loose.SelectMany(p => p.Parts)];
}
