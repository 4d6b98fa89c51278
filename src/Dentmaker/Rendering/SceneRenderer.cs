using System.Numerics;
using Dentmaker.Platform;
using Raylib_cs;
using Camera = Dentmaker.Platform.Camera;
using PColor = Dentmaker.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Dentmaker.Rendering;

/// <summary>
/// Draws the 3D part of a scene: a sky, then every model renderer's primitives with our lighting shader,
/// soft blob shadows on the ground and, last, what is see-through (fading models, particles).
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// Opacity of the patch under a fully opaque model resting on the ground.
    /// </summary>
    private const float ShadowStrength = 0.42f;

    /// <summary>Whether lights marked as flashes light the scene.</summary>
    public bool ShowFlashes { get; set; } = true;
    /// <summary>
    /// A model wider than this along world X or Z gets no shadow.
    /// </summary>
    private const float MaxShadowFootprint = 12f;

    // Below this footprint a thing counts as small: a thrown item, a shard.
    private const float SmallShadowFootprint = 0.5f;

    // Just above the yard's thin paved patches, so a shadow shows on grass and paving alike.
    private const float ShadowHeight = 0.035f;

    private readonly Mesh _box, _sphere, _cylinder, _cone, _wedge, _quad;
    private readonly Dictionary<int, Mesh> _tori = new();
    private readonly Shader _shader;
    private Material _material;
    private readonly int _locMode, _locSunDirection, _locSunColor, _locSkyAmbient, _locGroundAmbient, _locViewPosition,
        _locFogColor, _locFogRange, _locLightCount, _locLightPosition, _locLightColor, _locLightRange;
    private int _mode = -1;
    private RenderTexture2D _target;
    private readonly DrawDump? _dump = DrawDump.FromEnvironment();
    private readonly RasterStart _fill = new();
    private Scene? _scene;

    /// <summary>One model or mesh to draw, with the world matrix it is drawn at.</summary>
    private struct Item
    {
        public Primitive[] Parts;
        public DeformableMesh? Mesh;
        public Matrix4x4 World;
        public PColor Tint;
        public float Alpha;
        public bool CastsShadow;
    }

    private struct LightSample
    {
        public Vector3 Position;
        public PColor Color;
        public float Range, Intensity;
        public bool IsFlash;
    }

    private readonly List<Item> _items = new(256);
    private readonly List<int> _translucent = new(64);
    private readonly List<LightSample> _lights = new(8);
    private readonly DeformableUploads _uploads;
    private readonly Dictionary<Primitive[], (Vector3 Min, Vector3 Max)> _bounds = new(ReferenceEqualityComparer.Instance);
    private readonly Vector3[] _pointPositions = new Vector3[Shaders.MaxPointLights];
    private readonly Vector3[] _pointColors = new Vector3[Shaders.MaxPointLights];
    private readonly float[] _pointRanges = new float[Shaders.MaxPointLights];

    public SceneRenderer()
    {
        _uploads = new DeformableUploads { KeepVertexCopies = _dump != null };
        _box = MeshFactory.Box();
        _sphere = MeshFactory.Sphere();
        _cylinder = MeshFactory.Cylinder();
        _cone = MeshFactory.Cone();
        _wedge = MeshFactory.Wedge();
        _quad = MeshFactory.Quad();
        _shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _locMode = Raylib.GetShaderLocation(_shader, "mode");
        _locSunDirection = Raylib.GetShaderLocation(_shader, "sunDirection");
        _locSunColor = Raylib.GetShaderLocation(_shader, "sunColor");
        _locSkyAmbient = Raylib.GetShaderLocation(_shader, "skyAmbient");
        _locGroundAmbient = Raylib.GetShaderLocation(_shader, "groundAmbient");
        _locViewPosition = Raylib.GetShaderLocation(_shader, "viewPosition");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_shader, "fogRange");
        _locLightCount = Raylib.GetShaderLocation(_shader, "lightCount");
        _locLightPosition = Raylib.GetShaderLocation(_shader, "lightPosition");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locLightRange = Raylib.GetShaderLocation(_shader, "lightRange");
    }

    internal string CacheCounts => $"bounds {_bounds.Count}, tori {_tori.Count}, uploads {_uploads.Count}";

    /// <summary>What the graphics level draws.</summary>
    public QualityProfile Quality { get; set; } = QualityProfile.High;

    /// <summary>The camera the last frame was drawn with (particles and floating texts use it too).</summary>
    public Camera3D Camera3D { get; private set; }

    /// <summary>The view the last frame was drawn from: the camera's drawn view, not the one it aims with.</summary>
    public CameraView View { get; private set; }

    /// <summary>Whether the camera's shake is drawn (a screenshot run draws the world still).</summary>
    public bool DrawShake { get; set; } = true;

    /// <summary>
    /// Updated by each Draw, even without a camera; the same colour serves as fog, so distant
    /// things fade into the sky's lower edge.
    /// </summary>
    public PColor HorizonColor { get; private set; } = PColor.FromHex(0xd7ecf9);

    /// <summary>Draws sky and world; <paramref name="drawInWorld"/> runs inside the 3D pass after the models.</summary>
    public void Draw(Scene scene, int width, int height, Action<Camera3D> drawInWorld)
    {
        BeginFrame(scene);
        _items.Clear();
        _lights.Clear();
        if (scene.MainCamera != null) CollectScene(scene);
        DrawItems(scene, width, height, drawInWorld);
    }

    /// <summary>A reloaded scene brings models and meshes of its own: what was kept for the old one goes.</summary>
    private void BeginFrame(Scene scene)
    {
        _uploads.BeginFrame(scene);
        if (ReferenceEquals(scene, _scene)) return;
        _scene = scene;
        _bounds.Clear();
    }

    /// <summary>Draws a recorded moment instead of the scene as it stands, with the scene's camera and sky.</summary>
    public void DrawRecorded(Scene scene, DrawnFrame frame, int width, int height, Action<Camera3D> drawInWorld)
    {
        BeginFrame(scene);
        _items.Clear();
        _lights.Clear();
        foreach (ref readonly var d in frame.Items)
        {
            switch (d.Kind)
            {
                case DrawnKind.Model when d.Model != null:
                    _items.Add(new Item { Parts = d.Parts, World = d.World, Tint = d.Tint, Alpha = d.Alpha, CastsShadow = d.Model.CastsShadow });
                    break;
                case DrawnKind.Mesh when d.Mesh != null:
                    _items.Add(new Item { Parts = [], Mesh = d.Mesh, World = d.World, Alpha = 1f, CastsShadow = true });
                    break;
                case DrawnKind.Light when d.Light != null:
                    _lights.Add(new LightSample { Position = d.Position, Color = d.Tint, Range = d.Light.Range, Intensity = d.Alpha, IsFlash = d.Light.IsFlash });
                    break;
            }
        }
        DrawItems(scene, width, height, drawInWorld);
    }

    private void DrawItems(Scene scene, int width, int height, Action<Camera3D> drawInWorld)
    {
        var scale = Quality.RenderScale;
        if (scale >= 0.999f)
        {
            DrawView(scene, width, height, 1f, drawInWorld);
            // The world is filled while the HUD is laid out; a smaller picture starts when its target is let go.
            if (RasterStart.PaysAt(width, height, RasterStart.WorldPixels)) _fill.Now();
            return;
        }
        // Drawn into a smaller picture, then stretched over the window; the HUD comes after, at full size.
        var w = Math.Max(1, (int)MathF.Round(width * scale));
        var h = Math.Max(1, (int)MathF.Round(height * scale));
        if (_target.Id == 0 || _target.Texture.Width != w || _target.Texture.Height != h)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        }
        var drawingTo = Rlgl.GetActiveFramebuffer();
        Raylib.BeginTextureMode(_target);
        DrawView(scene, width, height, w / (float)width, drawInWorld);
        Raylib.EndTextureMode();
        // raylib goes back to the window; the frame may be drawn into a picture of its own.
        if (drawingTo != 0) Rlgl.EnableFramebuffer(drawingTo);
        // A render texture's rows run bottom-up.
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RColor.White);
        // The stretch is filled while the HUD is laid out.
        _fill.Now();
    }

    /// <summary>
    /// Sky and world at the window's size in window pixels (the world's screen points are the window's), into a
    /// picture <paramref name="scale"/> times that size.
    /// </summary>
    private void DrawView(Scene scene, int width, int height, float scale, Action<Camera3D> drawInWorld)
    {
        var cam = scene.MainCamera;
        var bg = cam?.Background ?? PColor.FromHex(0x9fd4f5);
        var zenith = ColorX.Lerp(bg, PColor.FromHex(0x3f86d6), 0.45f);
        var horizon = ColorX.Lerp(bg, PColor.White, 0.45f);
        HorizonColor = horizon;
        Rlgl.PushMatrix();
        Rlgl.Scalef(scale, scale, 1f);
        if (cam == null)
        {
            Raylib.ClearBackground(ColorX.ToRaylib(bg));
            Raylib.DrawRectangleGradientV(0, 0, width, height, ColorX.ToRaylib(zenith), ColorX.ToRaylib(horizon));
            Rlgl.PopMatrix();
            return;
        }

        // Drawn from the drawn view; the transform stays the aiming one.
        var view = cam.ViewFor(DrawShake);
        View = view;
        var camera = new Camera3D
        {
            Position = view.Position,
            Target = view.Position + view.Forward,
            Up = view.Up,
            FovY = view.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Camera3D = camera;

        var (sunDirection, sunColor) = FindSun();
        DrawSky(cam, view, width, height, zenith, horizon, sunDirection);
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        // The sky is filled while the world's meshes are prepared.
        if (RasterStart.PaysAt(width * scale, height * scale, RasterStart.SkyPixels)) _fill.Now();

        Rlgl.SetClipPlanes(Math.Max(0.01f, cam.NearClip), Math.Max(cam.NearClip + 1f, cam.FarClip));
        _dump?.BeginFrame(camera, Math.Max(0.01f, cam.NearClip), Math.Max(cam.NearClip + 1f, cam.FarClip));
        Raylib.BeginMode3D(camera);
        SmoothedFrame.TurnProjection();
        SetFrameUniforms(camera.Position, sunDirection, sunColor, horizon, cam.FarClip);

        SetMode(0);
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var m = ref items[i];
            if (m.Mesh != null) Draw(_uploads.Get(m.Mesh), m.World, RColor.White);
            else if (m.Alpha < 0.999f) _translucent.Add(i);
            else DrawModel(m, 1f);
        }

        // A small picture is cheap to go back to: its solid world is filled while the shadows and particles are prepared.
        if (scale < 0.999f) _fill.Now();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        SetMode(1);
        foreach (ref readonly var m in items)
        {
            if (m.Mesh != null) DrawShadow(m.Mesh.BoundsMin, m.Mesh.BoundsMax, m.World, 1f, sunDirection);
            else if (m.CastsShadow)
            {
                var (min, max) = LocalBounds(m.Parts);
                DrawShadow(min, max, m.World, m.Alpha, sunDirection);
            }
        }
        SetMode(0);
        foreach (var i in _translucent) DrawModel(items[i], Math.Clamp(items[i].Alpha, 0f, 1f));
        Rlgl.EnableDepthMask();

        drawInWorld(camera);
        Raylib.EndMode3D();
        _dump?.EndFrame();
        _items.Clear();
        _translucent.Clear();
    }

    /// <summary>What is on show, from the scene's own list of it, at the poses the scene draws it at this frame.</summary>
    private void CollectScene(Scene scene)
    {
        var drawn = scene.Drawn;
        var poses = scene.DrawnPoses;
        foreach (var m in drawn.Models)
            if (m.Parts.Length > 0 && m.Alpha > 0.001f)
                _items.Add(new Item { Parts = m.Parts, World = poses.WorldMatrix(m.Transform), Tint = m.Tint, Alpha = m.Alpha, CastsShadow = m.CastsShadow });
        foreach (var d in drawn.Deformables)
            if (d.Mesh is { VertexCount: > 0 } mesh)
                _items.Add(new Item { Parts = [], Mesh = mesh, World = poses.WorldMatrix(d.Transform), Alpha = 1f, CastsShadow = true });
        foreach (var l in drawn.Lights)
            _lights.Add(new LightSample { Position = poses.PositionOf(l.Transform), Color = l.Color, Range = l.Range, Intensity = l.Intensity, IsFlash = l.IsFlash });
    }

    /// <summary>The far-reaching light is the sun; its direction runs from it toward the yard's centre.</summary>
    private (Vector3 Direction, Vector3 Color) FindSun()
    {
        foreach (var l in _lights)
        {
            if (l.Range < 30f) continue;
            var p = l.Position;
            if (p.LengthSquared() < 1e-4f) break;
            return (Vector3.Normalize(-p), ColorX.Rgb(l.Color) * Math.Max(0f, l.Intensity));
        }
        return (Vector3.Normalize(new Vector3(-0.45f, -1f, -0.55f)), new Vector3(1.0f, 0.95f, 0.86f));
    }

    private void DrawSky(Camera cam, in CameraView view, int width, int height, PColor zenith, PColor horizon, Vector3 sunDirection)
    {
        // Where the horizon crosses the screen: a point far ahead at eye height.
        var f = view.Forward;
        var flat = new Vector3(f.X, 0, f.Z);
        var horizonY = height * 0.5f;
        if (flat.LengthSquared() > 1e-6f)
        {
            var p = cam.WorldToScreenPoint(view.Position + Vector3.Normalize(flat) * 1000f, view);
            horizonY = height - p.Y;
        }
        var hy = (int)Math.Clamp(horizonY, 0, height);
        // Cleared to the horizon's colour, which is all the sky below the horizon is: only the part above is drawn again.
        Raylib.ClearBackground(ColorX.ToRaylib(horizon));
        Raylib.DrawRectangleGradientV(0, 0, width, Math.Max(1, hy), ColorX.ToRaylib(zenith), ColorX.ToRaylib(horizon));

        if (Quality.Clouds) DrawClouds(cam, view, height);

        // A soft glow where the sun stands, when it is in view.
        var toSun = -sunDirection;
        if (Vector3.Dot(toSun, f) > 0.2f)
        {
            var s = cam.WorldToScreenPoint(view.Position + toSun * 1000f, view);
            var c = new Vector2(s.X, height - s.Y);
            var r = height * 0.35f;
            if (Quality.SunGlow) Raylib.DrawCircleGradient((int)c.X, (int)c.Y, r, new RColor(255, 250, 230, 110), new RColor(255, 250, 230, 0));
            Raylib.DrawCircleV(c, height * 0.03f, new RColor(255, 253, 240, 235));
        }
    }

    // Azimuth and elevation in degrees, and size: a loose ring of clouds low over the horizon.
    private static readonly (float Azimuth, float Elevation, float Size)[] Clouds =
    [
        (0, 6, 1.0f), (28, 8.5f, 0.7f), (62, 5, 1.2f), (95, 7.5f, 0.8f), (130, 5.5f, 1.1f), (158, 8.8f, 0.75f),
        (182, 5.8f, 1.15f), (204, 9.6f, 0.65f), (228, 6.8f, 0.95f), (262, 4.8f, 1.25f), (296, 8, 0.8f), (330, 5.2f, 1.05f),
    ];

    private static void DrawClouds(Camera cam, in CameraView view, int height)
    {
        var f = view.Forward;
        var origin = view.Position;
        var unit = height / 720f;
        foreach (var (azimuth, elevation, size) in Clouds)
        {
            var a = azimuth * MathX.Deg2Rad;
            var e = elevation * MathX.Deg2Rad;
            var d = new Vector3(MathF.Cos(e) * MathF.Sin(a), MathF.Sin(e), MathF.Cos(e) * MathF.Cos(a));
            if (Vector3.Dot(d, f) < 0.3f) continue;
            var s = cam.WorldToScreenPoint(origin + d * 1000f, view);
            var c = new Vector2(s.X, height - s.Y);
            var r = 26f * size * unit;
            var under = new RColor(222, 234, 245, 235);
            var top = new RColor(255, 255, 255, 240);
            Raylib.DrawRectangleRounded(new Rectangle(c.X - r * 2.6f, c.Y - r * 0.2f, r * 5.2f, r * 1.1f), 1f, 12, under);
            Raylib.DrawCircleV(c + new Vector2(-r * 1.5f, 0), r * 0.9f, top);
            Raylib.DrawCircleV(c + new Vector2(-r * 0.3f, -r * 0.55f), r * 1.3f, top);
            Raylib.DrawCircleV(c + new Vector2(r * 1.2f, -r * 0.15f), r * 1.0f, top);
            Raylib.DrawRectangleRounded(new Rectangle(c.X - r * 2.4f, c.Y - r * 0.3f, r * 4.8f, r * 0.9f), 1f, 12, top);
        }
    }

    private void SetFrameUniforms(Vector3 viewPosition, Vector3 sunDirection, Vector3 sunColor, PColor horizon, float far)
    {
        SetVec3("sunDirection", _locSunDirection, sunDirection);
        SetVec3("sunColor", _locSunColor, sunColor * 0.78f);
        SetVec3("skyAmbient", _locSkyAmbient, new Vector3(0.46f, 0.52f, 0.62f));
        SetVec3("groundAmbient", _locGroundAmbient, new Vector3(0.33f, 0.30f, 0.25f));
        SetVec3("viewPosition", _locViewPosition, viewPosition);
        SetVec3("fogColor", _locFogColor, ColorX.Rgb(horizon));
        var fog = new Vector2(Math.Min(28f, far * 0.3f), Math.Min(95f, far * 0.95f));
        Raylib.SetShaderValue(_shader, _locFogRange, &fog, ShaderUniformDataType.Vec2);
        _dump?.Uniform("fogRange", fog.X, fog.Y);

        var count = 0;
        foreach (var l in _lights)
        {
            if (l.Range >= 30f || l.Intensity <= 0f || (l.IsFlash && !ShowFlashes)) continue;
            if (count == Shaders.MaxPointLights) break;
            _pointPositions[count] = l.Position;
            // A touch warmer than the light's own colour: these are fires, lamps and flashes.
            _pointColors[count] = ColorX.Rgb(l.Color) * new Vector3(1f, 0.85f, 0.65f) * l.Intensity;
            _pointRanges[count] = l.Range;
            count++;
        }
        Raylib.SetShaderValue(_shader, _locLightCount, &count, ShaderUniformDataType.Int);
        if (_dump != null)
        {
            _dump.Uniform("lightCount", count);
            for (var i = 0; i < count; i++)
            {
                _dump.Uniform($"lightPosition[{i}]", _pointPositions[i].X, _pointPositions[i].Y, _pointPositions[i].Z);
                _dump.Uniform($"lightColor[{i}]", _pointColors[i].X, _pointColors[i].Y, _pointColors[i].Z);
                _dump.Uniform($"lightRange[{i}]", _pointRanges[i]);
            }
        }
        if (count > 0)
        {
            fixed (Vector3* p = _pointPositions) Raylib.SetShaderValueV(_shader, _locLightPosition, p, ShaderUniformDataType.Vec3, count);
            fixed (Vector3* c = _pointColors) Raylib.SetShaderValueV(_shader, _locLightColor, c, ShaderUniformDataType.Vec3, count);
            fixed (float* r = _pointRanges) Raylib.SetShaderValueV(_shader, _locLightRange, r, ShaderUniformDataType.Float, count);
        }
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Vec3);

    /// <summary>Sets a vector of the shader, and notes it for the benchmark's bare loop.</summary>
    private void SetVec3(string name, int loc, Vector3 v)
    {
        SetVec3(loc, v);
        _dump?.Uniform(name, v.X, v.Y, v.Z);
    }

    /// <summary>
    /// Mode 0 draws models and 1 draws shadow patches. Each switch has to go through here, since a
    /// value set elsewhere would leave _mode out of step and a needed update would be skipped.
    /// </summary>
    private void SetMode(int mode)
    {
        if (_mode == mode) return;
        _mode = mode;
        Raylib.SetShaderValue(_shader, _locMode, &mode, ShaderUniformDataType.Int);
    }

    private void DrawModel(in Item m, float alpha)
    {
        var world = m.World;
        var tint = m.Tint;
        foreach (ref readonly var p in m.Parts.AsSpan())
        {
            var c = p.Color;
            if (tint.A > 0f) c = ColorX.Lerp(c, tint with { A = c.A }, Math.Clamp(tint.A, 0f, 1f));
            c = c with { A = c.A * alpha };
            if (c.A <= 0.001f) continue;
            DrawPart(p, world, ColorX.ToRaylib(c));
        }
    }

    private void DrawPart(in Primitive p, in Matrix4x4 world, RColor color)
    {
        // System.Numerics applies the leftmost matrix first: size, then the part's rotation and
        // position, then the model's world matrix. Scaling after the rotation would skew turned
        // parts.
        var placement = Matrix4x4.CreateFromQuaternion(p.Rotation) * Matrix4x4.CreateTranslation(p.Position) * world;
        var s = p.Size;
        switch (p.Shape)
        {
            case PrimitiveShape.Box: Draw(_box, Matrix4x4.CreateScale(s) * placement, color); break;
            case PrimitiveShape.Sphere: Draw(_sphere, Matrix4x4.CreateScale(s) * placement, color); break;
            case PrimitiveShape.Cylinder: Draw(_cylinder, Matrix4x4.CreateScale(s) * placement, color); break;
            case PrimitiveShape.Cone: Draw(_cone, Matrix4x4.CreateScale(s) * placement, color); break;
            case PrimitiveShape.Wedge: Draw(_wedge, Matrix4x4.CreateScale(s) * placement, color); break;
            case PrimitiveShape.Torus:
            {
                // Size means outer diameter, tube thickness and optional depth. (2, 0.4, 0) gives
                // a thickness of 0.2 scaled by 2 on all axes; a positive Z stretches the ring into
                // an oval. The floor avoids dividing by zero.
                var outer = Math.Max(1e-4f, s.X);
                var mesh = Torus(s.Y / outer);
                var depth = s.Z > 0 ? s.Z : outer;
                Draw(mesh, Matrix4x4.CreateScale(outer, outer, depth) * placement, color);
                break;
            }
            case PrimitiveShape.Capsule:
            {
                // A cylinder between two half-round ends; the ends keep their roundness whatever the length.
                var d = Math.Min(s.X, s.Z);
                // (1, 3, 1) gives a body of 2 with ball centres at +1 and -1, so the ends reach
                // 1.5 and the total is 3. When the height is below d there is no body, and both
                // balls flatten to that height at the centre.
                var bodyHeight = Math.Max(0f, s.Y - d);
                if (bodyHeight > 0f) Draw(_cylinder, Matrix4x4.CreateScale(s.X, bodyHeight, s.Z) * placement, color);
                var capScale = Matrix4x4.CreateScale(s.X, Math.Min(d, s.Y), s.Z);
                Draw(_sphere, capScale * Matrix4x4.CreateTranslation(0, bodyHeight * 0.5f, 0) * placement, color);
                Draw(_sphere, capScale * Matrix4x4.CreateTranslation(0, -bodyHeight * 0.5f, 0) * placement, color);
                break;
            }
        }
    }

    private Mesh Torus(float thickness)
    {
        // Thickness is rounded to fiftieths, so nearby values share a mesh: 0.213 becomes 11,
        // which is 0.22. Keys run from 1 to 49, which bounds the number of meshes built.
        var key = (int)MathF.Round(Math.Clamp(thickness, 0.02f, 0.98f) * 50f);
        if (!_tori.TryGetValue(key, out var mesh))
        {
            mesh = MeshFactory.Torus(key / 50f);
            _tori[key] = mesh;
        }
        return mesh;
    }

    private void Draw(Mesh mesh, in Matrix4x4 transform, RColor color)
    {
        _dump?.Draw(mesh, transform, color, _mode);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        // raylib keeps its matrices the other way round from System.Numerics.
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(transform));
    }

    private (Vector3 Min, Vector3 Max) LocalBounds(Primitive[] parts)
    {
        if (_bounds.TryGetValue(parts, out var b)) return b;
        b = Primitive.BoundsOf(parts);
        _bounds[parts] = b;
        return b;
    }

    /// <summary>A soft dark patch on the ground under a model, fading as the model rises.</summary>
    private void DrawShadow(Vector3 min, Vector3 max, in Matrix4x4 world, float modelAlpha, Vector3 sunDirection)
    {
        var wMin = new Vector3(float.MaxValue);
        var wMax = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var w = Vector3.Transform(corner, world);
            wMin = Vector3.Min(wMin, w);
            wMax = Vector3.Max(wMax, w);
        }
        var extent = wMax - wMin;
        if (extent.X > MaxShadowFootprint || extent.Z > MaxShadowFootprint || wMax.Y < ShadowHeight + 0.02f || wMin.Y < -0.3f) return;
        if (!Quality.SmallShadows && Math.Max(extent.X, extent.Z) < SmallShadowFootprint) return;
        var lift = Math.Max(0f, wMin.Y - ShadowHeight);
        var fade = Math.Clamp(1f - lift / 2f, 0f, 1f);
        if (fade <= 0f) return;
        var alpha = ShadowStrength * fade * Math.Clamp(modelAlpha, 0f, 1f);

        float sx, sz, yaw;
        var axisX = Vector3.TransformNormal(Vector3.UnitX, world);
        var axisY = Vector3.TransformNormal(Vector3.UnitY, world);
        var axisZ = Vector3.TransformNormal(Vector3.UnitZ, world);
        var up = axisY.LengthSquared() > 1e-12f ? Vector3.Normalize(axisY) : Vector3.UnitY;
        if (up.Y > 0.9f)
        {
            // Upright: the footprint turns with the model, so a car's shadow lines up with its body.
            sx = (max.X - min.X) * axisX.Length();
            sz = (max.Z - min.Z) * axisZ.Length();
            var fwd = -axisZ;
            yaw = MathF.Atan2(-fwd.X, -fwd.Z);
        }
        else
        {
            sx = sz = (extent.X + extent.Z) * 0.5f;
            yaw = 0f;
        }
        var grow = 1.3f + lift * 0.25f;
        var centre = (wMin + wMax) * 0.5f;
        // Lean the patch away from the sun by the height of the model's middle.
        var lean = new Vector2(sunDirection.X, sunDirection.Z) * (Math.Max(0f, centre.Y) * 0.25f);
        var transform = Matrix4x4.CreateScale(sx * grow, 1f, sz * grow) * Matrix4x4.CreateRotationY(yaw) *
                        Matrix4x4.CreateTranslation(centre.X + lean.X, ShadowHeight, centre.Z + lean.Y);
        Draw(_quad, transform, new RColor(20, 28, 40, (int)(alpha * 255)));
    }

    public void Dispose()
    {
        // Before the meshes leave: the dump reads their vertices.
        _dump?.Write();
        Raylib.UnloadMesh(_box);
        Raylib.UnloadMesh(_sphere);
        Raylib.UnloadMesh(_cylinder);
        Raylib.UnloadMesh(_cone);
        Raylib.UnloadMesh(_wedge);
        Raylib.UnloadMesh(_quad);
        foreach (var m in _tori.Values) Raylib.UnloadMesh(m);
        _uploads.Dispose();
        _tori.Clear();
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _fill.Dispose();
        // The material owns the shader.
        Raylib.UnloadMaterial(_material);
    }
}
