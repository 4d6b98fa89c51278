using System.Numerics;

namespace Dentmaker.Platform;

/// <summary>A ray with an origin and a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A perspective camera. Screen points are pixels with the origin at the bottom left; the z of a
/// screen point is the depth along the camera's view direction.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 50f;
    public float NearClip = 0.1f;
    public float FarClip = 500f;
    public Color Background = Color.FromHex(0x9fd4f5);
    public bool IsMain = true;

    protected internal override void Awake()
    {
        if (IsMain && Scene.MainCamera == null) Scene.MainCamera = this;
    }

    protected internal override void OnDestroy()
    {
        if (Scene.MainCamera == this) Scene.MainCamera = null;
    }

    private float Width => Math.Max(1, Scene.Screen.Width);
    private float Height => Math.Max(1, Scene.Screen.Height);
    private float TanHalf => MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);

    /// <summary>Direction, in camera space, through a screen pixel, scaled so its depth is 1.</summary>
    private Vector3 LocalDirection(float x, float y)
    {
        var ndcX = 2f * x / Width - 1f;
        var ndcY = 2f * y / Height - 1f;
        var t = TanHalf;
        return new Vector3(ndcX * t * (Width / Height), ndcY * t, -1f);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var local = LocalDirection(screen.X, screen.Y) * screen.Z;
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var depth = -local.Z;
        if (MathF.Abs(depth) < 1e-6f) depth = 1e-6f;
        var t = TanHalf;
        var x = (local.X / (depth * t * (Width / Height)) + 1f) * 0.5f * Width;
        var y = (local.Y / (depth * t) + 1f) * 0.5f * Height;
        return new Vector3(x, y, depth);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var dir = Vector3.Normalize(Vector3.Transform(LocalDirection(screen.X, screen.Y), Transform.Rotation));
        return new Ray(Transform.Position, dir);
    }
}
