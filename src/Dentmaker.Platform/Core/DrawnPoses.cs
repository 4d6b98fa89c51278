using System.Numerics;

namespace Dentmaker.Platform;

/// <summary>The pose an object had before its last physics step and the one the step left it at.</summary>
internal sealed class StepPoses
{
    public long Step;
    public Vector3 FromPosition, ToPosition;
    public Quaternion FromRotation = Quaternion.Identity, ToRotation = Quaternion.Identity;

    public void Record(long step, Vector3 fromPosition, Quaternion fromRotation, Vector3 toPosition, Quaternion toRotation)
    {
        Step = step;
        FromPosition = fromPosition;
        FromRotation = fromRotation;
        ToPosition = toPosition;
        ToRotation = toRotation;
    }
}

/// <summary>Where an object is drawn this frame: its world position, rotation and the full world matrix.</summary>
public readonly record struct DrawnPose(Vector3 Position, Quaternion Rotation, Matrix4x4 World);

/// <summary>
/// The one place every drawn pose comes from. Physics steps at a fixed rate while frames come at any rate, so a
/// body moved by the physics is drawn between the poses of its last two steps, by how far the frame has got into
/// the next step (<see cref="Fraction"/>: 0 draws the pose before the last step, 1 the pose the last step left).
/// Position is interpolated in a straight line, rotation by slerp. Everything else is drawn where it is: an object
/// without a body, one asleep, one made since the last step, and one that game code moved since the step before
/// (a teleport is never drawn in between). A child of a blended body moves with it. The game itself only ever
/// reads and writes the step poses; the blend is for the eye, and what is drawn is what a replay should record.
/// </summary>
public sealed class DrawnPoses
{
    private readonly Scene _scene;

    internal DrawnPoses(Scene scene) => _scene = scene;

    /// <summary>Whether bodies are drawn blended; off, every object is drawn at its step pose.</summary>
    public bool Blending { get; set; } = true;

    /// <summary>How far this frame lies between the last step and the next one, from 0 to 1.</summary>
    public float Fraction => _scene.StepFraction;

    /// <summary>The pose <paramref name="t"/> is drawn at this frame.</summary>
    public DrawnPose Of(Transform t) => Of(t, Fraction);

    /// <summary>
    /// The pose <paramref name="t"/> is drawn at when the frame lies <paramref name="fraction"/> of a step past the
    /// last one, moved by the nearest <see cref="DrawOffset"/> up its hierarchy.
    /// </summary>
    public DrawnPose Of(Transform t, float fraction)
    {
        var pose = Stepped(t, fraction);
        for (Transform? a = t; a != null; a = a.Parent)
        {
            if (a.Offset is not { } o) continue;
            if (o.IsIdentity || !o.IsActiveAndEnabled) break;
            return new DrawnPose(Vector3.Transform(pose.Position, o.World), Quaternion.Normalize(o.Turn * pose.Rotation), pose.World * o.World);
        }
        return pose;
    }

    private DrawnPose Stepped(Transform t, float fraction)
    {
        if (!Blending || !FindBlend(t, fraction, out var body, out var position, out var rotation)) return new DrawnPose(t.Position, t.Rotation, t.LocalToWorldMatrix);
        if (ReferenceEquals(body, t)) return new DrawnPose(position, rotation, Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));
        // A part of a blended body: carried rigidly from where the body is to where it is drawn.
        var bodyPosition = body.Position;
        var turn = Quaternion.Normalize(rotation * Quaternion.Conjugate(body.Rotation));
        var carry = Matrix4x4.CreateTranslation(-bodyPosition) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(position);
        return new DrawnPose(Vector3.Transform(t.Position, carry), Quaternion.Normalize(turn * t.Rotation), t.LocalToWorldMatrix * carry);
    }

    /// <summary>The drawn world matrix of <paramref name="t"/>.</summary>
    public Matrix4x4 WorldMatrix(Transform t) => Of(t).World;

    /// <summary>The drawn world position of <paramref name="t"/>.</summary>
    public Vector3 PositionOf(Transform t) => Of(t).Position;

    /// <summary>The nearest object up the hierarchy, from <paramref name="t"/> itself, that is drawn blended, and its blended pose.</summary>
    private bool FindBlend(Transform t, float f, out Transform body, out Vector3 position, out Quaternion rotation)
    {
        var step = _scene.Physics.StepIndex;
        for (Transform? a = t; a != null; a = a.Parent)
        {
            var s = a.Steps;
            if (s == null || s.Step != step) continue;
            // Game code moved it after the step: drawn where it is now.
            if (a.Position != s.ToPosition || a.Rotation != s.ToRotation) continue;
            if (!(f < 1f)) break;
            body = a;
            if (f <= 0f)
            {
                position = s.FromPosition;
                rotation = s.FromRotation;
            }
            else
            {
                position = Vector3.Lerp(s.FromPosition, s.ToPosition, f);
                rotation = Quaternion.Normalize(Quaternion.Slerp(s.FromRotation, s.ToRotation, f));
            }
            if (position == s.ToPosition && rotation == s.ToRotation) break;
            return true;
        }
        body = t;
        position = default;
        rotation = default;
        return false;
    }
}
