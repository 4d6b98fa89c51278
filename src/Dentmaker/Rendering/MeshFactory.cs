/*
 * Generates primitive shapes in code and sends them to the GPU. Each factory method fills a
 * builder of its own with vertices and triangles and ends with Upload, which copies the lists into
 * raylib's mesh memory. Vertices have to be added before the triangles that name them, because the
 * winding check reads their positions. Uploading needs a live graphics context, and whoever
 * receives the mesh has to unload it.
 */
using System.Numerics;
using Raylib_cs;

namespace Dentmaker.Rendering;

/// <summary>
/// Builds the unit meshes every model is drawn from. Each fits the cube -0.5..0.5 and is centred on the
/// origin, so a part's size is simply its scale. Winding is fixed up against the intended outward normal,
/// which keeps back-face culling right without hand-ordering every face.
/// </summary>
internal sealed class MeshBuilder
{
    /// <summary>
    /// Runs in step with _normals: one index names the same vertex in both lists. Indices are
    /// stored in 16 bits, so a mesh has to stay within 65,536 vertices.
    /// </summary>
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<ushort> _indices = new();

    public int VertexCount => _positions.Count;

    /// <summary>
    /// The normal may have any length but zero, which would normalize to NaN.
    /// </summary>
    public int AddVertex(Vector3 position, Vector3 normal)
    {
        _positions.Add(position);
        _normals.Add(Vector3.Normalize(normal));
        return _positions.Count - 1;
    }

    /// <summary>A triangle whose front faces along <paramref name="outward"/>.</summary>
    public void AddTriangle(int a, int b, int c, Vector3 outward)
    {
        // The cross product points to the side from which a, b, c run counter-clockwise. If that
        // is against outward, swapping two corners turns the triangle over: (0,0,0), (1,0,0),
        // (0,0,1) gives (0,-1,0), so with outward up it is stored as a, c, b.
        var n = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        if (Vector3.Dot(n, outward) < 0) (b, c) = (c, b);
        _indices.Add((ushort)a);
        _indices.Add((ushort)b);
        _indices.Add((ushort)c);
    }

    /// <summary>
    /// For curved surfaces: the sum of the vertex normals serves as outward. Only its side matters,
    /// so it need not be normalized.
    /// </summary>
    public void AddTriangle(int a, int b, int c) =>
        AddTriangle(a, b, c, _normals[a] + _normals[b] + _normals[c]);

    /// <summary>A flat face from corners in order around its edge.</summary>
    public void AddFlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        // The face gets four vertices of its own, so its normal isn't shared with neighbours and
        // its edges stay sharp. The split runs along a-c, which is why the corners may not zigzag.
        var ia = AddVertex(a, normal);
        var ib = AddVertex(b, normal);
        var ic = AddVertex(c, normal);
        var id = AddVertex(d, normal);
        AddTriangle(ia, ib, ic, normal);
        AddTriangle(ia, ic, id, normal);
    }

    public void AddFlatTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
    {
        AddTriangle(AddVertex(a, normal), AddVertex(b, normal), AddVertex(c, normal), normal);
    }

    public unsafe Mesh Upload()
    {
        // The counts come first because the Alloc calls size their buffers from them.
        var mesh = new Mesh { VertexCount = _positions.Count, TriangleCount = _indices.Count / 3 };
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var t = mesh.TexCoordsAs<Vector2>();
        for (var i = 0; i < _positions.Count; i++)
        {
            v[i] = _positions[i];
            n[i] = _normals[i];
            // Texture coordinates are projected straight down Y: x and z from -0.5..0.5 map to
            // 0..1.
            t[i] = new Vector2(_positions[i].X + 0.5f, _positions[i].Z + 0.5f);
        }
        var idx = mesh.IndicesAs<ushort>();
        for (var i = 0; i < _indices.Count; i++) idx[i] = _indices[i];
        // Passed by ref because raylib writes the GPU buffer ids into the struct, so the mesh may
        // only be returned after this call.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}

internal static class MeshFactory
{
    public static Mesh Box()
    {
        var b = new MeshBuilder();
        const float h = 0.5f;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Two axes spanning the face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            // u may not lie along n, or this product would be zero; hence X for the two Y faces.
            // For n = +Y, w is -Z and the corners run (0.5, -0.5), (0.5, 0.5), (-0.5, 0.5), (-0.5,
            // -0.5) in X and Z.
            var w = Vector3.Cross(n, u);
            var c = n * h;
            b.AddFlatQuad(c + (u + w) * h, c + (u - w) * h, c + (-u - w) * h, c + (-u + w) * h, n);
        }
        return b.Upload();
    }

    /// <summary>Ellipsoid of diameter 1, smooth shaded.</summary>
    public static Mesh Sphere(int rings = 12, int slices = 18)
    {
        var b = new MeshBuilder();
        // The last column repeats the first at a full turn, so the quads below need no
        // wrap-around. The defaults give 13 x 19 = 247 vertices.
        var grid = new int[rings + 1, slices + 1];
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            for (var s = 0; s <= slices; s++)
            {
                var theta = 2 * MathF.PI * s / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                grid[r, s] = b.AddVertex(n * 0.5f, n);
            }
        }
        for (var r = 0; r < rings; r++)
        for (var s = 0; s < slices; s++)
        {
            int a = grid[r, s], c = grid[r + 1, s], d = grid[r + 1, s + 1], e = grid[r, s + 1];
            // At the poles one edge of the quad shrinks to a point, so the first and last ring
            // leave out the triangle that would have no area.
            if (r > 0) b.AddTriangle(a, c, e);
            if (r < rings - 1) b.AddTriangle(e, c, d);
        }
        return b.Upload();
    }

    /// <summary>Cylinder of diameter 1 and height 1 along Y, smooth sides and flat caps.</summary>
    public static Mesh Cylinder(int slices = 20)
    {
        var b = new MeshBuilder();
        const float h = 0.5f;
        for (var s = 0; s < slices; s++)
        {
            var t0 = 2 * MathF.PI * s / slices;
            var t1 = 2 * MathF.PI * (s + 1) / slices;
            var n0 = new Vector3(MathF.Cos(t0), 0, MathF.Sin(t0));
            var n1 = new Vector3(MathF.Cos(t1), 0, MathF.Sin(t1));
            // Neighbouring slices don't share vertices, yet the side looks smooth because both use
            // the same normal at their common edge. The caps add vertices with vertical normals,
            // which keeps the rim sharp.
            var a = b.AddVertex(n0 * h + new Vector3(0, -h, 0), n0);
            var c = b.AddVertex(n1 * h + new Vector3(0, -h, 0), n1);
            var d = b.AddVertex(n1 * h + new Vector3(0, h, 0), n1);
            var e = b.AddVertex(n0 * h + new Vector3(0, h, 0), n0);
            b.AddTriangle(a, c, d);
            b.AddTriangle(a, d, e);
            b.AddFlatTriangle(new Vector3(0, h, 0), n0 * h + new Vector3(0, h, 0), n1 * h + new Vector3(0, h, 0), Vector3.UnitY);
            b.AddFlatTriangle(new Vector3(0, -h, 0), n0 * h + new Vector3(0, -h, 0), n1 * h + new Vector3(0, -h, 0), -Vector3.UnitY);
        }
        return b.Upload();
    }

    /// <summary>Cone of base diameter 1 at y = -0.5 and apex at y = +0.5.</summary>
    public static Mesh Cone(int slices = 20)
    {
        var b = new MeshBuilder();
        const float h = 0.5f;
        var apex = new Vector3(0, h, 0);
        for (var s = 0; s < slices; s++)
        {
            var t0 = 2 * MathF.PI * s / slices;
            var t1 = 2 * MathF.PI * (s + 1) / slices;
            var p0 = new Vector3(MathF.Cos(t0) * h, -h, MathF.Sin(t0) * h);
            var p1 = new Vector3(MathF.Cos(t1) * h, -h, MathF.Sin(t1) * h);
            // Side normals lean up by the slope (radius 0.5 over height 1).
            var n0 = Vector3.Normalize(new Vector3(MathF.Cos(t0), 0.5f, MathF.Sin(t0)));
            var n1 = Vector3.Normalize(new Vector3(MathF.Cos(t1), 0.5f, MathF.Sin(t1)));
            // Each slice has its own apex vertex with the mean of its two edge normals; one shared
            // apex could hold only a single normal for all sides.
            var nm = Vector3.Normalize(n0 + n1);
            b.AddTriangle(b.AddVertex(p0, n0), b.AddVertex(p1, n1), b.AddVertex(apex, nm));
            b.AddFlatTriangle(new Vector3(0, -h, 0), p0, p1, -Vector3.UnitY);
        }
        return b.Upload();
    }

    /// <summary>Torus in the XZ plane with outer diameter 1 and tube diameter <paramref name="thickness"/>.</summary>
    public static Mesh Torus(float thickness, int rings = 24, int sides = 10)
    {
        // The limits keep both radii positive. ring + tube is 0.5 whatever the thickness: 0.2
        // gives a tube radius of 0.1 swept along a circle of radius 0.4.
        thickness = Math.Clamp(thickness, 0.02f, 0.98f);
        var tube = thickness * 0.5f;
        var ring = 0.5f - tube;
        var b = new MeshBuilder();
        var grid = new int[rings + 1, sides + 1];
        for (var i = 0; i <= rings; i++)
        {
            var u = 2 * MathF.PI * i / rings;
            var centre = new Vector3(MathF.Cos(u) * ring, 0, MathF.Sin(u) * ring);
            var outward = new Vector3(MathF.Cos(u), 0, MathF.Sin(u));
            for (var j = 0; j <= sides; j++)
            {
                var v = 2 * MathF.PI * j / sides;
                var n = outward * MathF.Cos(v) + Vector3.UnitY * MathF.Sin(v);
                grid[i, j] = b.AddVertex(centre + n * tube, n);
            }
        }
        for (var i = 0; i < rings; i++)
        for (var j = 0; j < sides; j++)
        {
            int a = grid[i, j], c = grid[i + 1, j], d = grid[i + 1, j + 1], e = grid[i, j + 1];
            b.AddTriangle(a, c, d);
            b.AddTriangle(a, d, e);
        }
        return b.Upload();
    }

    /// <summary>A box whose top slopes from full height at -Z to nothing at +Z.</summary>
    public static Mesh Wedge()
    {
        var b = new MeshBuilder();
        const float h = 0.5f;
        Vector3 bl0 = new(-h, -h, -h), br0 = new(h, -h, -h), bl1 = new(-h, -h, h), br1 = new(h, -h, h);
        Vector3 tl0 = new(-h, h, -h), tr0 = new(h, h, -h);
        b.AddFlatQuad(bl0, br0, br1, bl1, -Vector3.UnitY);
        b.AddFlatQuad(bl0, br0, tr0, tl0, -Vector3.UnitZ);
        // The slope falls 1 in Y over 1 in Z, hence the 45 degree normal. It meets the floor at
        // +Z, so there is no face to add there.
        b.AddFlatQuad(tl0, tr0, br1, bl1, Vector3.Normalize(new Vector3(0, 1, 1)));
        b.AddFlatTriangle(bl0, bl1, tl0, -Vector3.UnitX);
        b.AddFlatTriangle(br0, br1, tr0, Vector3.UnitX);
        return b.Upload();
    }

    /// <summary>A unit square in the XZ plane facing up, for ground decals such as shadows.</summary>
    public static Mesh Quad()
    {
        var b = new MeshBuilder();
        const float h = 0.5f;
        b.AddFlatQuad(new Vector3(-h, 0, -h), new Vector3(h, 0, -h), new Vector3(h, 0, h), new Vector3(-h, 0, h), Vector3.UnitY);
        return b.Upload();
    }
}
