using System.Numerics;
using Dentmaker.Platform;
using Raylib_cs;

namespace Dentmaker.Rendering;

/// <summary>
/// The GPU copies of the scene's deformable meshes. A mesh is uploaded whole once; after that only the
/// range of vertices that changed since the last frame goes up again. The vertices stay in the mesh itself,
/// not also in raylib's copy, and a mesh not drawn for a few seconds (a car left in the garage) leaves the
/// GPU until it is drawn again.
/// </summary>
internal sealed unsafe class DeformableUploads : IDisposable
{
    // Raylib's buffer slots for a mesh's vertex data.
    private const int PositionBuffer = 0, NormalBuffer = 2, ColorBuffer = 3;

    // Frames a mesh may go undrawn before its GPU copy goes.
    private const int IdleFrames = 300;

    private sealed class Upload
    {
        public Mesh Mesh;
        public int Version;
        public long LastDrawn;
    }

    private readonly List<DeformableMesh> _idle = new();
    private long _frame;

    /// <summary>Keeps raylib's copy of the vertices too, for the benchmark's frame dump, which reads them there.</summary>
    public bool KeepVertexCopies { get; init; }

    private readonly Dictionary<DeformableMesh, Upload> _uploads = new(ReferenceEqualityComparer.Instance);
    private Scene? _scene;

    /// <summary>A reloaded scene brings meshes of its own; the old ones leave the GPU.</summary>
    public void BeginFrame(Scene scene)
    {
        _frame++;
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            Dispose();
            return;
        }
        if (_frame % 60 != 0) return;
        foreach (var (mesh, up) in _uploads)
            if (_frame - up.LastDrawn > IdleFrames) _idle.Add(mesh);
        foreach (var mesh in _idle)
        {
            Raylib.UnloadMesh(_uploads[mesh].Mesh);
            _uploads.Remove(mesh);
        }
        _idle.Clear();
    }

    internal int Count => _uploads.Count;

    public Mesh Get(DeformableMesh source)
    {
        if (!_uploads.TryGetValue(source, out var up))
        {
            up = new Upload { Mesh = Create(source), Version = source.Version, LastDrawn = _frame };
            source.TakeChanges();
            _uploads[source] = up;
            return up.Mesh;
        }
        up.LastDrawn = _frame;
        if (up.Version != source.Version)
        {
            up.Version = source.Version;
            var (start, end) = source.TakeChanges();
            if (end > start)
            {
                var count = end - start;
                fixed (Vector3* p = &source.Positions[start])
                    Raylib.UpdateMeshBuffer(up.Mesh, PositionBuffer, p, count * sizeof(Vector3), start * sizeof(Vector3));
                fixed (Vector3* n = &source.Normals[start])
                    Raylib.UpdateMeshBuffer(up.Mesh, NormalBuffer, n, count * sizeof(Vector3), start * sizeof(Vector3));
                fixed (byte* c = &source.Colors[start * 4])
                    Raylib.UpdateMeshBuffer(up.Mesh, ColorBuffer, c, count * 4, start * 4);
            }
        }
        return up.Mesh;
    }

    private Mesh Create(DeformableMesh source)
    {
        var mesh = new Mesh { VertexCount = source.VertexCount, TriangleCount = source.Indices.Length / 3 };
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        source.Positions.AsSpan().CopyTo(mesh.VerticesAs<Vector3>());
        source.Normals.AsSpan().CopyTo(mesh.NormalsAs<Vector3>());
        source.Colors.AsSpan().CopyTo(mesh.ColorsAs<byte>());
        source.Indices.AsSpan().CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, true);
        if (KeepVertexCopies) return mesh;
        // Updates go up from the mesh's own arrays: raylib's copy would only double what the car costs.
        Raylib.MemFree(mesh.Vertices);
        Raylib.MemFree(mesh.Normals);
        Raylib.MemFree(mesh.Colors);
        Raylib.MemFree(mesh.Indices);
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.Colors = null;
        mesh.Indices = null;
        return mesh;
    }

    public void Dispose()
    {
        foreach (var up in _uploads.Values) Raylib.UnloadMesh(up.Mesh);
        _uploads.Clear();
    }
}
