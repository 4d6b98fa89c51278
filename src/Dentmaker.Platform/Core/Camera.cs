using System.Numerics;

namespace Dentmaker.Platform;

/// <summary>A ray with an origin and a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>Where a picture is taken from: a place, a turn and a vertical field of view in degrees.</summary>
public readonly record struct CameraView(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    public Vector3 Forward => Vector3.Transform(MathX.LocalForward, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
}

/// <summary>
/// A perspective camera. Screen points are pixels with the origin at the bottom left; the z of a
/// screen point is the depth along the camera's view direction.
/// <para>
/// A camera has two views. The <em>aiming</em> view is its transform: every screen-to-world question
/// (<see cref="ScreenPointToRay"/>, <see cref="ScreenToWorldPoint"/>, <see cref="WorldToScreenPoint"/>) is answered
/// from it, so what a press aims at never depends on what is drawn. The <em>drawn</em> view
/// (<see cref="DrawnView"/>) is what the window draws the world from: the aiming view, moved by the shake
/// (<see cref="ShakeOffset"/>, <see cref="ShakeRoll"/>), or, while <see cref="DrawnOverride"/> is set, that view
/// exactly as given (a replay's orbit, a photo mode), with no shake on top. Clearing the override gives the
/// aiming view back; nothing of the aiming view is ever written by either.
/// </para>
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

    /// <summary>The view every aim is taken from: the transform and the field of view.</summary>
    public CameraView AimView => new(Transform.Position, Transform.Rotation, FieldOfView);

    /// <summary>A whole view drawn instead of the aiming one, shake ignored; null draws from the aiming view.</summary>
    public CameraView? DrawnOverride { get; set; }

    /// <summary>The shake's offset in the camera's own space (x right, y up, z back), in metres; drawn only.</summary>
    public Vector3 ShakeOffset { get; set; }

    /// <summary>The shake's roll about the view direction, in radians; drawn only.</summary>
    public float ShakeRoll { get; set; }

    /// <summary>What the window draws from: the override when set, else the aiming view moved by the shake.</summary>
    public CameraView DrawnView => ViewFor(shake: true);

    /// <summary>The drawn view, with or without the shake (a screenshot run draws none).</summary>
    public CameraView ViewFor(bool shake)
    {
        if (DrawnOverride is { } view) return view;
        var t = Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        if (!shake || (ShakeOffset == Vector3.Zero && ShakeRoll == 0f)) return new CameraView(position, rotation, FieldOfView);
        position += Vector3.Transform(ShakeOffset, rotation);
        rotation = Quaternion.Normalize(rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, ShakeRoll));
        return new CameraView(position, rotation, FieldOfView);
    }

    /// <summary>Where a world point shows on screen when drawn from <paramref name="view"/>.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, in CameraView view)
    {
        var local = Vector3.Transform(world - view.Position, Quaternion.Inverse(view.Rotation));
        var depth = -local.Z;
        if (MathF.Abs(depth) < 1e-6f) depth = 1e-6f;
        var t = MathF.Tan(view.FieldOfView * 0.5f * MathX.Deg2Rad);
        var x = (local.X / (depth * t * (Width / Height)) + 1f) * 0.5f * Width;
        var y = (local.Y / (depth * t) + 1f) * 0.5f * Height;
        return new Vector3(x, y, depth);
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

    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, AimView);

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var dir = Vector3.Normalize(Vector3.Transform(LocalDirection(screen.X, screen.Y), Transform.Rotation));
        return new Ray(Transform.Position, dir);
    }
}
