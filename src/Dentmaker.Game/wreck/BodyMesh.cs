using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// Turns a car's boxes and wedges into one finely divided, flat-shaded mesh that can dent. Every triangle
/// owns its three vertices, so facets catch the light once the metal moves; vertices at the same rest
/// point share one displacement, so the surface never tears.
/// </summary>
public static class BodyMesh
{
    public sealed record Result(DeformableMesh Mesh, Vector3[] RestPoints, int[] VertexPoint, byte[] BaseColors)
    {
        // Which vertices stand on each rest point: worked out the first time a dent needs it, once for every scene's
        // copy of the car (a copy made with `with` shares it).
        private readonly Lazy<(int[] Start, int[] Vertices)> _byPoint = new(() => VerticesByPoint(VertexPoint, RestPoints.Length));

        /// <summary>For each rest point, where its vertices start in <see cref="PointVertices"/>; one more entry than points.</summary>
        public int[] PointVertexStart => _byPoint.Value.Start;

        /// <summary>The vertices of every rest point, point by point.</summary>
        public int[] PointVertices => _byPoint.Value.Vertices;

        /// <summary>A body with nothing to dent.</summary>
        public static Result Empty() => new(new DeformableMesh([], [], [], []), [], [], []);
    }

    // The same car divides the same way every time a scene is built: keep the first division, hand its mesh to the
    // first scene, and each later scene a mesh of its own over the shared rest data. A call while another thread
    // divides the same car waits for that division rather than making a second one.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Shared> Built = new();

    private sealed class Shared(Func<Result> build)
    {
        public readonly Lazy<Result> First = new(build);

        // Set once the first division's own mesh is in a scene, which dents it.
        public int Taken;
    }

    /// <summary>As <see cref="Build"/>, once per <paramref name="key"/>; every call gets its own mesh to deform.</summary>
    public static Result BuildShared(string key, Primitive[] body, Primitive[] glass, float cell, Color interior)
    {
        var shared = SharedFor(key, body, glass, cell, interior);
        var first = shared.First.Value;
        if (Interlocked.Exchange(ref shared.Taken, 1) == 0) return first;
        // A later scene (a reload, a switch back) divides again for a mesh as it was made: the same division gives
        // the same mesh, bit for bit, where a copy kept beside the first would cost every start its copying.
        return first with { Mesh = Build(body, glass, cell, interior).Mesh };
    }

    /// <summary>
    /// Divides the body ahead of the scene that shows it, so that <see cref="BuildShared"/> then only hands it over.
    /// Safe on any thread. A division that fails throws and is not kept, so the scene divides the body afresh.
    /// </summary>
    public static void Prepare(string key, Primitive[] body, Primitive[] glass, float cell, Color interior)
    {
        var shared = SharedFor(key, body, glass, cell, interior);
        try
        {
            _ = shared.First.Value;
        }
        catch (Exception)
        {
            // Only this failed division goes: one that took its place meanwhile stays.
            Built.TryRemove(new KeyValuePair<string, Shared>(key, shared));
            throw;
        }
    }

    // The first division also carries the copy the replay's record keeps of it, made wherever the division is.
    private static Shared SharedFor(string key, Primitive[] body, Primitive[] glass, float cell, Color interior) =>
        Built.GetOrAdd(key, _ => new Shared(() =>
        {
            var result = Build(body, glass, cell, interior);
            result.Mesh.PrepareCopy();
            return result;
        }));

    /// <param name="cell">Longest edge of a grid cell on a face, in metres.</param>
    /// <param name="glass">Windows: body faces under them get <paramref name="interior"/>, so a shattered window shows a dark opening.</param>
    public static Result Build(Primitive[] body, Primitive[] glass, float cell, Color interior)
    {
        // Sized for every face at once, below; a vertex's colour goes straight into its four bytes.
        Vector3[] positions = [];
        byte[] colors = [];
        int[] vertexPoint = [];
        var count = 0;
        var points = new List<Vector3>();
        var pointOf = new Dictionary<(int, int, int), int>();

        int Point(Vector3 p)
        {
            var key = ((int)MathF.Round(p.X * 1000), (int)MathF.Round(p.Y * 1000), (int)MathF.Round(p.Z * 1000));
            if (!pointOf.TryGetValue(key, out var i))
            {
                i = points.Count;
                points.Add(p);
                pointOf[key] = i;
            }
            return i;
        }

        var interiorBytes = Bytes(interior);

        // Each window's frame and reach, worked out once rather than for every cell tested against it.
        var panes = new (Vector3 Position, Quaternion ToLocal, Vector3 Half)[glass.Length];
        for (var k = 0; k < glass.Length; k++)
        {
            var g = glass[k];
            // Reach past the piece only across its thickness (and, for a windscreen, down and back to the
            // body it sits on); along its face stay a little inside, so no dark rim shows round it.
            var size = g.Size;
            var grow = g.Shape == PrimitiveShape.Wedge
                ? new Vector3(-0.015f, 0.03f, 0.03f)
                : size.X <= size.Y && size.X <= size.Z ? new Vector3(0.03f, -0.015f, -0.015f)
                : size.Y <= size.Z ? new Vector3(-0.015f, 0.03f, -0.015f) : new Vector3(-0.015f, -0.015f, 0.03f);
            panes[k] = (g.Position, Quaternion.Inverse(g.Rotation), size * 0.5f + grow);
        }

        bool UnderGlass(Vector3 p)
        {
            foreach (var (position, toLocal, half) in panes)
            {
                var local = Vector3.Transform(p - position, toLocal);
                if (MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z) return true;
            }
            return false;
        }

        // A bilinear patch a-b-c-d (in order round its edge), divided into cells no longer than the cell size.
        // Each grid node is placed, and looked up among the rest points, once; its cells share it.
        (int Nu, int Nv) Cells(Vector3 a, Vector3 b, Vector3 c, Vector3 d) =>
            (Math.Max(1, (int)MathF.Ceiling(Math.Max((b - a).Length(), (c - d).Length()) / cell)),
             Math.Max(1, (int)MathF.Ceiling(Math.Max((d - a).Length(), (c - b).Length()) / cell)));

        void Patch(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color paint)
        {
            var paintBytes = Bytes(paint);
            var (nu, nv) = Cells(a, b, c, d);
            var stride = nu + 1;
            var nodes = new Vector3[stride * (nv + 1)];
            var nodePoint = new int[nodes.Length];
            for (var j = 0; j <= nv; j++)
            for (var i = 0; i <= nu; i++)
            {
                float u = i / (float)nu, v = j / (float)nv;
                nodes[j * stride + i] = Vector3.Lerp(Vector3.Lerp(a, b, u), Vector3.Lerp(d, c, u), v);
                nodePoint[j * stride + i] = -1;
            }

            // Rest points are numbered in the order vertices first reach them, as each triangle is laid down.
            int PointAt(int node)
            {
                var i = nodePoint[node];
                if (i < 0) nodePoint[node] = i = Point(nodes[node]);
                return i;
            }

            void Triangle(int ia, int ib, int ic, (byte R, byte G, byte B) color)
            {
                Vector3 pa = nodes[ia], pb = nodes[ib], pc = nodes[ic];
                var n = Vector3.Cross(pb - pa, pc - pa);
                if (n.LengthSquared() < 1e-10f) return;
                if (Vector3.Dot(n, outward) < 0) (ib, ic) = (ic, ib);
                foreach (var node in (ReadOnlySpan<int>)[ia, ib, ic])
                {
                    positions[count] = nodes[node];
                    colors[4 * count] = color.R;
                    colors[4 * count + 1] = color.G;
                    colors[4 * count + 2] = color.B;
                    colors[4 * count + 3] = 255;
                    vertexPoint[count] = PointAt(node);
                    count++;
                }
            }

            for (var j = 0; j < nv; j++)
            for (var i = 0; i < nu; i++)
            {
                var n00 = j * stride + i;
                int n10 = n00 + 1, n11 = n00 + stride + 1, n01 = n00 + stride;
                // A whole cell is either paint or opening, so an opening's edge runs along the grid.
                var color = UnderGlass((nodes[n00] + nodes[n10] + nodes[n11] + nodes[n01]) * 0.25f) ? interiorBytes : paintBytes;
                Triangle(n00, n10, n11, color);
                Triangle(n00, n11, n01, color);
            }
        }

        // The faces first, then their cells: the arrays are made big enough for every face at once, so dividing a
        // car never copies them as they grow, and only a car with faces that fold to nothing copies them at the end.
        var patches = new List<(Vector3 A, Vector3 B, Vector3 C, Vector3 D, Vector3 Outward, Color Paint)>(body.Length * 6);
        foreach (var p in body)
        {
            var m = Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateFromQuaternion(p.Rotation) * Matrix4x4.CreateTranslation(p.Position);
            Vector3 W(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), m);
            Vector3 N(Vector3 n) => Vector3.Normalize(Vector3.Transform(n, p.Rotation));
            const float h = 0.5f;
            if (p.Shape == PrimitiveShape.Wedge)
            {
                patches.Add((W(-h, -h, -h), W(h, -h, -h), W(h, -h, h), W(-h, -h, h), N(-Vector3.UnitY), p.Color));
                patches.Add((W(-h, -h, -h), W(h, -h, -h), W(h, h, -h), W(-h, h, -h), N(-Vector3.UnitZ), p.Color));
                patches.Add((W(-h, h, -h), W(h, h, -h), W(h, -h, h), W(-h, -h, h), N(Vector3.Normalize(new Vector3(0, 1, 1))), p.Color));
                patches.Add((W(-h, -h, -h), W(-h, -h, h), W(-h, -h, h), W(-h, h, -h), N(-Vector3.UnitX), p.Color));
                patches.Add((W(h, -h, -h), W(h, -h, h), W(h, -h, h), W(h, h, -h), N(Vector3.UnitX), p.Color));
                continue;
            }
            // Anything else that dents is drawn as its box.
            patches.Add((W(-h, -h, -h), W(h, -h, -h), W(h, -h, h), W(-h, -h, h), N(-Vector3.UnitY), p.Color));
            patches.Add((W(-h, h, -h), W(h, h, -h), W(h, h, h), W(-h, h, h), N(Vector3.UnitY), p.Color));
            patches.Add((W(-h, -h, -h), W(h, -h, -h), W(h, h, -h), W(-h, h, -h), N(-Vector3.UnitZ), p.Color));
            patches.Add((W(-h, -h, h), W(h, -h, h), W(h, h, h), W(-h, h, h), N(Vector3.UnitZ), p.Color));
            patches.Add((W(-h, -h, -h), W(-h, -h, h), W(-h, h, h), W(-h, h, -h), N(-Vector3.UnitX), p.Color));
            patches.Add((W(h, -h, -h), W(h, -h, h), W(h, h, h), W(h, h, -h), N(Vector3.UnitX), p.Color));
        }

        int vertices = 0, gridNodes = 0;
        foreach (var f in patches)
        {
            var (nu, nv) = Cells(f.A, f.B, f.C, f.D);
            vertices += nu * nv * 6;
            gridNodes += (nu + 1) * (nv + 1);
        }
        positions = new Vector3[vertices];
        colors = new byte[vertices * 4];
        vertexPoint = new int[vertices];
        points.Capacity = gridNodes;
        pointOf.EnsureCapacity(gridNodes);
        foreach (var f in patches) Patch(f.A, f.B, f.C, f.D, f.Outward, f.Paint);

        if (count < vertices)
        {
            Array.Resize(ref positions, count);
            Array.Resize(ref colors, count * 4);
            Array.Resize(ref vertexPoint, count);
        }
        var normals = new Vector3[count];
        var indices = new ushort[count];
        for (var t = 0; t + 2 < count; t += 3)
        {
            var n = Vector3.Normalize(Vector3.Cross(positions[t + 1] - positions[t], positions[t + 2] - positions[t]));
            normals[t] = normals[t + 1] = normals[t + 2] = n;
        }
        for (var i = 0; i < count; i++) indices[i] = (ushort)i;
        var mesh = new DeformableMesh(positions, normals, colors, indices);
        return new Result(mesh, points.ToArray(), vertexPoint, (byte[])colors.Clone());
    }

    // A colour's red, green and blue as the mesh keeps them.
    private static (byte R, byte G, byte B) Bytes(Color c) =>
        ((byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f));

    // Which vertices stand on each rest point, so a dent moves a point's vertices without searching for them.
    private static (int[] Start, int[] Vertices) VerticesByPoint(int[] vertexPoint, int points)
    {
        var start = new int[points + 1];
        foreach (var p in vertexPoint) start[p + 1]++;
        for (var i = 0; i < points; i++) start[i + 1] += start[i];
        var vertices = new int[vertexPoint.Length];
        var fill = new int[points];
        for (var v = 0; v < vertexPoint.Length; v++)
        {
            var p = vertexPoint[v];
            vertices[start[p] + fill[p]++] = v;
        }
        return (start, vertices);
    }
}
