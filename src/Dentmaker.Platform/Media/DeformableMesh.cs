using System.Numerics;

namespace Dentmaker.Platform;

/// <summary>
/// A triangle mesh whose vertices game code may move: positions, normals, colours and indices, with a
/// version that rises on every edit and the range of vertices changed since the window last looked, so
/// it re-uploads only that range.
/// </summary>
public sealed class DeformableMesh
{
    public DeformableMesh(Vector3[] positions, Vector3[] normals, byte[] colors, ushort[] indices)
    {
        if (normals.Length != positions.Length || colors.Length != positions.Length * 4)
            throw new ArgumentException("normals and colours must match the positions");
        if (positions.Length > ushort.MaxValue + 1) throw new ArgumentException("too many vertices for 16-bit indices");
        Positions = positions;
        Normals = normals;
        Colors = colors;
        Indices = indices;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        BoundsMin = positions.Length > 0 ? min : Vector3.Zero;
        BoundsMax = positions.Length > 0 ? max : Vector3.Zero;
    }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }

    /// <summary>Four bytes per vertex: red, green, blue, alpha.</summary>
    public byte[] Colors { get; }

    public ushort[] Indices { get; }

    public int VertexCount => Positions.Length;

    /// <summary>The rest shape's bounds, in the mesh's own space.</summary>
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    /// <summary>Rises on every edit.</summary>
    public int Version { get; private set; }

    /// <summary>First changed vertex since the last <see cref="TakeChanges"/>; equal to <see cref="ChangedEnd"/> when none.</summary>
    public int ChangedStart { get; private set; }

    /// <summary>One past the last changed vertex.</summary>
    public int ChangedEnd { get; private set; }

    /// <summary>Records that vertices <paramref name="start"/> to <paramref name="end"/> (exclusive) were edited.</summary>
    public void MarkChanged(int start, int end)
    {
        if (end <= start) return;
        if (ChangedEnd <= ChangedStart)
        {
            ChangedStart = start;
            ChangedEnd = end;
        }
        else
        {
            ChangedStart = Math.Min(ChangedStart, start);
            ChangedEnd = Math.Max(ChangedEnd, end);
        }
        Version++;
    }

    public void MarkAllChanged() => MarkChanged(0, VertexCount);

    // A copy of the mesh as it was made, for the first reader that keeps one of its own (the replay's record).
    private (Vector3[] Positions, Vector3[] Normals, byte[] Colors)? _copyAsMade;

    /// <summary>
    /// Makes a copy of the mesh as it stands, before it is edited, for whoever first needs one of their own: a
    /// thread that makes the mesh with time to spare saves that reader the copying. Call it before handing the mesh on.
    /// </summary>
    public void PrepareCopy()
    {
        if (Version == 0) _copyAsMade = ((Vector3[])Positions.Clone(), (Vector3[])Normals.Clone(), (byte[])Colors.Clone());
    }

    /// <summary>A copy of the mesh as it stands now, of the caller's own: the one made ahead while it is still unedited.</summary>
    internal (Vector3[] Positions, Vector3[] Normals, byte[] Colors) TakeCopy()
    {
        var ahead = _copyAsMade;
        _copyAsMade = null;
        return ahead is { } copy && Version == 0 ? copy : ((Vector3[])Positions.Clone(), (Vector3[])Normals.Clone(), (byte[])Colors.Clone());
    }

    /// <summary>Hands the changed range to whoever uploads it, and starts a new one.</summary>
    public (int Start, int End) TakeChanges()
    {
        var range = (ChangedStart, ChangedEnd);
        ChangedStart = ChangedEnd = 0;
        return range;
    }
}

/// <summary>Draws a <see cref="DeformableMesh"/> at its object's transform, in its vertices' colours.</summary>
public sealed class DeformableRenderer : Component
{
    public DeformableMesh? Mesh;

    internal int DrawnIndex = -1;
    internal int RecordSlot = -1;

    protected internal override void OnEnable() => Scene.Drawn.Show(this);

    protected internal override void OnDisable() => Scene.Drawn.Hide(this);
}
