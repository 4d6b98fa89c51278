using System.Numerics;
using Raylib_cs;

namespace Dentmaker.Rendering;

/// <summary>
/// For the window benchmark only: with DENTMAKER_DRAW_DUMP set to a file, the world's draws of the last frame
/// drawn (camera, the shader's values, each mesh with its placement, colour and shading mode) are written there
/// when the window closes, so a bare raylib loop can draw exactly the same meshes with the same shader.
/// </summary>
internal sealed unsafe class DrawDump
{
    private readonly string _path;
    private List<(Mesh Mesh, Matrix4x4 Transform, Color Color, int Mode)> _draws = new();
    private List<(string Name, float[] Values)> _uniforms = new();
    private List<(Mesh Mesh, Matrix4x4 Transform, Color Color, int Mode)> _lastDraws = new();
    private List<(string Name, float[] Values)> _lastUniforms = new();
    private Camera3D _camera, _lastCamera;
    private float _near, _far, _lastNear, _lastFar;

    private DrawDump(string path) => _path = path;

    public static DrawDump? FromEnvironment() =>
        Environment.GetEnvironmentVariable("DENTMAKER_DRAW_DUMP") is { Length: > 0 } path ? new DrawDump(Path.GetFullPath(path)) : null;

    public void BeginFrame(Camera3D camera, float near, float far)
    {
        (_camera, _near, _far) = (camera, near, far);
        _draws.Clear();
        _uniforms.Clear();
    }

    public void Uniform(string name, params float[] values) => _uniforms.Add((name, values));

    public void Draw(Mesh mesh, in Matrix4x4 transform, Color color, int mode) => _draws.Add((mesh, transform, color, mode));

    public void EndFrame()
    {
        // The finished frame becomes the last one; the next frame fills the other pair of lists, so no frame copies them.
        (_lastDraws, _draws) = (_draws, _lastDraws);
        (_lastUniforms, _uniforms) = (_uniforms, _lastUniforms);
        (_lastCamera, _lastNear, _lastFar) = (_camera, _near, _far);
    }

    public void Write()
    {
        using var w = new BinaryWriter(File.Create(_path));
        WriteVector(w, _lastCamera.Position);
        WriteVector(w, _lastCamera.Target);
        WriteVector(w, _lastCamera.Up);
        w.Write(_lastCamera.FovY);
        w.Write(_lastNear);
        w.Write(_lastFar);
        w.Write(_lastUniforms.Count);
        foreach (var (name, values) in _lastUniforms)
        {
            w.Write(name);
            w.Write(values.Length);
            foreach (var v in values) w.Write(v);
        }
        var meshes = new Dictionary<uint, int>();
        var order = new List<Mesh>();
        foreach (var d in _lastDraws)
            if (meshes.TryAdd(d.Mesh.VaoId, order.Count)) order.Add(d.Mesh);
        w.Write(order.Count);
        foreach (var m in order)
        {
            w.Write(m.VertexCount);
            w.Write(m.TriangleCount);
            WriteFloats(w, m.Vertices, m.VertexCount * 3);
            WriteFloats(w, m.Normals, m.VertexCount * 3);
            w.Write(m.Colors != null);
            if (m.Colors != null) w.Write(new ReadOnlySpan<byte>(m.Colors, m.VertexCount * 4));
            w.Write(m.Indices != null);
            if (m.Indices != null) w.Write(new ReadOnlySpan<byte>(m.Indices, m.TriangleCount * 3 * sizeof(ushort)));
        }
        w.Write(_lastDraws.Count);
        foreach (var d in _lastDraws)
        {
            w.Write(meshes[d.Mesh.VaoId]);
            var t = d.Transform;
            foreach (var v in new[] { t.M11, t.M12, t.M13, t.M14, t.M21, t.M22, t.M23, t.M24, t.M31, t.M32, t.M33, t.M34, t.M41, t.M42, t.M43, t.M44 }) w.Write(v);
            w.Write(d.Color.R);
            w.Write(d.Color.G);
            w.Write(d.Color.B);
            w.Write(d.Color.A);
            w.Write(d.Mode);
        }
    }

    private static void WriteVector(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    private static void WriteFloats(BinaryWriter w, float* p, int count) => w.Write(new ReadOnlySpan<byte>(p, count * sizeof(float)));
}
