using System.Numerics;

namespace Dentmaker.Platform;

/// <summary>The primary pointer in one frame. Positions are pixels with the origin at the bottom left.</summary>
public readonly record struct PointerState(Vector2 Position, bool Held, bool Pressed, bool Released)
{
    public static PointerState Idle(Vector2 position) => new(position, false, false, false);
}
