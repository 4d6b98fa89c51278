using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>Circles its object around a target on a horizontal circle, always looking at the target.</summary>
public sealed class DisplayCam : Component
{
    // Set by the scene only; nothing else reads or writes them.
    internal float _speed = 0.1f;
    internal float _radius = 0.5f;
    internal float _height;
    internal Transform _targetTransform = null!;
    internal float _accum;

    protected override void Start() => _accum = 0f;

    protected override void Update()
    {
        _accum += Scene.Time.DeltaTime * _speed;
        if (_accum > 3.1415927f) _accum -= 6.2831855f;
        var target = _targetTransform.Position;
        Transform.Position = target + new System.Numerics.Vector3(MathF.Cos(_accum) * _radius, _height, MathF.Sin(_accum) * _radius);
        Transform.LookAt(target, System.Numerics.Vector3.UnitY);
    }
}
