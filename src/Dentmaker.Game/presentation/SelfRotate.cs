using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>Spins its object about the world's vertical axis, whatever the object's own tilt.</summary>
public sealed class SelfRotate : Component
{
    /// <summary>Degrees per second.</summary>
    public float speed;

    protected override void Update()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, speed * Scene.Time.DeltaTime * MathX.Deg2Rad);
        Transform.Rotation = Quaternion.Normalize(turn * Transform.Rotation);
    }
}
