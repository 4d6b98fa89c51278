/*
 * Stores a pose relative to a parent and works out world values on each read by recursing up the
 * parent chain, so moving a parent moves everything below it with nothing to refresh. World
 * setters run the same conversion backwards and store only local values. The tree is held twice,
 * as a parent link and as the parent's ordered child list, and SetParent changes both together.
 * The remaining methods search, reorder or test that tree.
 */
using System.Numerics;

namespace Dentmaker.Platform;

/// <summary>Position, rotation and scale of a game object, relative to its parent.</summary>
public sealed class Transform
{
    // Made with the first child: most objects never have one.
    private List<Transform>? _children;
    /// <summary>
    /// Null for a root; otherwise this transform appears once in the parent's child list. Only
    /// SetParent writes it, which keeps the two sides in step.
    /// </summary>
    private Transform? _parent;

    internal Transform(GameObject owner) => GameObject = owner;

    /// <summary>The poses the physics left this object at in its last two steps, for drawing between them; null until it is first stepped.</summary>
    internal StepPoses? Steps;

    /// <summary>The draw offset on this object, which moves it and everything under it as drawn.</summary>
    internal DrawOffset? Offset;

    public GameObject GameObject { get; }
    public string Name => GameObject.Name;

    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Transform? Parent => _parent;
    public int ChildCount => _children?.Count ?? 0;

    public Transform GetChild(int index) =>
        _children != null ? _children[index] : throw new ArgumentOutOfRangeException(nameof(index), index, "The transform has no children.");

    /// <summary>Makes room for <paramref name="count"/> children at once, for a copy that is about to get them.</summary>
    internal void ReserveChildren(int count)
    {
        // The count is a total, not an addition. Capacity only grows here, and a zero count leaves
        // the list unmade.
        if (count <= 0) return;
        if (_children == null) _children = new List<Transform>(count);
        else if (_children.Capacity < count) _children.Capacity = count;
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    /// <summary>
    /// Under an unrotated parent at (10, 0, 0) with scale 2, setting (14, 0, 0) stores local (2, 0,
    /// 0), and reading gives 10 + 2 * 2 = 14.
    /// </summary>
    public Vector3 Position
    {
        get => _parent == null ? LocalPosition : _parent.TransformPoint(LocalPosition);
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // The parent's rotation stands on the left, so the local one applies first; normalizing
        // keeps rounding error from building up along the chain.
        get => _parent == null ? LocalRotation : Quaternion.Normalize(_parent.Rotation * LocalRotation);
        set => LocalRotation = _parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
    }

    /// <summary>Scale in world terms, ignoring any skew a rotated parent would introduce.</summary>
    public Vector3 LossyScale => _parent == null ? LocalScale : _parent.LossyScale * LocalScale;

    public Vector3 Forward => Vector3.Transform(MathX.LocalForward, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>
    /// Scales, then rotates, then translates, the same order as LocalToWorldMatrix;
    /// InverseTransformPoint undoes the steps in reverse.
    /// </summary>
    public Vector3 TransformPoint(Vector3 local) =>
        Position + Vector3.Transform(local * LossyScale, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        var s = LossyScale;
        return new Vector3(Div(local.X, s.X), Div(local.Y, s.Y), Div(local.Z, s.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>
    /// A scale axis near zero cannot be inverted, so it yields 0 instead of infinity or NaN
    /// reaching the stored local values.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0 : a / b;

    public Matrix4x4 LocalToWorldMatrix =>
        Matrix4x4.CreateScale(LossyScale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns the transform so its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        // A target closer than about 1e-6 units gives no usable direction, so the rotation stays
        // as it is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathX.LookRotation(dir, worldUp);
    }

    public void SetParent(Transform? parent) => SetParent(parent, true);

    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (parent == _parent) return;
        // Starts at the new parent itself, so self-parenting is refused too, and runs before
        // anything changes, so a throw leaves the tree intact.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");

        // Read before relinking, because these getters go through the old parent.
        var wasActive = GameObject.ActiveInHierarchy;
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        _parent?._children?.Remove(this);
        _parent = parent;
        if (parent != null) (parent._children ??= new List<Transform>()).Add(this);

        if (worldPositionStays)
        {
            // The setters now convert through the new parent. A world scale of 3 under a parent
            // scaled 2 becomes local 1.5. Without this branch the local values stay and the object
            // may jump.
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }

        GameObject.OnHierarchyActivityMaybeChanged(wasActive);
    }

    public int GetSiblingIndex() => _parent?._children?.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent?._children is not { } list) return;
        var current = list.IndexOf(this);
        // Clamping lets SetAsLastSibling pass int.MaxValue.
        index = Math.Clamp(index, 0, list.Count - 1);
        if (current == index) return;
        list.RemoveAt(current);
        // The index is the final position: moving A to 2 in A, B, C leaves B, C, then inserts A at
        // the end.
        list.Insert(index, this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string name)
    {
        if (name.Contains('/'))
        {
            var t = this;
            // Each part takes the first child of that name without backtracking, so a later
            // sibling of the same name is not tried.
            foreach (var part in name.Split('/'))
            {
                t = t.Find(part);
                if (t == null) return null;
            }
            return t;
        }
        if (_children == null) return null;
        foreach (var c in _children)
            if (c.Name == name) return c;
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself, and ancestors at any depth
        // match.
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }
}
