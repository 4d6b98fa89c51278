using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// A camera that turns round a point: it looks at the pivot from <see cref="Distance"/> away. Dragging turns it
/// round the pivot, panning moves the pivot with it, the wheel brings it nearer or further.
/// </summary>
public sealed class OrbitView
{
    public const float MinDistance = 1.5f, MaxDistance = 30f;

    /// <summary>Degrees turned per pixel dragged.</summary>
    public const float DegreesPerPixel = 0.3f;

    public Vector3 Pivot { get; private set; }
    public Quaternion Rotation { get; private set; } = Quaternion.Identity;
    public float Distance { get; private set; } = 7f;

    public Vector3 Forward => Vector3.Transform(MathX.LocalForward, Rotation);
    public Vector3 Position => Pivot - Forward * Distance;

    /// <summary>Starts from a camera's own pose, turning round the point ahead of it nearest to <paramref name="focus"/>.</summary>
    public void StartFrom(Vector3 position, Quaternion rotation, Vector3 focus)
    {
        Rotation = rotation;
        var f = Forward;
        Distance = Math.Clamp(Vector3.Dot(focus - position, f), MinDistance, MaxDistance);
        Pivot = position + f * Distance;
    }

    /// <summary>Looks at <paramref name="pivot"/> from <paramref name="distance"/> away, along the way <paramref name="from"/> looks.</summary>
    public void LookAt(Vector3 pivot, Vector3 from, float distance)
    {
        Pivot = pivot;
        Distance = Math.Clamp(distance, MinDistance, MaxDistance);
        var d = pivot - from;
        Rotation = MathX.LookRotation(d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : MathX.LocalForward);
        KeepAboveGround();
    }

    /// <summary>Turns round the pivot: <paramref name="yawDegrees"/> about the vertical, <paramref name="pitchDegrees"/> up or down.</summary>
    public void Turn(float yawDegrees, float pitchDegrees)
    {
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yawDegrees * MathX.Deg2Rad);
        var turned = Quaternion.Normalize(yaw * Rotation);
        var f = Vector3.Transform(MathX.LocalForward, turned);
        // Never over the top or from under the ground: the view stays between looking nearly straight down and level.
        var elevation = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f)) * MathX.Rad2Deg;
        var pitch = Math.Clamp(pitchDegrees, -3f - elevation, 80f - elevation);
        var right = Vector3.Transform(Vector3.UnitX, turned);
        Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(right, -pitch * MathX.Deg2Rad) * turned);
        KeepAboveGround();
    }

    /// <summary>Moves the pivot and the camera together, in metres to the right and up on screen.</summary>
    public void Pan(float right, float up)
    {
        var r = Vector3.Transform(Vector3.UnitX, Rotation);
        var u = Vector3.Transform(Vector3.UnitY, Rotation);
        Pivot += r * right + u * up;
        Pivot = Pivot with { Y = Math.Clamp(Pivot.Y, 0f, 12f) };
        KeepAboveGround();
    }

    /// <summary>Moves the pivot along the ground: forward the way the camera looks, and to the right.</summary>
    public void Walk(float forward, float right)
    {
        var f = Forward with { Y = 0 };
        f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : MathX.LocalForward;
        var r = new Vector3(-f.Z, 0, f.X);
        Pivot += f * forward + r * right;
        KeepAboveGround();
    }

    /// <summary>Wheel steps: positive brings the camera nearer.</summary>
    public void Zoom(float steps)
    {
        Distance = Math.Clamp(Distance * MathF.Pow(0.88f, steps), MinDistance, MaxDistance);
        KeepAboveGround();
    }

    private void KeepAboveGround()
    {
        var p = Position;
        if (p.Y >= 0.25f) return;
        // Shorten the arm rather than sink the camera into the yard.
        var down = -Forward.Y;
        if (down < -1e-3f) Distance = Math.Clamp((0.25f - Pivot.Y) / down, MinDistance, Distance);
    }
}
