/*
 * Renders the scene's cameras with one shared lit shader, straight to the window or through a
 * smaller target that is scaled up. Draw sorts the cameras and runs DrawCamera for each, which
 * sets matrices and lighting, draws opaque parts while queueing transparent ones, then draws
 * shadows and the queue. Upload, MaterialFor and TextureFor create GPU objects on demand in caches
 * keyed by object identity; only meshes are evicted when idle, the rest stays until Dispose.
 * Raylib batches some geometry and draws it later with whatever state is then set, so the batch is
 * flushed before depth, culling or matrix state changes that would affect it.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Orbisvale.Engine.Hosting;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

using Orbisvale.Engine.Rendering;
using Material = Orbisvale.Engine.Rendering.Material;
using Mesh = Orbisvale.Engine.Rendering.Mesh;

namespace Orbisvale.Engine.Desktop;

/// <summary>
/// Draws the 3D world in the desktop window, before the interface: for every enabled camera (by depth) it
/// clears colour and depth (or only depth), sets its view and projection, draws the opaque renderers, then
/// the contact shadows and transparent renderers. Meshes are uploaded once and refreshed only when their
/// version moved (deformed bodies). Engine space is left-handed (+Z forward); the view matrix turns it into
/// OpenGL's right-handed eye space, so front faces stay counter-clockwise on screen.
/// </summary>
internal sealed unsafe class WorldRenderer : IFrameRenderer, IDisposable
{
    private const uint GlDepthBufferBit = 0x00000100;

    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Material, RlMaterial> _materials = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, Texture2D> _textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Refilled for each camera during the opaque pass and drawn in that same order, without
    /// sorting by distance.
    /// </summary>
    private readonly List<(Renderer R, Mesh M, int Part, Material Mat)> _transparent = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer> _renderers = new();
    private Shader _shader;
    /// <summary>
    /// Tells whether the shader and shadow texture exist; Dispose clears it, so a later Draw loads
    /// them again.
    /// </summary>
    private bool _loaded;
    private int _locLightDir, _locLightColor, _locAmbient, _locUnlit;
    private Texture2D _shadowTexture;
    /// <summary>
    /// Id 0 until the first frame drawn at reduced resolution.
    /// </summary>
    private RenderTexture2D _lowRes;
    /// <summary>
    /// Counts frames that had a camera and a ready window; mesh ages are measured against it.
    /// </summary>
    private int _frame;

    /// <summary>Meshes whose positions were re-sent in the last frame (for tests and benchmarks).</summary>
    public int LastUploadCount { get; private set; }

    /// <summary>
    /// Mesh parts drawn in the last frame, summed over its cameras; contact shadows are not
    /// counted.
    /// </summary>
    public int LastDrawCount { get; private set; }

    /// <summary>
    /// Called directly because rlgl's ClearScreenBuffers clears colour together with depth, and
    /// some cameras must keep the colour.
    /// </summary>
    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);

    public void Draw(RenderContext context)
    {
        if (Camera.AllCameras.Count == 0 || !Raylib.IsWindowReady()) return;
        // By depth, lowest first; equal depths in the order they were enabled (an insertion sort is stable).
        _cameras.Clear();
        // Sorted in a copy, so the shared camera list keeps its own order.
        _cameras.AddRange(Camera.AllCameras);
        // Swaps only on strictly greater depth: depths 1, 0, 1 become 0, 1, 1 with the two equal
        // cameras still in their first order.
        for (int i = 1; i < _cameras.Count; i++)
            for (int j = i; j > 0 && _cameras[j - 1].Depth > _cameras[j].Depth; j--)
                (_cameras[j - 1], _cameras[j]) = (_cameras[j], _cameras[j - 1]);
        var cameras = _cameras;
        EnsureLoaded();
        _frame++;
        LastUploadCount = 0;
        LastDrawCount = 0;
        // Sends out anything batched earlier, before the target, matrices and clears below change.
        Rlgl.DrawRenderBatchActive();
        float scale = RenderSettings.ResolutionScale;
        if (scale < 0.999f)
        {
            // Fewer pixels to shade: the world into a smaller target, then scaled up over the window.
            int w = Math.Max(1, (int)(context.WidthPixels * scale)), h = Math.Max(1, (int)(context.HeightPixels * scale));
            // The target is rebuilt only when its size changes; 1920 by 1080 at scale 0.75 needs
            // 1440 by 810.
            if (_lowRes.Id == 0 || _lowRes.Texture.Width != w || _lowRes.Texture.Height != h)
            {
                if (_lowRes.Id != 0) Raylib.UnloadRenderTexture(_lowRes);
                _lowRes = Raylib.LoadRenderTexture(w, h);
                Raylib.SetTextureFilter(_lowRes.Texture, TextureFilter.Bilinear);
            }
            Raylib.BeginTextureMode(_lowRes);
            Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
            // Cameras take their aspect ratio from this context, so it has to carry the target's
            // size.
            var small = new RenderContext(w, h, context.DpiScale);
            foreach (var cam in cameras)
                if (cam.IsActiveAndEnabled) DrawCamera(cam, small);
            Raylib.EndTextureMode();
            // Render textures are stored bottom row first; the negative source height turns the
            // picture upright. The destination is in window coordinates, not physical pixels.
            Raylib.DrawTexturePro(_lowRes.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()),
                Vector2.Zero, 0, new RlColor(255, 255, 255, 255));
            Rlgl.DrawRenderBatchActive();
        }
        else
        {
            foreach (var cam in cameras)
                if (cam.IsActiveAndEnabled) DrawCamera(cam, context);
        }
        // Runs after the last camera, because the transparent pass looks its meshes up in the
        // cache.
        EvictUnused();
    }

    private void DrawCamera(Camera cam, RenderContext context)
    {
        // Any other flag keeps the colour drawn by cameras of lower depth and clears only depth,
        // so this camera's world lands on top.
        if (cam.ClearFlags == CameraClearFlags.SolidColor)
        {
            var c = cam.BackgroundColor;
            Rlgl.ClearColor(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
            Rlgl.ClearScreenBuffers();
        }
        else
        {
            GlClear(GlDepthBufferBit);
        }

        float aspect = context.HeightPixels > 0 ? (float)context.WidthPixels / context.HeightPixels : 1f;
        var proj = Perspective(cam.FieldOfView, aspect, cam.NearClipPlane, cam.FarClipPlane);
        // The Z flip is applied after the camera matrix: a point 5 units ahead has z = 5 in camera
        // space and -5 in eye space, as Perspective expects.
        var view = cam.WorldToCameraMatrix * Matrix4x4.CreateScale(1, 1, -1);

        Rlgl.MatrixMode(MatrixMode.Projection);
        // Saved here and popped at the end of the method. The model-view matrix is not saved; it
        // is left as identity.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // Passed untransposed: a row-vector matrix in System.Numerics has the same memory layout
        // as OpenGL's column-major one.
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        SetLighting();
        _transparent.Clear();
        // A copy: drawing may not change the list, but a renderer's code must not break the loop if it does.
        _renderers.Clear();
        _renderers.AddRange(Renderer.All);
        foreach (var r in _renderers)
        {
            if (!r.IsActiveAndEnabled || !cam.Draws(r.SceneObject)) continue;
            var mesh = r.MeshToDraw;
            if (mesh is null || mesh.VertexCount == 0) continue;
            var gpu = Upload(mesh);
            // Raylib's matrix struct lies row by row with the translation in the last column, so
            // DrawMesh needs the transpose, unlike the rlgl calls above.
            var model = Matrix4x4.Transpose(r.DrawMatrix);
            for (int p = 0; p < gpu.PartCount; p++)
            {
                // Missing materials repeat the last one: two materials on four parts are used as
                // 0, 1, 1, 1. With none, the default grey is used.
                var mat = r.SharedMaterials.Length == 0 ? DefaultMaterial : r.SharedMaterials[Math.Min(p, r.SharedMaterials.Length - 1)];
                if (mat.Transparent) { _transparent.Add((r, mesh, p, mat)); continue; }
                DrawPart(gpu, p, mat, model);
            }
        }

        // After the opaque parts, so that depth testing hides shadows behind them, and before the
        // transparent ones, which blend over the shadows.
        if (RenderSettings.ContactShadows) DrawContactShadows(cam);

        if (_transparent.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            // Transparent parts still test against opaque depth but write none, so they do not cut
            // each other out.
            Rlgl.DisableDepthMask();
            // The direct lookup holds because Upload stored each queued mesh earlier in this
            // camera's pass.
            foreach (var (r, mesh, p, mat) in _transparent)
                DrawPart(_meshes[mesh], p, mat, Matrix4x4.Transpose(r.DrawMatrix));
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        // Batched geometry has to go out while this camera's matrices are still loaded.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private static readonly Material DefaultMaterial = new("Default") { BaseColor = new Color(0.8f, 0.8f, 0.8f, 1f) };

    private void DrawPart(GpuMesh gpu, int part, Material mat, Matrix4x4 modelTransposed)
    {
        var rl = MaterialFor(mat);
        float unlit = mat.Unlit ? 1f : 0f;
        // Set before each draw, since all materials share one shader and the last part's value
        // would otherwise remain.
        Raylib.SetShaderValue(_shader, _locUnlit, &unlit, ShaderUniformDataType.Float);
        // The flush keeps already batched geometry culled. DrawMesh draws at once, so culling can
        // return right after it.
        if (mat.DoubleSided) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableBackfaceCulling(); }
        Raylib.DrawMesh(gpu.Part(part), rl, modelTransposed);
        if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
        LastDrawCount++;
    }

    /// <summary>
    /// Returns the mesh's GPU copy, created or brought up to date, and stamps it with the current
    /// frame so that EvictUnused keeps it.
    /// </summary>
    private GpuMesh Upload(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var gpu))
        {
            // A replaced triangle array or another vertex count means the existing buffers no
            // longer fit, so they are dropped and rebuilt below. Otherwise Refresh only re-sends
            // what moved.
            if (!ReferenceEquals(gpu.Triangles, mesh.Triangles) || gpu.VertexCount != mesh.VertexCount)
            {
                gpu.Dispose();
                _meshes.Remove(mesh);
            }
            else
            {
                if (gpu.Refresh(mesh)) LastUploadCount++;
                gpu.LastUsedFrame = _frame;
                return gpu;
            }
        }
        gpu = new GpuMesh(mesh) { LastUsedFrame = _frame };
        _meshes[mesh] = gpu;
        LastUploadCount++;
        return gpu;
    }

    /// <summary>
    /// The Raylib material is cached, but colour and texture are written on each call, so edits to
    /// a material show at its next draw. Maps is a pointer, so writing through this copy of the
    /// struct reaches the cached material.
    /// </summary>
    private RlMaterial MaterialFor(Material mat)
    {
        if (!_materials.TryGetValue(mat, out var rl))
        {
            rl = Raylib.LoadMaterialDefault();
            rl.Shader = _shader;
            _materials[mat] = rl;
        }
        var c = mat.BaseColor;
        rl.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
        // Without a texture, the white default one leaves the base colour unchanged.
        rl.Maps[(int)MaterialMapIndex.Albedo].Texture = mat.MainTexture is { } t ? TextureFor(t) : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        return rl;
    }

    private Texture2D TextureFor(Texture t)
    {
        if (_textures.TryGetValue(t, out var tex)) return tex;
        tex = Desktop.TextureUpload.Load(t);
        if (tex.Id != 0)
        {
            // Trilinear filtering blends between mip levels, so they have to exist first.
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        // Failed loads are stored too, with id 0, and are not retried before Dispose.
        _textures[t] = tex;
        return tex;
    }

    /// <summary>
    /// Sends the light uniforms for the camera being drawn. Without a sun, a fixed warm light from
    /// above is used; intensity is multiplied into the colour, which may then exceed 1.
    /// </summary>
    private void SetLighting()
    {
        var sun = Light.Sun;
        Vector3 dir; Vector3 color;
        if (sun is not null)
        {
            dir = Vector3.Normalize(sun.Transform.Forward);
            color = new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity;
        }
        else
        {
            dir = Vector3.Normalize(new Vector3(0.3f, -0.8f, 0.5f));
            color = new Vector3(0.9f, 0.88f, 0.85f);
        }
        var a = RenderSettings.AmbientLight;
        var amb = new Vector3(a.R, a.G, a.B);
        Raylib.SetShaderValue(_shader, _locLightDir, &dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locLightColor, &color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbient, &amb, ShaderUniformDataType.Vec3);
    }

    private void DrawContactShadows(Camera cam)
    {
        var shadows = ContactShadow.All;
        if (shadows.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        // Shadows write no depth, so overlapping ones blend together instead of hiding each other.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_shadowTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var s in shadows)
        {
            if (!s.IsActiveAndEnabled || !cam.Draws(s.SceneObject)) continue;
            var p = s.FloorPoint;
            float r = s.Radius;
            // Black vertex colour turns the white texture black, and opacity multiplies its alpha
            // falloff.
            Rlgl.Color4ub(0, 0, 0, ToByte(Math.Clamp(s.Opacity, 0f, 1f)));
            // A flat square of side 2r at floor height: radius 0.5 around x = 2, z = 3 spans x 1.5
            // to 2.5 and z 2.5 to 3.5.
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(p.X - r, p.Y, p.Z - r);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(p.X - r, p.Y, p.Z + r);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(p.X + r, p.Y, p.Z + r);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(p.X + r, p.Y, p.Z - r);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // The quads have to be drawn before culling and depth writes come back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Needs a live OpenGL context, so Draw calls it only after checking that the window is ready.
    /// </summary>
    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _shader = LitShader.Load(out _locLightDir, out _locLightColor, out _locAmbient, out _locUnlit);
        // The shadow: a radial falloff, dark in the middle, clear at the rim (alpha in white).
        const int size = 64;
        var img = Raylib.GenImageColor(size, size, new RlColor(0, 0, 0, 0));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Maps pixel centres to -1..1: column 0 gives 0.5 / 64 * 2 - 1, about -0.98.
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - d, 0f, 1f);
                // Smoothstep flattens the falloff at both ends: distance 0.5 stays at 0.5, while
                // 0.75 drops from 0.25 to about 0.16. Corners beyond distance 1 were clamped to 0.
                a = a * a * (3 - 2 * a);
                Raylib.ImageDrawPixel(ref img, x, y, new RlColor((byte)255, (byte)255, (byte)255, (byte)(a * 255)));
            }
        _shadowTexture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_shadowTexture, TextureFilter.Bilinear);
    }

    private void EvictUnused()
    {
        // Checked every 120 frames, so a mesh leaves at the first check at least 300 frames after
        // its last use: last drawn at frame 100, it survives 360 and goes at 480.
        if (_frame % 120 != 0) return;
        foreach (var (mesh, gpu) in _meshes.ToArray())
        {
            if (_frame - gpu.LastUsedFrame < 300) continue;
            gpu.Dispose();
            _meshes.Remove(mesh);
        }
    }

    /// <summary>OpenGL perspective (right-handed eye space, depth -1..1), row-vector.</summary>
    internal static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        // Dividing by 360 converts to radians and halves the angle at once: 60 degrees gives 1 /
        // tan(30°), about 1.73. The clamp keeps the tangent finite and above zero.
        float f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 0.01f, 179f) * MathF.PI / 360f);
        near = Math.Max(near, 1e-4f);
        // Keeps far beyond near, so near - far below is never zero.
        far = Math.Max(far, near * 2);
        // With near 1 and far 3 the depth terms are -2 and -3: z = -1 gives (2 - 3) / 1 = -1, and
        // z = -3 gives (6 - 3) / 3 = 1.
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    private static byte ToByte(float f) => (byte)Math.Clamp(MathF.Round(f * 255f), 0, 255);

    /// <summary>Drops every uploaded mesh, material and texture (the window is closing or the engine reset).</summary>
    public void Dispose()
    {
        // Without a window the OpenGL context is gone, so the handles are only forgotten, not
        // unloaded.
        if (!Raylib.IsWindowReady()) { _meshes.Clear(); _materials.Clear(); _textures.Clear(); _loaded = false; return; }
        foreach (var g in _meshes.Values) g.Dispose();
        _meshes.Clear();
        foreach (var t in _textures.Values) if (t.Id != 0) Raylib.UnloadTexture(t);
        _textures.Clear();
        _materials.Clear();
        // Reset to default so that its id reads 0 and a later scaled frame creates a new target.
        if (_lowRes.Id != 0) { Raylib.UnloadRenderTexture(_lowRes); _lowRes = default; }
        if (_loaded)
        {
            Raylib.UnloadShader(_shader);
            Raylib.UnloadTexture(_shadowTexture);
        }
        _loaded = false;
    }
}
