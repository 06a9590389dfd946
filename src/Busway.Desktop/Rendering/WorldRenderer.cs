using System.Numerics;
using Busway.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;
using PCamera = Busway.Platform.Camera;
using PColor = Busway.Platform.Color;
using PMaterial = Busway.Platform.Material;
using PTexture = Busway.Platform.Texture2D;
using RlMaterial = Raylib_cs.Material;

namespace Busway.Desktop.Rendering;

/// <summary>
/// Draws the 3D world for each camera: cameras with a target texture (the minimap) into their texture
/// first, then the main camera into the window. Per camera: the sky gradient (or the camera's
/// background colour), then the static batches and the renderers in the camera's culling mask that lie
/// inside the view and nearer than the fog's end, sorted by distance band and material; then ribbons,
/// blob shadows and transparent surfaces back to front; then what <see cref="ExtraPass"/> adds
/// (particles). The world is left-handed (+x right, +y up, +z ahead); the view matrix turns it into the
/// right-handed space OpenGL expects by flipping z, which mirrors the triangle winding, so front faces
/// are culled by GL's "front" side. Buffers are reused; a warm frame allocates nothing.
/// </summary>
public sealed unsafe class WorldRenderer : IDisposable
{
    private const float ShadowLift = 0.05f;
    private const float ShadowReach = 3f;

    private struct DrawItem
    {
        public GpuMesh Mesh;
        public MaterialState Material;
        public Matrix4x4 Model;      // Raylib's (column-vector) form
        public Vector4 Uv;
    }

    private readonly GpuResources _res;
    private readonly LitShader _shader;
    private readonly LitShader _flatShader;
    private LitShader? _bound;
    private readonly StaticBatches _batches = new();
    private readonly LineRibbons _ribbons = new();
    private readonly Vector4[] _planes = new Vector4[6];
    private DrawItem[] _items = new DrawItem[1024];
    private long[] _keys = new long[1024];
    private int _count;
    private RlMaterial _rlMaterial;
    private readonly GpuMesh _disc;
    private readonly PMaterial _shadowMaterial;
    private MaterialState? _lastMaterial;
    private bool _cullingOff;
    private int _staticSeen;

    public WorldRenderer(GpuResources resources)
    {
        _res = resources;
        _shader = new LitShader();
        _flatShader = new LitShader(textured: false);
        if (!_shader.IsValid || !_flatShader.IsValid) Log.Warning("render: the world shader did not compile; drawing with the default shader");
        _rlMaterial = LoadMaterialDefault();
        if (ShadersValid) _rlMaterial.Shader = _shader.Shader;
        _disc = GpuMesh.Upload(Primitives.Disc(), twoSided: false);
        _shadowMaterial = new PMaterial("blob shadow", new PColor(0.03f, 0.04f, 0.05f, 0.6f), ShadingMode.Transparent)
        {
            MainTexture = ShadowTexture(),
        };
    }

    /// <summary>Drawn inside the camera's 3D pass after everything else (particles).</summary>
    public Action<PCamera, Vector3, float>? ExtraPass { get; set; }

    private bool ShadersValid => _shader.IsValid && _flatShader.IsValid;

    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }
    public int StaticBatchCount => _batches.All.Count;

    /// <summary>
    /// A camera that renders into a texture (the minimap) is drawn every this many frames; in between its
    /// texture keeps the last picture. The map follows the bus slowly enough that nobody sees it, and it is
    /// a second pass over the whole world.
    /// </summary>
    private const int TargetEveryFrames = 2;

    private readonly Dictionary<PCamera, long> _targetDrawnAt = new();
    private PCamera? _lastMain;

    /// <summary>Draws the cameras that render into a texture when they are due; call before BeginDrawing.</summary>
    public void RenderTargets(RenderWorld world, Scene active)
    {
        PrepareFrame(world);
        var cams = world.Cameras;
        for (var i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (cam.TargetTexture is null || !cam.IsActiveAndEnabled) continue;
            var fresh = !_res.TryGetTarget(cam.TargetTexture, out _);
            if (!fresh && _targetDrawnAt.TryGetValue(cam, out var at) && _res.Frame - at < TargetEveryFrames && _res.Frame >= at) continue;
            _targetDrawnAt[cam] = _res.Frame;
            var rt = _res.Target(cam.TargetTexture);
            BeginTextureMode(rt);
            RenderCamera(world, cam, active.Lighting, 0, 0, rt.Texture.Width, rt.Texture.Height, rt.Texture.Width, rt.Texture.Height);
            EndTextureMode();
        }
    }

    /// <summary>
    /// Draws the main camera into the window (inside BeginDrawing). In a hand-over where one camera is switched off
    /// before the next comes on (a stop's camera before the objective's OK), the last main camera keeps the view
    /// as long as it exists, so the world never blinks out to a bare sky; with no camera at all it clears to the sky.
    /// </summary>
    public void RenderMain(RenderWorld world, Scene active, int screenW, int screenH)
    {
        var cam = world.MainCamera;
        if (cam is not null) _lastMain = cam;
        else if (_lastMain is { IsDestroyed: false, TargetTexture: null } held) cam = held;
        else _lastMain = null;
        if (cam is null)
        {
            var l = active.Lighting;
            DrawRectangleGradientV(0, 0, screenW, screenH, GpuResources.ToRl(l.SkyTop), GpuResources.ToRl(l.SkyHorizon));
            return;
        }
        var r = cam.ViewportRect;
        var x = (int)MathF.Round(r.X * screenW);
        var yBottom = (int)MathF.Round(r.Y * screenH);
        var w = Math.Max(1, (int)MathF.Round(r.Z * screenW));
        var h = Math.Max(1, (int)MathF.Round(r.W * screenH));
        RenderCamera(world, cam, active.Lighting, x, yBottom, w, h, screenW, screenH);
    }

    private void PrepareFrame(RenderWorld world)
    {
        _res.Frame++;
        DrawCalls = 0;
        Triangles = 0;
        var n = 0;
        var list = world.Renderers;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is { IsStatic: true }) n++;
        _staticSeen = n;
        _batches.Update(world, _res, _staticSeen);
        if ((_res.Frame & 511) == 0)
        {
            _res.Prune();
            _ribbons.Prune(_res.Frame - 600);
            _targetDrawnAt.Clear();   // forgets cameras of unloaded scenes; every target is simply drawn next frame
        }
    }

    /// <summary>Draws one camera into the pixel rectangle (x, yBottom, w, h) of a target of targetW × targetH pixels.</summary>
    private void RenderCamera(RenderWorld world, PCamera cam, SceneLighting light, int x, int yBottom, int w, int h, int targetW, int targetH)
    {
        var yTop = targetH - yBottom - h;
        var full = x == 0 && yBottom == 0 && w == targetW && h == targetH;
        if (!full) BeginScissorMode(x, yTop, w, h);
        if (cam.ClearToSky)
        {
            ClearBackground(GpuResources.ToRl(light.SkyHorizon));
            var horizon = cam.Orthographic ? yTop + h : yTop + HorizonFromTop(cam, h);
            if (horizon > yTop) DrawRectangleGradientV(x, yTop, w, horizon - yTop, GpuResources.ToRl(light.SkyTop), GpuResources.ToRl(light.SkyHorizon));
        }
        else ClearBackground(GpuResources.ToRl(cam.BackgroundColor));
        if (!full) EndScissorMode();
        Rlgl.DrawRenderBatchActive();

        var aspect = (float)w / h;
        var near = Math.Max(0.01f, cam.NearClip);
        var far = Math.Max(near + 0.1f, cam.FarClip);
        var view = cam.ViewMatrix;
        Matrix4x4 cullProj, glProj;
        if (cam.Orthographic)
        {
            var size = Math.Max(0.01f, cam.OrthographicSize);
            cullProj = Matrix4x4.CreateOrthographicLeftHanded(2 * size * aspect, 2 * size, near, far);
            glProj = GlOrtho(size * aspect, size, near, far);
        }
        else
        {
            var fov = Math.Clamp(cam.FieldOfView, 1f, 179f) * MathF.PI / 180f;
            cullProj = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fov, aspect, near, far);
            glProj = GlPerspective(fov, aspect, near, far);
        }
        ExtractPlanes(view * cullProj);
        // world units per pixel: at one metre's distance for a perspective view, everywhere for an orthographic one
        _unitsPerPixel = cam.Orthographic ? 2f * Math.Max(0.01f, cam.OrthographicSize) / h
            : 2f * MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathF.PI / 360f) / h;
        _orthographic = cam.Orthographic;
        var camPos = cam.Transform.Position;
        var fog = !cam.Orthographic;
        var maxDistance = fog ? Math.Min(far, light.FogEnd) : far;

        _count = 0;
        CollectBatches(cam.CullingMask, camPos, maxDistance);
        CollectRenderers(world, cam.CullingMask, camPos, maxDistance);
        CollectLines(world, cam.CullingMask, camPos);
        Array.Sort(_keys, _items, 0, _count);

        Rlgl.Viewport(x, yBottom, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(glProj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view * Matrix4x4.CreateScale(1, 1, -1)));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // GL "front": the flipped z mirrors the winding
        _cullingOff = false;

        if (ShadersValid)
        {
            _shader.SetScene(light, camPos);
            _flatShader.SetScene(light, camPos);
        }
        _bound = null;
        _lastMaterial = null;
        var depthMaskOff = false;
        for (var i = 0; i < _count; i++)
        {
            ref var it = ref _items[i];
            if (it.Material.Transparent && !depthMaskOff)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                depthMaskOff = true;
            }
            Draw(ref it, fog);
        }
        if (depthMaskOff) Rlgl.EnableDepthMask();
        if (_cullingOff) Rlgl.EnableBackfaceCulling();

        if (ExtraPass is not null)
        {
            Rlgl.DisableBackfaceCulling();
            ExtraPass(cam, camPos, maxDistance);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }

        Rlgl.SetCullFace(1);
        EndMode3D();
        Rlgl.Viewport(0, 0, targetW, targetH);
    }

    /// <summary>Pixels from the viewport's top down to where the horizon shows (beyond either edge when it is off screen).</summary>
    private static int HorizonFromTop(PCamera cam, int h)
    {
        var f = cam.Transform.Forward;
        var flat = new Vector3(f.X, 0, f.Z);
        if (flat.LengthSquared() < 1e-6f) return f.Y < 0 ? 0 : h;
        var far = cam.Transform.Position + Vector3.Normalize(flat) * 1000f;
        var v = Vector3.Transform(far, cam.ViewMatrix);
        if (v.Z <= 1e-3f) return f.Y < 0 ? 0 : h;
        var focal = 1f / MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathF.PI / 360f);
        var ndcY = v.Y * focal / v.Z;
        return (int)Math.Clamp((0.5f - 0.5f * ndcY) * h, -4f * h, 5f * h);
    }

    private void Draw(ref DrawItem it, bool fog)
    {
        var ms = it.Material;
        if (!ReferenceEquals(ms, _lastMaterial))
        {
            _lastMaterial = ms;
            _rlMaterial.Maps[0].Texture = _res.Texture(ms.Texture);
            _rlMaterial.Maps[0].Color = ms.Color;
        }
        var twoSided = it.Mesh.TwoSided;
        if (twoSided != _cullingOff)
        {
            if (twoSided) Rlgl.DisableBackfaceCulling();
            else Rlgl.EnableBackfaceCulling();
            _cullingOff = twoSided;
        }
        if (ShadersValid)
        {
            var shader = ms.Texture is null ? _flatShader : _shader;
            if (!ReferenceEquals(shader, _bound))
            {
                _bound = shader;
                _rlMaterial.Shader = shader.Shader;
            }
            shader.SetSurface(ms.Shading == ShadingMode.Lit, twoSided, fog && ms.Shading != ShadingMode.Transparent, it.Uv);
        }
        var parts = it.Mesh.Parts;
        for (var p = 0; p < parts.Length; p++) DrawMesh(parts[p], _rlMaterial, it.Model);
        DrawCalls += parts.Length;
        Triangles += it.Mesh.TriangleCount;
    }

    private void CollectBatches(int mask, Vector3 camPos, float maxDistance)
    {
        var all = _batches.All;
        for (var i = 0; i < all.Count; i++)
        {
            var b = all[i];
            if ((mask & (1 << b.Layer)) == 0) continue;
            if (!Visible(b.Mesh.BoundsCentre, b.Mesh.BoundsRadius, camPos, maxDistance, out var dist)) continue;
            var ms = _res.Material(b.Material);
            Add(b.Mesh, ms, Matrix4x4.Identity, ms.UvTransform, dist);
        }
    }

    private void CollectRenderers(RenderWorld world, int mask, Vector3 camPos, float maxDistance)
    {
        var list = world.Renderers;
        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r is null) continue;
            var go = r.GameObject;
            if ((mask & (1 << go.Layer)) == 0) continue;
            if (r.IsStatic && !r.BlobShadow) continue;
            var mesh = _res.Mesh(r.Mesh);
            if (mesh.IsEmpty) continue;
            var world4 = r.Transform.WorldMatrix;
            var centre = Vector3.Transform(mesh.BoundsCentre, world4);
            var radius = mesh.BoundsRadius * MaxScale(world4);
            if (!Visible(centre, radius, camPos, maxDistance, out var dist)) continue;
            var pixelRadius = radius / (_unitsPerPixel * (_orthographic ? 1f : MathF.Max(dist, 1e-3f)));
            if (!r.IsStatic && pixelRadius < MinPixels) continue;
            if (!r.IsStatic)
            {
                var ms = _res.Material(r.Material);
                Add(_res.Mesh(r.Mesh, pixelRadius), ms, Matrix4x4.Transpose(world4), ms.UvTransform, dist);
            }
            if (r.BlobShadow) AddShadow(r.Mesh, world4, r.Transform, camPos);
        }
    }

    private void CollectLines(RenderWorld world, int mask, Vector3 camPos)
    {
        var lines = world.Lines;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if ((mask & (1 << line.GameObject.Layer)) == 0) continue;
            var ribbon = _ribbons.Ribbon(line, _res.Frame);
            if (ribbon is null) continue;
            if (!Visible(ribbon.BoundsCentre, ribbon.BoundsRadius, camPos, float.MaxValue, out var dist)) continue;
            var ms = _res.Material(line.Material);
            var uv = ms.UvTransform + new Vector4(0, 0, ms.BaseMapOffset.X, ms.BaseMapOffset.Y);
            Add(ribbon, ms, Matrix4x4.Identity, uv, dist);
        }
    }

    /// <summary>
    /// A soft dark disc on the ground under a renderer. The ground is taken at the lowest pivot among the
    /// renderer's parents that lies at most <see cref="ShadowReach"/> below the renderer (a bus body's
    /// wheels-on-the-ground root, a walker's feet), else at the renderer's own bottom.
    /// </summary>
    private void AddShadow(Busway.Platform.Mesh mesh, Matrix4x4 world, Busway.Platform.Transform transform, Vector3 camPos)
    {
        var min = mesh.BoundsMin;
        var max = mesh.BoundsMax;
        var half = (max - min) * 0.5f;
        var centre = Vector3.Transform((min + max) * 0.5f, world);
        var ax = new Vector3(world.M11, world.M12, world.M13);
        var ay = new Vector3(world.M21, world.M22, world.M23);
        var az = new Vector3(world.M31, world.M32, world.M33);
        var bottom = centre.Y - (MathF.Abs(ax.Y) * half.X + MathF.Abs(ay.Y) * half.Y + MathF.Abs(az.Y) * half.Z);
        var ground = bottom;
        for (var p = transform.Parent; p is not null; p = p.Parent)
        {
            var y = p.Position.Y;
            if (y <= ground && bottom - y <= ShadowReach) ground = y;
        }
        var sx = new Vector2(ax.X, ax.Z).Length() * half.X * 2f * 1.7f;
        var sz = new Vector2(az.X, az.Z).Length() * half.Z * 2f * 1.2f;
        if (sx < 0.01f || sz < 0.01f) return;
        var yaw = MathF.Atan2(az.X, az.Z);
        var m = Matrix4x4.CreateScale(sx, 1f, sz) * Matrix4x4.CreateRotationY(yaw) *
                Matrix4x4.CreateTranslation(centre.X, ground + ShadowLift, centre.Z);
        var ms = _res.Material(_shadowMaterial);
        Add(_disc, ms, Matrix4x4.Transpose(m), ms.UvTransform, Vector3.Distance(camPos, centre));
    }

    private void Add(GpuMesh mesh, MaterialState ms, Matrix4x4 model, Vector4 uv, float distance)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
            Array.Resize(ref _keys, _keys.Length * 2);
        }
        _items[_count] = new DrawItem { Mesh = mesh, Material = ms, Model = model, Uv = uv };
        long key;
        if (ms.Transparent)
        {
            // back to front
            var d = (long)Math.Clamp(distance * 64f, 0f, 1e9f);
            key = (1L << 60) | (1_000_000_000L - d);
        }
        else
        {
            // near bands first (less overdraw), then grouped by material and mesh
            var band = (long)Math.Clamp(MathF.Log2(1f + distance / 8f) * 2f, 0f, 15f);
            key = (band << 48) | ((long)(ms.Id & 0xFFFFFF) << 20) | (long)(mesh.Id & 0xFFFFF);
        }
        _keys[_count] = key;
        _count++;
    }

    /// <summary>
    /// A moving part whose bounding sphere covers less than this many pixels across is not drawn: a walker's hand
    /// goes from about 25 m, a head from about 60 m, a car's body long after the fog has hidden it.
    /// </summary>
    private const float MinPixels = 1.5f;
    private float _unitsPerPixel;
    private bool _orthographic;

    private bool Visible(Vector3 c, float r, Vector3 camPos, float maxDistance, out float distance)
    {
        distance = Vector3.Distance(c, camPos);
        if (distance - r > maxDistance) return false;
        for (var i = 0; i < 6; i++)
        {
            var p = _planes[i];
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        }
        return true;
    }

    private void ExtractPlanes(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = Normalise(c4 + c1);
        _planes[1] = Normalise(c4 - c1);
        _planes[2] = Normalise(c4 + c2);
        _planes[3] = Normalise(c4 - c2);
        _planes[4] = Normalise(c3);
        _planes[5] = Normalise(c4 - c3);
    }

    private static Vector4 Normalise(Vector4 p)
    {
        var len = MathF.Sqrt(p.X * p.X + p.Y * p.Y + p.Z * p.Z);
        return len > 1e-12f ? p / len : p;
    }

    private static float MaxScale(Matrix4x4 m)
    {
        var sx = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        var sy = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        var sz = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }

    /// <summary>OpenGL perspective projection in Raylib's matrix form.</summary>
    private static Matrix4x4 GlPerspective(float fovY, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovY / 2f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), 2f * far * near / (near - far),
            0, 0, -1, 0);
    }

    private static Matrix4x4 GlOrtho(float halfW, float halfH, float near, float far) => new(
        1f / halfW, 0, 0, 0,
        0, 1f / halfH, 0, 0,
        0, 0, -2f / (far - near), -(far + near) / (far - near),
        0, 0, 0, 1);

    private static PTexture ShadowTexture()
    {
        const int size = 64;
        var t = new PTexture(size, size, "blob shadow") { Wrap = Busway.Platform.TextureWrap.Clamp };
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var a = Math.Clamp((1f - d) / 0.45f, 0f, 1f); // solid in the middle, fading over the outer half
                t.SetPixel(x, y, new PColor(1, 1, 1, a * a * (3f - 2f * a)));
            }
        t.Apply();
        return t;
    }

    public void Dispose()
    {
        _batches.Dispose();
        _ribbons.Dispose();
        _disc.Dispose();
        _shader.Dispose();
        _flatShader.Dispose();
    }
}
