using System.Numerics;

namespace Dentmaker.Platform;

/// <summary>One thing to draw in a recorded moment: a model with its parts, a deformable mesh, or a light.</summary>
public struct DrawnItem
{
    public DrawnKind Kind;
    public ModelRenderer? Model;
    public Primitive[] Parts;
    public DeformableMesh? Mesh;
    public Light? Light;
    public Matrix4x4 World;
    public Vector3 Position;

    /// <summary>A model's opacity; a light's intensity.</summary>
    public float Alpha;

    /// <summary>A model's tint; a light's colour.</summary>
    public Color Tint;
}

/// <summary>
/// What a recorded moment looks like, ready to draw: the poses of the last recorded frame at or before the
/// moment, blended toward the next frame's by how far between the two the moment lies. At a recorded frame's
/// own time it is exactly that frame. The deformable meshes are the recorder's replay copies, set to how
/// they stood. Its buffer is sized once.
/// </summary>
public sealed class DrawnFrame
{
    private readonly DrawnItem[] _items;

    public DrawnFrame(int capacity = 4096) => _items = new DrawnItem[capacity];

    public int Count { get; private set; }
    public ReadOnlySpan<DrawnItem> Items => _items.AsSpan(0, Count);

    /// <summary>The kept frame the moment lies in.</summary>
    public int Frame { get; private set; }

    /// <summary>Fills the frame with how things stood at game time <paramref name="time"/>.</summary>
    public void Show(DrawRecorder recorder, double time)
    {
        Count = 0;
        if (recorder.FrameCount == 0) return;
        var k = recorder.FrameAtOrBefore(time);
        Frame = k;
        recorder.ShowMeshesAt(k);
        var t0 = recorder.TimeOf(k);
        var next = k + 1 < recorder.FrameCount ? k + 1 : -1;
        var u = next < 0 ? 0f : (float)Math.Clamp((time - t0) / Math.Max(1e-9, recorder.TimeOf(next) - t0), 0.0, 1.0);
        var poses = recorder.PoseCount(k);
        var nextPoses = next < 0 ? 0 : recorder.PoseCount(next);
        for (var i = 0; i < poses && Count < _items.Length; i++)
        {
            ref readonly var p = ref recorder.Pose(k, i);
            var pose = p;
            if (u > 0f && Match(recorder, next, nextPoses, i, p.Slot) is var j && j >= 0)
            {
                ref readonly var q = ref recorder.Pose(next, j);
                var position = Vector3.Lerp(p.Position, q.Position, u);
                var rotation = Quaternion.Normalize(Quaternion.Slerp(p.Rotation, q.Rotation, u));
                // The matrix's own shape (scale, a part's place on its body) is kept, and turned and moved to the blend.
                var shape = p.World * Matrix4x4.CreateTranslation(-p.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(p.Rotation));
                pose.World = shape * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
                pose.Rotation = rotation;
                pose.Alpha = p.Alpha + (q.Alpha - p.Alpha) * u;
            }
            ref var item = ref _items[Count++];
            item.Kind = recorder.KindOf(p.Slot);
            var owner = recorder.OwnerOf(p.Slot);
            item.Model = owner as ModelRenderer;
            item.Parts = recorder.PartsOf(p.Slot) ?? [];
            item.Mesh = owner is DeformableRenderer { Mesh: { } live } ? recorder.ShownMesh(live) : null;
            item.Light = owner as Light;
            item.World = pose.World;
            item.Position = pose.Position;
            item.Alpha = pose.Alpha;
            item.Tint = pose.Tint;
        }
    }

    /// <summary>Where the same slot stands in the next frame: mostly at the same place in the list.</summary>
    private static int Match(DrawRecorder recorder, int frame, int count, int guess, int slot)
    {
        if (guess < count && recorder.Pose(frame, guess).Slot == slot) return guess;
        for (var j = 0; j < count; j++)
            if (recorder.Pose(frame, j).Slot == slot) return j;
        return -1;
    }
}
