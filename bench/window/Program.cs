/*
 * Reads a frame dump from top to bottom into a camera, shader uniforms, uploaded meshes and a list
 * of draws, then redraws that same list each frame until the window closes or the limit is
 * reached. The dump has no markers or names for its sections, so the order of the reads is the
 * format, and EmptyDump has to write the same order. Frame times gathered in the loop are sorted
 * at the end and printed to standard error as percentiles.
 */
using System.Globalization;
using System.Numerics;
using Dentmaker.Rendering;
using Raylib_cs;

// bare-window DUMP|- WxH SECONDS|FRAMESf [--no-msaa]: opens a window as the game does, and draws the dumped frame's meshes
// with the game's shader every frame, as fast as it can; prints its frame times like the game does.
unsafe
{
    var dump = args[0];
    var size = args[1].Split('x');
    var (width, height) = (int.Parse(size[0], CultureInfo.InvariantCulture), int.Parse(size[1], CultureInfo.InvariantCulture));
    // SECONDS, or a number of frames with an f after it.
    var frameLimit = args[2].EndsWith('f') ? int.Parse(args[2].TrimEnd('f'), CultureInfo.InvariantCulture) : int.MaxValue;
    // The limit not asked for is set out of reach, so "300f" ends after 300 frames whatever the
    // clock says.
    var seconds = args[2].EndsWith('f') ? float.PositiveInfinity : float.Parse(args[2], CultureInfo.InvariantCulture);
    var msaa = !args.Contains("--no-msaa");
    var flags = ConfigFlags.ResizableWindow;
    if (msaa) flags |= ConfigFlags.Msaa4xHint;
    // The flags must be set before InitWindow, because multisampling is chosen when the window is
    // created.
    Raylib.SetConfigFlags(flags);
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.InitWindow(width, height, "bare");
    Raylib.SetTargetFPS(0);

    // "-" for no dump: the bare window itself, clearing and writing a line of text each frame.
    using var r = new BinaryReader(dump == "-" ? new MemoryStream(EmptyDump()) : File.OpenRead(dump));
    // Arguments and initializers run left to right, so each call takes the next three floats;
    // reordering them would shift every later read.
    Vector3 V() => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    var camera = new Camera3D { Position = V(), Target = V(), Up = V(), FovY = r.ReadSingle(), Projection = CameraProjection.Perspective };
    var (near, far) = (r.ReadSingle(), r.ReadSingle());
    var shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
    var uniforms = new List<(int Loc, float[] Values, bool Int)>();
    for (int i = 0, n = r.ReadInt32(); i < n; i++)
    {
        var name = r.ReadString();
        var values = new float[r.ReadInt32()];
        for (var k = 0; k < values.Length; k++) values[k] = r.ReadSingle();
        uniforms.Add((Raylib.GetShaderLocation(shader, name), values, name == "lightCount"));
    }
    var meshes = new List<Mesh>();
    for (int i = 0, n = r.ReadInt32(); i < n; i++)
    {
        // The counts come first because the Alloc calls size their buffers from them.
        var mesh = new Mesh { VertexCount = r.ReadInt32(), TriangleCount = r.ReadInt32() };
        mesh.AllocVertices();
        mesh.AllocNormals();
        r.Read(new Span<byte>(mesh.Vertices, mesh.VertexCount * 12));
        r.Read(new Span<byte>(mesh.Normals, mesh.VertexCount * 12));
        if (r.ReadBoolean())
        {
            mesh.AllocColors();
            r.Read(new Span<byte>(mesh.Colors, mesh.VertexCount * 4));
        }
        if (r.ReadBoolean())
        {
            mesh.AllocIndices();
            // Six bytes a triangle: three 16-bit indices.
            r.Read(new Span<byte>(mesh.Indices, mesh.TriangleCount * 6));
        }
        Raylib.UploadMesh(ref mesh, false);
        meshes.Add(mesh);
    }
    var draws = new List<(int Mesh, Matrix4x4 Transform, Color Color, int Mode)>();
    for (int i = 0, n = r.ReadInt32(); i < n; i++)
    {
        var mesh = r.ReadInt32();
        var m = new float[16];
        for (var k = 0; k < 16; k++) m[k] = r.ReadSingle();
        var t = new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]);
        // The transpose turns rows into columns, so m[3] moves from M14 to M41.
        draws.Add((mesh, Matrix4x4.Transpose(t), new Color(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte()), r.ReadInt32()));
    }
    var material = Raylib.LoadMaterialDefault();
    material.Shader = shader;
    var modeLoc = Raylib.GetShaderLocation(shader, "mode");

    var times = new List<float>();
    var clock = 0f;
    var frames = 0;
    while (!Raylib.WindowShouldClose() && clock < seconds && frames < frameLimit)
    {
        var dt = Raylib.GetFrameTime();
        clock += dt;
        frames++;
        // Frames of the first second count towards the total but stay out of the percentiles.
        if (clock > 1f) times.Add(dt * 1000f);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(200, 225, 245, 255));
        // Set before BeginMode3D, which builds its projection from these planes.
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(camera);
        foreach (var (loc, values, isInt) in uniforms)
        {
            // The dump stores every value as a float, so lightCount is cast back to an integer
            // here.
            if (isInt)
            {
                var v = (int)values[0];
                Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Int);
            }
            else fixed (float* p = values)
                Raylib.SetShaderValue(shader, loc, p, values.Length switch { 1 => ShaderUniformDataType.Float, 2 => ShaderUniformDataType.Vec2, _ => ShaderUniformDataType.Vec3 });
        }
        // No mode of 0 or above matches -1, so the first such draw sets the depth mask and the
        // uniform.
        var mode = -1;
        foreach (var d in draws)
        {
            if (d.Mode != mode)
            {
                // Flushes what is batched while the old depth state still holds.
                Rlgl.DrawRenderBatchActive();
                mode = d.Mode;
                // The game draws its soft shadows without writing depth, like this.
                if (mode == 1) Rlgl.DisableDepthMask();
                else Rlgl.EnableDepthMask();
                var m = Math.Max(0, mode);
                Raylib.SetShaderValue(shader, modeLoc, &m, ShaderUniformDataType.Int);
            }
            material.Maps[(int)MaterialMapIndex.Albedo].Color = d.Color;
            Raylib.DrawMesh(meshes[d.Mesh], material, d.Transform);
        }
        // The last draw may have left depth writes off, and the next frame's clear would then not
        // reset the depth buffer.
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        if (draws.Count == 0) Raylib.DrawText("bare window", 20, 20, 20, Color.Black);
        Raylib.EndDrawing();
    }
    times.Sort();
    // Needs the sorted list: with 200 times, 0.9 picks index 180.
    float At(float q) => times[Math.Min(times.Count - 1, (int)(q * times.Count))];
    Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"frame times: {frames} frames in all, {times.Count} after the first second, median {At(0.5f):0.00} ms, p10 {At(0.1f):0.00} ms, p90 {At(0.9f):0.00} ms, {1000f / At(0.5f):0.0} frames/s, bare loop, {draws.Count} draws{(msaa ? " with MSAA" : "")}"));
    Raylib.CloseWindow();
}

static byte[] EmptyDump()
{
    using var m = new MemoryStream();
    // Disposing the writer flushes it; ToArray still works on the closed stream.
    using (var w = new BinaryWriter(m))
    {
        // Position, target, up, field of view 50, then near 0.1 and far 200.
        foreach (var v in new float[] { 0, 2, 6, 0, 1, 0, 0, 1, 0, 50, 0.1f, 200 }) w.Write(v);
        // Zero uniforms, meshes and draws, so the reading loops are skipped.
        w.Write(0);
        w.Write(0);
        w.Write(0);
    }
    return m.ToArray();
}
