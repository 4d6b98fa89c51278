using System.Numerics;
using Dentmaker.Platform;
using Raylib_cs;

namespace Dentmaker.Rendering;

/// <summary>
/// The GPU copies of the scene's deformable meshes. A mesh is uploaded whole once; after that only the
/// range of vertices that changed since the last frame goes up again.
/// </summary>
internal sealed unsafe class DeformableUploads : IDisposable
{
    // Raylib's buffer slots for a mesh's vertex data.
    private const int PositionBuffer = 0, NormalBuffer = 2, ColorBuffer = 3;

    private sealed class Upload
    {
        public Mesh Mesh;
        public int Version;
    }

    private readonly Dictionary<DeformableMesh, Upload> _uploads = new(ReferenceEqualityComparer.Instance);
    private Scene? _scene;

    /// <summary>A reloaded scene brings meshes of its own; the old ones leave the GPU.</summary>
    public void BeginFrame(Scene scene)
    {
        if (ReferenceEquals(scene, _scene)) return;
        _scene = scene;
        Dispose();
    }

    internal int Count => _uploads.Count;

    public Mesh Get(DeformableMesh source)
    {
        if (!_uploads.TryGetValue(source, out var up))
        {
            up = new Upload { Mesh = Create(source), Version = source.Version };
            source.TakeChanges();
            _uploads[source] = up;
            return up.Mesh;
        }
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

    private static Mesh Create(DeformableMesh source)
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
        return mesh;
    }

    public void Dispose()
    {
        foreach (var up in _uploads.Values) Raylib.UnloadMesh(up.Mesh);
        _uploads.Clear();
    }
}
