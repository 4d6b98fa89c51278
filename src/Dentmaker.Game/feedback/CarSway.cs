using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// The car answers a hit: its drawn body rocks away from the blow on a damped spring and settles within about a
/// second, and a burst nearby lifts it for a moment. It only writes the car's <see cref="DrawOffset"/>: the
/// transforms of the car and its parts and every collider stay exactly where they are.
/// </summary>
public sealed class CarSway : Component
{
    /// <summary>Spring stiffness (1/s²) and damping (1/s): about 2.3 rocks a second, down to a few percent in 0.7 s.</summary>
    public const float Stiffness = 210f, Damping = 9f;

    /// <summary>The largest tilt, in radians, and the largest lift, in metres.</summary>
    public const float MaxTilt = 4.5f * MathX.Deg2Rad, MaxLift = 0.35f;

    private DrawOffset _offset = null!;
    private Vector3 _tilt, _tiltSpeed;
    private float _lift, _liftSpeed;

    /// <summary>The drawn tilt as a world axis scaled by its angle in radians, and the drawn lift in metres.</summary>
    public Vector3 Tilt => _tilt;
    public float Lift => _lift;

    public bool Resting => _tilt == Vector3.Zero && _lift == 0f;

    protected override void Awake()
    {
        _offset = GetComponent<DrawOffset>() ?? GameObject.AddComponent<DrawOffset>();
        var events = GameEvents.Of(Scene);
        events.HitCredited += OnHit;
        events.Exploded += OnBurst;
    }

    private void OnHit(HitCredited hit)
    {
        if (!IsActiveAndEnabled || hit.Struck == null || hit.Struck.GetComponentInParent<CarSway>() != this) return;
        var direction = hit.Direction.LengthSquared() > 1e-6f ? hit.Direction : hit.Point - hit.ItemPosition;
        Push(hit.Point, direction, CameraShake.TraumaOf(hit.Tag, hit.Amount));
    }

    private void OnBurst(Exploded burst)
    {
        if (!IsActiveAndEnabled) return;
        var centre = Transform.Position;
        var distance = Vector3.Distance(centre with { Y = burst.Point.Y }, burst.Point);
        if (distance > 6f) return;
        var near = 1f - distance / 6f;
        // Up, and away from the blast on the side it went off.
        _liftSpeed += 3.2f * near;
        Push(burst.Point, centre - burst.Point, 0.9f * near);
    }

    /// <summary>A push of <paramref name="strength"/> (0 to about 1) at a world point, along a world direction.</summary>
    public void Push(Vector3 point, Vector3 direction, float strength)
    {
        if (!float.IsFinite(strength) || strength <= 0f) return;
        var flat = direction with { Y = 0 };
        if (flat.LengthSquared() < 1e-6f) flat = (Transform.Position - point) with { Y = 0 };
        if (flat.LengthSquared() < 1e-6f) return;
        // The top goes the way the blow went: a turn about the horizontal line square to it.
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, Vector3.Normalize(flat)));
        // A blow high on the body rocks it more than one low down.
        var height = Math.Clamp((point.Y - Transform.Position.Y) / 1.4f, 0.3f, 1.2f);
        _tiltSpeed += axis * (0.55f * Math.Min(strength, 1.2f) * height);
    }

    protected override void Update()
    {
        if (Resting && _tiltSpeed == Vector3.Zero && _liftSpeed == 0f) return;
        var dt = Math.Min(Scene.Time.DeltaTime, 0.1f);
        // Small steps, so a long frame neither blows the spring up nor changes how it settles.
        var steps = Math.Max(1, (int)MathF.Ceiling(dt / (1f / 240f)));
        var h = dt / steps;
        for (var i = 0; i < steps; i++)
        {
            _tiltSpeed += (-Stiffness * _tilt - Damping * _tiltSpeed) * h;
            _tilt += _tiltSpeed * h;
            _liftSpeed += (-Stiffness * 0.5f * _lift - Damping * 1.25f * _liftSpeed) * h;
            _lift += _liftSpeed * h;
        }
        var angle = _tilt.Length();
        if (angle > MaxTilt)
        {
            _tilt *= MaxTilt / angle;
            angle = MaxTilt;
        }
        _lift = Math.Clamp(_lift, -0.05f, MaxLift);
        if (angle < 5e-4f && _tiltSpeed.LengthSquared() < 2.5e-5f && MathF.Abs(_lift) < 1e-3f && MathF.Abs(_liftSpeed) < 5e-3f)
        {
            Still();
            return;
        }
        // Rocks about the middle of the car's footprint, on the ground.
        var pivot = Transform.Position;
        var turn = angle > 1e-7f ? Quaternion.CreateFromAxisAngle(_tilt / angle, angle) : Quaternion.Identity;
        _offset.Set(pivot, turn, new Vector3(0, _lift, 0));
    }

    private void Still()
    {
        _tilt = _tiltSpeed = Vector3.Zero;
        _lift = _liftSpeed = 0f;
        _offset?.Clear();
    }

    // A car driven off and back, or a switched-off effect, stands still.
    protected override void OnDisable() => Still();
}
