/*
 * Draws the engine's scene through raylib's low-level GL layer and keeps the GPU copies of meshes
 * and textures that this needs. Start creates the single SceneRenderer once a window exists, and
 * Shutdown releases it while the context is still alive. DrawFrame updates the merged static
 * batches, orders the cameras and runs RenderCamera for each. RenderCamera sets the matrices and
 * culling planes, fills the item lists through Collect and draws them pass by pass.
 * Mesh.RendererData and Texture2D.RendererData hold the GPU handles, and a version mismatch makes
 * MeshFor or TextureId upload again. UI layers reach the same texture cache through
 * RenderTextures.
 */
using System.Numerics;
using Raylib_cs;
using TunnelRun.Engine.Gpu;
using RlTexture = Raylib_cs.Texture2D;

namespace TunnelRun.Engine;

/// <summary>Counts of the last drawn frame (developer overlay, benchmarks).</summary>
public static class RenderStats
{
    /// <summary>
    /// Summed over the cameras of a frame, because the reset happens once at the start of
    /// DrawFrame. A camera drawn through the RenderCamera hook between frames adds to the current
    /// totals.
    /// </summary>
    public static int DrawCalls { get; internal set; }
    /// <summary>
    /// Fed by mesh sub-meshes (index count / 3) and particles (two per quad). Lines, billboards and
    /// outlines raise DrawCalls but not this count.
    /// </summary>
    public static int Triangles { get; internal set; }
    /// <summary>
    /// Items that passed collection, added per camera: an object seen by two cameras counts twice,
    /// and a merged batch counts once however many sources it has.
    /// </summary>
    public static int Renderers { get; internal set; }
    /// <summary>
    /// Read straight from GpuMesh and left alone by Reset, so it is not a per-frame figure like the
    /// others.
    /// </summary>
    public static int MeshUploads => GpuMesh.UploadCount;
    internal static void Reset() { DrawCalls = 0; Triangles = 0; Renderers = 0; }
}

/// <summary>
/// GPU copies of textures for layers that draw with raylib directly (UI, ads): the id or the raylib
/// texture of a <see cref="Texture2D"/>, uploaded on first use and again when its version moves.
/// Only valid while a window is open, on the main thread.
/// </summary>
public static class RenderTextures
{
    /// <summary>True while a window with a GL context exists.</summary>
    public static bool Available => SceneRenderer.Instance is not null;

    /// <summary>The GL texture id (0 when no window is open or the texture is null).</summary>
    public static uint GetTextureId(Texture2D? tex) => SceneRenderer.Instance?.TextureId(tex) ?? 0;

    /// <summary>A raylib texture handle for DrawTexturePro and friends (id 0 when unavailable).</summary>
    public static RlTexture GetRaylibTexture(Texture2D? tex)
    {
        // May upload the texture as a side effect. A null texture gets the white texture's id
        // while a window is open, which is why null is tested next to id 0 below.
        uint id = GetTextureId(tex);
        if (id == 0 || tex is null) return default;
        // One mip level and RGBA8 match how TextureId uploads pixel data.
        return new RlTexture { Id = id, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }
}

/// <summary>
/// Draws the scene graph with raylib's GL layer: for each enabled camera by depth, the mesh
/// renderers on its culling mask (opaque, then lines, billboards and particles, then transparent
/// back to front), then outlines. One draw call per sub-mesh and material; the per-frame path
/// reuses its lists and allocates nothing.
/// </summary>
internal sealed class SceneRenderer
{
    /// <summary>
    /// Non-null from Start until Shutdown. The static helpers and hooks use it as the test for
    /// whether GPU work is possible.
    /// </summary>
    public static SceneRenderer? Instance { get; private set; }

    readonly GpuShader _standard, _terrain, _outline;
    /// <summary>
    /// The GPU meshes made by MeshFor, kept so that they can be freed. A mesh is reached back
    /// through Owner.TryGetTarget, so this list does not itself keep the Mesh alive.
    /// </summary>
    readonly List<GpuMesh> _meshes = new(1024);
    readonly List<GpuTexture> _textures = new(256);
    /// <summary>
    /// Pairs a texture with its GPU copy. The tuple holds a strong reference, so a listed texture
    /// stays in memory until it is destroyed, freed or the renderer shuts down.
    /// </summary>
    readonly List<(Texture2D tex, GpuTexture gpu)> _textureOwners = new(256);
    readonly List<Camera> _cameras = new(8);
    /// <summary>
    /// Refilled by Collect for one camera at a time; the capacity is kept between frames, so a
    /// steady scene does not grow them.
    /// </summary>
    readonly List<DrawItem> _opaque = new(2048), _transparent = new(256);
    readonly List<Renderer> _immediate = new(256);
    /// <summary>
    /// Eight slots, matching the point light cap in PrepareShader. Entries past the current count
    /// are leftovers and are not sent.
    /// </summary>
    readonly Vector3[] _pointPos = new Vector3[8], _pointColor = new Vector3[8];
    readonly float[] _pointRange = new float[8];
    /// <summary>
    /// Operands are swapped to sort the farthest first. Keeping the delegate in a field avoids
    /// creating one per sort.
    /// </summary>
    readonly Comparison<DrawItem> _backToFront = (a, b) => b.Distance.CompareTo(a.Distance);
    /// <summary>
    /// raylib's built-in default texture, bound wherever a material has none. It belongs to raylib
    /// and is not listed in _textureOwners, so Shutdown leaves it alone.
    /// </summary>
    readonly uint _whiteId;
    int _frame;
    Camera? _current;
    Matrix4x4 _vp;
    /// <summary>
    /// Frustum planes of the current camera in world space, normals pointing inward and not
    /// normalised. ExtractPlanes must fill them before Collect calls Visible.
    /// </summary>
    readonly Vector4[] _planes = new Vector4[6];
    readonly StaticBatches _static = new();
    /// <summary>
    /// The scene UpdateBatches saw last; compared by reference to notice a scene change.
    /// </summary>
    Scene? _scene;
    int _batchDelay;

    // raylib's cull modes name GL faces: GL's front is counter-clockwise on screen. Our front faces
    // are clockwise on screen (the Z flip between camera and clip space keeps screen winding).
    const int CullOurBackFaces = 0, CullOurFrontFaces = 1, RaylibDefaultCull = 1;

    /// <summary>
    /// One mesh to draw. Either Renderer or Material is set: DrawItemNow takes a non-null Material
    /// as a merged batch and otherwise reads the renderer's materials. Distance is squared, which
    /// is enough for ordering.
    /// </summary>
    struct DrawItem
    {
        public MeshRenderer? Renderer;
        /// <summary>A merged batch's one material (no renderer).</summary>
        public Material? Material;
        public Mesh Mesh;
        public GpuMesh Gpu;
        public Matrix4x4 Model;
        public float Distance;
    }

    /// <summary>
    /// Private because loading shaders needs a live GL context; Start is the way in.
    /// </summary>
    SceneRenderer()
    {
        _standard = new GpuShader(ShaderSources.StandardVs, ShaderSources.StandardFs);
        _terrain = new GpuShader(ShaderSources.TerrainVs, ShaderSources.TerrainFs);
        _outline = new GpuShader(ShaderSources.OutlineVs, ShaderSources.OutlineFs);
        _whiteId = Rlgl.GetTextureIdDefault();
    }

    /// <summary>Starts the renderer once a window and GL context exist.</summary>
    public static SceneRenderer Start()
    {
        // Calling Start again keeps the existing instance and just sets the hooks again. The
        // lambdas look up Instance when they run, so they do nothing once it is null.
        Instance ??= new SceneRenderer();
        Texture2D.ReleaseGpuCopy = t => Instance?.FreeTexture(t);
        RenderTexture.ReleaseGpu = t => Instance?.FreeTexture(t);
        RenderHooks3D.RenderCamera = c => Instance?.RenderSingle(c);
        return Instance;
    }

    /// <summary>
    /// Must run before the window closes, since the GL objects are deleted through the live
    /// context. Calling it without a started renderer does nothing. Clearing a texture's
    /// RendererData makes it upload afresh if a renderer is started later.
    /// </summary>
    public static void Shutdown()
    {
        var r = Instance;
        if (r is null) return;
        foreach (var m in r._meshes) m.Free();
        r._meshes.Clear();
        foreach (var (tex, gpu) in r._textureOwners) { FreeGpuTexture(gpu); tex.RendererData = null; }
        r._textureOwners.Clear();
        r._static.Clear();
        r._standard.Unload(); r._terrain.Unload(); r._outline.Unload();
        Texture2D.ReleaseGpuCopy = null; RenderTexture.ReleaseGpu = null; RenderHooks3D.RenderCamera = null;
        Instance = null;
    }

    // ------------------------------------------------------------------ resources

    public GpuMesh? MeshFor(Mesh mesh)
    {
        // The GPU copy is cached on the mesh itself, so drawing an unchanged mesh costs a type
        // test and a version comparison.
        if (mesh.RendererData is not GpuMesh g)
        {
            g = new GpuMesh(mesh);
            mesh.RendererData = g;
            _meshes.Add(g);
        }
        if (g.Version != mesh.Version) g.Upload(mesh);
        // A vertex array id of 0 means there is nothing drawable on the GPU; callers get null and
        // skip the mesh.
        return g.Vao == 0 ? null : g;
    }

    /// <summary>Uploads a mesh now (benchmarks, loading screens).</summary>
    public void Upload(Mesh mesh) => MeshFor(mesh);

    /// <summary>Frees the GPU copy of a mesh; it uploads again if drawn later.</summary>
    public void Free(Mesh mesh)
    {
        // Leaves the list as well as the GPU, so CollectMeshes and Shutdown do not meet the freed
        // entry again.
        if (mesh.RendererData is GpuMesh g) { g.Free(); _meshes.Remove(g); mesh.RendererData = null; }
    }

    /// <summary>Every so often, frees the GPU copies of meshes that were destroyed or collected.</summary>
    void CollectMeshes()
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = _meshes.Count - 1; i >= 0; i--)
        {
            var g = _meshes[i];
            // Covers a collected mesh (no target left) and one that is still referenced but
            // destroyed (its bool conversion is false). In the second case RendererData must also
            // be cleared, so it no longer points to freed GPU memory.
            if (!g.Owner.TryGetTarget(out var m) || m is null || !m)
            {
                g.Free();
                if (m is not null) m.RendererData = null;
                _meshes.RemoveAt(i);
            }
        }
        // Textures are strongly held by the list, so here the test is for destruction alone.
        for (int i = _textureOwners.Count - 1; i >= 0; i--)
            if (!_textureOwners[i].tex) { FreeGpuTexture(_textureOwners[i].gpu); _textureOwners[i].tex.RendererData = null; _textureOwners.RemoveAt(i); }
    }

    /// <summary>
    /// Returns an id that can be bound at once, uploading pixels and sampler settings first if they
    /// changed. Null textures and failed uploads fall back to white, so a material's colour still
    /// shows unchanged when it is multiplied by the texture.
    /// </summary>
    public unsafe uint TextureId(Texture2D? tex)
    {
        if (tex is null) return _whiteId;
        // A render texture's contents come from the GPU, so it skips the pixel upload and returns
        // the colour attachment of its target.
        if (tex is RenderTexture rt) return EnsureTarget(rt).Texture.Id;
        if (tex.RendererData is not GpuTexture g)
        {
            g = new GpuTexture();
            tex.RendererData = g;
            _textureOwners.Add((tex, g));
        }
        if (g.Version != tex.Version || g.Width != tex.width || g.Height != tex.height)
        {
            var px = tex.Pixels;
            fixed (Color32* p = px)
            {
                // Same size: the pixels are replaced in place and the GL id stays the same. A new
                // size needs a new texture, so an id kept by a caller from before is no longer
                // valid.
                if (g.Id != 0 && g.Width == tex.width && g.Height == tex.height)
                    Rlgl.UpdateTexture(g.Id, 0, 0, tex.width, tex.height, PixelFormat.UncompressedR8G8B8A8, p);
                else
                {
                    if (g.Id != 0) Rlgl.UnloadTexture(g.Id);
                    g.Id = Rlgl.LoadTexture(p, tex.width, tex.height, PixelFormat.UncompressedR8G8B8A8, 1);
                    // An impossible filter value forces the parameter block below to run, because
                    // a newly created GL texture does not carry this texture's filter and wrap
                    // settings yet.
                    g.Filter = (FilterMode)(-1);
                }
            }
            g.Version = tex.Version; g.Width = tex.width; g.Height = tex.height;
        }
        if (g.Filter != tex.filterMode || g.Wrap != tex.wrapMode)
        {
            const int MinFilter = 0x2801, MagFilter = 0x2800, WrapS = 0x2802, WrapT = 0x2803;
            // One value serves both minification and magnification, as the texture is uploaded
            // with a single mip level.
            int f = tex.filterMode == FilterMode.Point ? 0x2600 : 0x2601;
            int w = tex.wrapMode switch { TextureWrapMode.Clamp => 0x812F, TextureWrapMode.Mirror => 0x8370, _ => 0x2901 };
            Rlgl.TextureParameters(g.Id, MinFilter, f); Rlgl.TextureParameters(g.Id, MagFilter, f);
            Rlgl.TextureParameters(g.Id, WrapS, w); Rlgl.TextureParameters(g.Id, WrapT, w);
            g.Filter = tex.filterMode; g.Wrap = tex.wrapMode;
        }
        return g.Id == 0 ? _whiteId : g.Id;
    }

    /// <summary>
    /// Returns the framebuffer for a render texture, creating it on first use. A changed width or
    /// height replaces the target, and what was drawn in the old one is lost.
    /// </summary>
    RenderTexture2D EnsureTarget(RenderTexture rt)
    {
        if (rt.RendererData is GpuTexture g && g.Target.Id != 0 && g.Width == rt.width && g.Height == rt.height) return g.Target;
        if (rt.RendererData is GpuTexture old) FreeGpuTexture(old);
        var target = Raylib.LoadRenderTexture(rt.width, rt.height);
        // Id mirrors the target's colour texture, while Target marks the entry as a framebuffer so
        // that FreeGpuTexture picks the matching unload call.
        var ng = new GpuTexture { Id = target.Texture.Id, Width = rt.width, Height = rt.height, Target = target, Version = rt.Version };
        rt.RendererData = ng;
        _textureOwners.Add((rt, ng));
        return target;
    }

    /// <summary>
    /// Reached through the ReleaseGpuCopy and ReleaseGpu hooks. A texture that was never uploaded
    /// has no GpuTexture and is ignored.
    /// </summary>
    void FreeTexture(Texture2D t)
    {
        if (t.RendererData is not GpuTexture g) return;
        FreeGpuTexture(g);
        t.RendererData = null;
        for (int i = 0; i < _textureOwners.Count; i++) if (ReferenceEquals(_textureOwners[i].tex, t)) { _textureOwners.RemoveAt(i); break; }
    }

    static void FreeGpuTexture(GpuTexture g)
    {
        // Unloading a render target also deletes its colour texture, so Id must not be unloaded a
        // second time; hence the else.
        if (g.Target.Id != 0) Raylib.UnloadRenderTexture(g.Target);
        else if (g.Id != 0) Rlgl.UnloadTexture(g.Id);
        // Zeroed ids turn a repeated call into a no-op.
        g.Id = 0; g.Target = default;
    }

    // ------------------------------------------------------------------ frame

    /// <summary>Draws every enabled camera in depth order (render targets first).</summary>
    public void DrawFrame()
    {
        RenderStats.Reset();
        // Sweeps for dead GPU copies on each 120th drawn frame, which spreads out the cost of
        // walking both lists.
        if (++_frame % 120 == 0) CollectMeshes();
        // Done once before the cameras, so they all see the same set of merged batches within a
        // frame.
        UpdateBatches();
        _cameras.Clear();
        foreach (var c in Camera.Enabled) if (c.isActiveAndEnabled) _cameras.Add(c);
        // Insertion sort: a handful of cameras, stable, no allocation.
        for (int i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i]; int j = i - 1;
            while (j >= 0 && Key(_cameras[j]) > Key(c)) { _cameras[j + 1] = _cameras[j]; j--; }
            _cameras[j + 1] = c;
        }
        bool any = false;
        // Notes whether some camera drew to the window. If none did, the window is cleared to the
        // sky colour below instead of keeping old contents.
        for (int i = 0; i < _cameras.Count; i++) { RenderCamera(_cameras[i]); any |= _cameras[i].targetTexture is null; }
        if (!any) Raylib.ClearBackground(ToRl(RenderSettings.skyColor));
    }

    /// <summary>A newly loaded scene is merged two drawn frames later, once its first updates have placed things.</summary>
    void UpdateBatches()
    {
        var scene = SceneManager.GetActiveScene();
        // The frame that notices the new scene already counts: the delay goes from 2 to 1 there
        // and from 1 to 0 in the next drawn frame, which calls SceneLoaded. Old batches are
        // dropped at once, since they belong to the previous scene.
        if (!ReferenceEquals(scene, _scene)) { _scene = scene; _static.Clear(); _batchDelay = 2; }
        if (_batchDelay > 0 && --_batchDelay == 0) _static.SceneLoaded();
        _static.Update();
    }

    /// <summary>The merged batches (tests).</summary>
    internal IReadOnlyList<StaticBatches.Batch> Batches => _static.Batches;

    /// <summary>
    /// The offset puts window cameras after those with a target texture, so a texture is finished
    /// before the window pass samples it. A target camera of depth 5 gets 5 and a window camera of
    /// depth -1 gets 999999. This holds as long as depths stay far below a million.
    /// </summary>
    static float Key(Camera c) => (c.targetTexture is null ? 1e6f : 0f) + c.depth;

    void RenderSingle(Camera c) => RenderCamera(c);

    /// <summary>
    /// Draws one camera from start to end. The order matters: target and viewport, clear, matrices
    /// and planes, LOD choice, collection, then the passes, and last the state raylib expects for
    /// its own drawing.
    /// </summary>
    void RenderCamera(Camera cam)
    {
        _current = cam;
        bool toTexture = cam.targetTexture is not null;
        if (toTexture) Raylib.BeginTextureMode(EnsureTarget(cam.targetTexture!));
        // The camera given here is a dummy, because its matrices are overwritten below. The call
        // is needed for the matrix state it saves, which EndMode3D restores.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        // Flushes what raylib still has queued, so it is not drawn with the viewport and matrices
        // set next.
        Rlgl.DrawRenderBatchActive();

        int fbW = toTexture ? cam.targetTexture!.width : Raylib.GetRenderWidth();
        int fbH = toTexture ? cam.targetTexture!.height : Raylib.GetRenderHeight();
        var pr = cam.pixelRect;
        // Scales from Screen pixels to framebuffer pixels, which differ on high-density displays:
        // with Screen.width 1280 and a render width of 2560, sx is 2 and a rectangle starting at
        // 640 starts at 1280. Math.Max guards against dividing by a zero screen size, and below
        // against an empty viewport.
        float sx = toTexture ? 1f : fbW / (float)Math.Max(1, Screen.width), sy = toTexture ? 1f : fbH / (float)Math.Max(1, Screen.height);
        int vx = (int)(pr.x * sx), vy = (int)(pr.y * sy), vw = Math.Max(1, (int)(pr.width * sx)), vh = Math.Max(1, (int)(pr.height * sy));
        Rlgl.Viewport(vx, vy, vw, vh);
        Clear(cam, vx, vy, vw, vh, fbH, toTexture);

        var view = cam.worldToCameraMatrix;
        var proj = cam.projectionMatrix;
        // Used by the mesh and outline shaders and for the culling planes, so what is culled
        // agrees with what is drawn.
        _vp = RenderFrame.ViewProjection(view, proj);
        // raylib's own batch gets the same transform split in two, with the Z flip folded into the
        // projection. Lines, billboards and particles can therefore be emitted in world space and
        // line up with the meshes.
        Rlgl.SetMatrixProjection(RenderFrame.ForRaylibStack(RenderFrame.FlipZ * proj));
        Rlgl.SetMatrixModelView(RenderFrame.ForRaylibStack(view));
        ExtractPlanes(_vp);
        // Must come before Collect, which skips renderers whose LodHidden flag is set.
        LODGroup.UpdateAll(cam);

        Collect(cam);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullOurBackFaces);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        // Values shared by the whole camera pass go to both shaders once here; DrawItemNow then
        // sets just the material and model values.
        PrepareShader(_standard, cam);
        PrepareShader(_terrain, cam);
        for (int i = 0; i < _opaque.Count; i++) DrawItemNow(_opaque[i], transparentPass: false);

        DrawImmediate(cam);

        // Blending depends on order, so the farthest items go first. With depth writes off they
        // are still hidden by opaque geometry but do not block each other.
        _transparent.Sort(_backToFront);
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _transparent.Count; i++) DrawItemNow(_transparent[i], transparentPass: true);
        Rlgl.EnableDepthMask();
        // An additive material may have been the last one drawn, so the blend mode is put back.
        Rlgl.SetBlendMode(BlendMode.Alpha);

        DrawOutlines(cam, vw, vh);

        // From here the state goes back to what raylib's 2D drawing expects, including its own
        // cull face, which is the opposite of the one used for our meshes.
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(RaylibDefaultCull);
        Raylib.EndMode3D();
        if (toTexture) Raylib.EndTextureMode();
        else Rlgl.Viewport(0, 0, fbW, fbH);
        _current = null;
    }

    static void Clear(Camera cam, int x, int y, int w, int h, int fbH, bool toTexture)
    {
        if (cam.clearFlags == CameraClearFlags.Nothing) return;
        bool full = x == 0 && y == 0 && h >= fbH;
        // A GL clear ignores the viewport, so the scissor is what confines it to the camera's
        // rectangle.
        if (!full) { Rlgl.EnableScissorTest(); Rlgl.Scissor(x, y, w, h); }
        // Depth clears keep the colours already drawn, which lets this camera draw on top of an
        // earlier one.
        if (cam.clearFlags == CameraClearFlags.Depth) Gl.ClearDepth();
        else
        {
            // Flags other than SolidColor that get this far use the sky colour.
            var c = cam.clearFlags == CameraClearFlags.SolidColor ? cam.backgroundColor : RenderSettings.skyColor;
            Rlgl.ClearColor(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
            Rlgl.ClearScreenBuffers();
        }
        if (!full) Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// With row vectors, a clip coordinate is the dot product of the point and a matrix column, so
    /// the columns are gathered here. Inside the frustum -w &lt;= x &lt;= w, which gives c4 + c1
    /// &gt;= 0 and c4 - c1 &gt;= 0; y and z follow the same pattern. The z pair relies on the GL
    /// depth range of -w..w.
    /// </summary>
    void ExtractPlanes(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = c4 + c1; _planes[1] = c4 - c1; _planes[2] = c4 + c2; _planes[3] = c4 - c2; _planes[4] = c4 + c3; _planes[5] = c4 - c3;
    }

    /// <summary>
    /// Tests a world-space box against the six planes; r is the box's reach along the plane normal.
    /// For the plane (1, 0, 0, 5) and an extent of 2, a centre at x = -6 gives -6 + 5 + 2 = 1 and
    /// passes, while x = -8 gives -1 and is culled. A box near a frustum corner can pass although
    /// it is outside, which costs a draw but loses nothing. Scaled planes are fine because just the
    /// sign counts.
    /// </summary>
    bool Visible(in Bounds b)
    {
        var c = b.center; var e = b.extents;
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            float r = e.X * MathF.Abs(p.X) + e.Y * MathF.Abs(p.Y) + e.Z * MathF.Abs(p.Z);
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W + r < 0f) return false;
        }
        return true;
    }

    /// <summary>
    /// Sorts the enabled renderers and merged batches this camera can see into the lists. Depends
    /// on _planes and the LOD flags being set for the same camera.
    /// </summary>
    void Collect(Camera cam)
    {
        _opaque.Clear(); _transparent.Clear(); _immediate.Clear();
        var camPos = cam.transform.position;
        var list = Renderer.Enabled;
        int mask = cam.cullingMask;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.LodHidden || !r.isActiveAndEnabled || (mask & (1 << r.gameObject.layer)) == 0) continue;
            // Lines, billboards and particles are not frustum tested; they go on to DrawImmediate,
            // and their isVisible is left as it was.
            if (r is not MeshRenderer mr) { _immediate.Add(r); continue; }
            // Its merged batch draws it further down; adding it here too would draw it twice.
            if (mr.Batch is not null) continue;
            var mesh = mr.Filter?.sharedMesh;
            if (mesh is null || mesh.vertexCount == 0 || mesh.indexCount == 0) continue;
            var model = mr.transform.localToWorldMatrix;
            var wb = WorldBounds(mesh.bounds, model);
            // isVisible holds the answer of the last camera that tested the renderer. Culling also
            // comes before MeshFor, so a mesh is not uploaded until it is first in view.
            if (!Visible(wb)) { r.isVisible = false; continue; }
            r.isVisible = true;
            var gpu = MeshFor(mesh);
            if (gpu is null) continue;
            var mats = mr.MaterialsSpan;
            // The first material decides the pass for the whole mesh, so sub-meshes with mixed
            // materials are drawn together.
            bool transparent = mats.Length > 0 && IsTransparent(mats[0]);
            // Measured from the centre of the world bounds, not the pivot, which may lie far from
            // the geometry.
            var item = new DrawItem { Renderer = mr, Mesh = mesh, Gpu = gpu, Model = model, Distance = Vector3.DistanceSquared(wb.center, camPos) };
            (transparent ? _transparent : _opaque).Add(item);
        }
        var batches = _static.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if ((mask & (1 << b.Layer)) == 0) continue;
            bool visible = Visible(b.Bounds);
            var sources = b.Sources;
            // Sources are culled as a group: one visible corner of the batch marks them all
            // visible.
            for (int s = 0; s < sources.Count; s++) sources[s].Renderer.isVisible = visible;
            if (!visible) continue;
            var gpu = MeshFor(b.Mesh);
            if (gpu is null) continue;
            // Merged vertices are already in world space, hence the identity model matrix. Batches
            // go straight to the opaque list.
            _opaque.Add(new DrawItem { Material = b.Material, Mesh = b.Mesh, Gpu = gpu, Model = Matrix4x4.Identity, Distance = Vector3.DistanceSquared(b.Bounds.center, camPos) });
        }
        RenderStats.Renderers += _opaque.Count + _transparent.Count + _immediate.Count;
    }

    /// <summary>
    /// Box around a transformed box without visiting eight corners: the absolute matrix entries add
    /// up each local extent's share of a world axis. Extents (1, 2, 3) turned 90 degrees about Y
    /// become (3, 2, 1). Bounds takes a full size, so the extents are doubled.
    /// </summary>
    internal static Bounds WorldBounds(Bounds local, in Matrix4x4 m)
    {
        var c = Vector3.Transform(local.center, m);
        var e = local.extents;
        var ex = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ex * 2f);
    }

    /// <summary>
    /// Either condition is enough: a listed shader name makes the material transparent even when
    /// its render queue is below 2500.
    /// </summary>
    internal static bool IsTransparent(Material m) =>
        m.renderQueue >= 2500 || m.shader is "Transparent" or "Hologram" or "Unlit/Transparent" or "Particles";

    void PrepareShader(GpuShader s, Camera cam)
    {
        // Uniforms are written to the bound program, so the shader has to be enabled before the
        // Set calls.
        Rlgl.EnableShader(s.Id);
        s.Set(s.Loc("uVP"), _vp);
        s.Set(s.Loc("uAmbient"), ToVec3(RenderSettings.ambientLight));
        Light? sun = null; int points = 0;
        foreach (var l in Light.Enabled)
        {
            if (!l.isActiveAndEnabled) continue;
            // The first active directional light becomes the sun and later ones are ignored. Light
            // types other than directional are handled as point lights.
            if (l.type == LightType.Directional) { sun ??= l; continue; }
            // Lights past the eighth are dropped in the order of Light.Enabled, not by distance.
            // The loop carries on because a directional light may still follow.
            if (points >= 8) continue;
            _pointPos[points] = l.transform.position;
            _pointColor[points] = ToVec3(l.color) * l.intensity;
            _pointRange[points] = l.range;
            points++;
        }
        // Without a sun the direction is merely a valid unit vector; the black colour below
        // removes its light.
        s.Set(s.Loc("uSunDir"), sun is null ? new Vector3(0, -1, 0) : Vector3.Normalize(sun.transform.forward));
        s.Set(s.Loc("uSunColor"), sun is null ? Vector3.Zero : ToVec3(sun.color) * sun.intensity);
        s.Set(s.Loc("uPointCount"), points);
        s.Set3(s.Loc("uPointPos"), _pointPos, points);
        s.Set3(s.Loc("uPointColor"), _pointColor, points);
        s.Set1(s.Loc("uPointRange"), _pointRange, points);
        s.Set(s.Loc("uFogOn"), RenderSettings.fog ? 1 : 0);
        s.Set(s.Loc("uFogColor"), ToVec3(RenderSettings.fogColor));
        s.Set(s.Loc("uFogStart"), RenderSettings.fogStartDistance);
        s.Set(s.Loc("uFogEnd"), RenderSettings.fogEndDistance);
        s.Set(s.Loc("uCamPos"), cam.transform.position);
        s.Set(s.Loc("uTime"), Time.time);
    }

    /// <summary>
    /// Issues one draw call per usable sub-mesh of an item, switching shader and material between
    /// them. The per-camera uniforms must already have been set by PrepareShader.
    /// </summary>
    unsafe void DrawItemNow(in DrawItem it, bool transparentPass)
    {
        var single = it.Material;
        // Wraps the local variable as a one-element span, so a batch follows the same path as a
        // renderer without allocating an array.
        var mats = single is not null ? new ReadOnlySpan<Material>(ref single) : it.Renderer!.MaterialsSpan;
        int subs = it.Mesh.subMeshCount;
        for (int sm = 0; sm < subs; sm++)
        {
            // Clamps the index: three sub-meshes with two materials use materials 0, 1 and 1. A
            // renderer without materials gets the default one.
            var mat = mats.Length == 0 ? Primitives.DefaultMaterial : mats[Math.Min(sm, mats.Length - 1)];
            if (mats.Length > 0 && sm >= mats.Length && subs > mats.Length) { } // extra sub-meshes reuse the last material
            var desc = it.Mesh.GetSubMesh(sm);
            if (desc.indexCount <= 0 || desc.topology != MeshTopology.Triangles) continue;
            // Skips a range that reaches past the uploaded index buffer, which the GPU would
            // otherwise read out of bounds.
            if (desc.indexStart + desc.indexCount > it.Gpu.IndexCount) continue;
            bool terrain = mat.shader == "TerrainLayers";
            var s = terrain ? _terrain : _standard;
            Rlgl.EnableShader(s.Id);
            BindMaterial(s, mat, terrain, transparentPass);
            s.Set(s.Loc("uModel"), it.Model);
            // Normals need the inverse transpose to stay perpendicular to surfaces under uneven
            // scale: a model scale of (2, 1, 1) scales normals by (0.5, 1, 1).
            Matrix4x4.Invert(it.Model, out var inv);
            s.Set(s.Loc("uNormalMat"), Matrix4x4.Transpose(inv));
            if (!Rlgl.EnableVertexArray(it.Gpu.Vao)) continue;
            // Default attribute values are GL context state rather than part of the vertex array,
            // so an earlier mesh may have changed them and they are set per draw.
            SetMissingDefaults(it.Gpu.MissingAttributes);
            Rlgl.DrawVertexArrayElements(desc.indexStart, desc.indexCount, null);
            Rlgl.DisableVertexArray();
            RenderStats.DrawCalls++;
            RenderStats.Triangles += desc.indexCount / 3;
        }
    }

    static unsafe void SetMissingDefaults(ulong missing)
    {
        if (missing == 0) return;
        var white = new Vector4(1, 1, 1, 1);
        var up = new Vector4(0, 1, 0, 0);
        var splat = new Vector4(1, 0, 0, 0);
        var zero = Vector4.Zero;
        // Bit n of the mask stands for attribute location n. A mask of 10 (binary 1010) sets
        // location 1 to up and location 3 to white. Location 0 is not given a default.
        for (int loc = 1; loc < 8; loc++)
        {
            if ((missing & (1UL << loc)) == 0) continue;
            var v = loc switch { 1 => up, 3 => white, 5 => splat, _ => zero };
            Rlgl.SetVertexAttributeDefault(loc, &v, 3, 4);
        }
    }

    /// <summary>
    /// Sends a material's state and uniforms to the shader, which must already be enabled. Missing
    /// properties get neutral values such as white, so a sparse material still draws.
    /// </summary>
    void BindMaterial(GpuShader s, Material mat, bool terrain, bool transparentPass)
    {
        // 0 draws both sides, 1 culls front faces and other values cull back faces, which is also
        // the result when _Cull is absent.
        int cull = mat.HasProperty("_Cull") ? mat.GetInt("_Cull") : 2;
        if (cull == 0) Rlgl.DisableBackfaceCulling();
        else { Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(cull == 1 ? CullOurFrontFaces : CullOurBackFaces); }
        // The opaque pass keeps the alpha blending set by RenderCamera, so _Additive has no effect
        // on opaque items.
        if (transparentPass) Rlgl.SetBlendMode(mat.GetFloat("_Additive") > 0.5f ? BlendMode.Additive : BlendMode.Alpha);
        s.Set(s.Loc("uColor"), mat.HasProperty("_Color") ? mat.color : Color.white);
        if (terrain)
        {
            for (int i = 0; i < 4; i++)
            {
                Rlgl.ActiveTextureSlot(i);
                // A missing layer falls back to the main texture, and from there to white inside
                // TextureId.
                Rlgl.EnableTexture(TextureId(mat.GetTexture(SplatNames[i]) ?? mat.mainTexture));
                s.Set(s.Loc(SplatUniforms[i]), i);
            }
            // Later texture uploads and binds act on the active slot, so slot 0 is selected again
            // before leaving.
            Rlgl.ActiveTextureSlot(0);
            float tiling = mat.HasProperty("_Tiling") ? mat.GetFloat("_Tiling") : 0.25f;
            s.Set(s.Loc("uTiling"), tiling);
            return;
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(TextureId(mat.mainTexture));
        s.Set(s.Loc("uMainTex"), 0);
        var scale = mat.mainTextureScale; var off = mat.mainTextureOffset;
        // Scale in xy and offset in zw, packed into a single uniform.
        s.Set(s.Loc("uST"), new Vector4(scale.X, scale.Y, off.X, off.Y));
        s.Set(s.Loc("uTint"), mat.HasProperty("_TintColor") ? mat.GetColor("_TintColor") : Color.white);
        int mode = mat.shader switch { "Unlit" or "Unlit/Texture" or "Unlit/Color" or "Unlit/Transparent" or "Particles" => 1, "Hologram" => 2, _ => 0 };
        s.Set(s.Loc("uMode"), mode);
        // The shader name switches vertex colours on by itself; with other shaders the
        // _VertexColor property decides.
        s.Set(s.Loc("uVertexColor"), mat.shader is "VertexColor" or "Particles" || mat.GetFloat("_VertexColor") > 0.5f ? 1 : 0);
        s.Set(s.Loc("uCutoff"), mat.HasProperty("_Cutoff") ? mat.GetFloat("_Cutoff") : 0.001f);
    }

    /// <summary>
    /// Runs parallel to SplatUniforms: index i names the material property, the sampler uniform and
    /// the texture slot, so both arrays must keep the same order and length.
    /// </summary>
    static readonly string[] SplatNames = { "_Splat0", "_Splat1", "_Splat2", "_Splat3" };
    static readonly string[] SplatUniforms = { "uSplat0", "uSplat1", "uSplat2", "uSplat3" };

    // ------------------------------------------------------------------ lines, billboards, particles

    void DrawImmediate(Camera cam)
    {
        if (_immediate.Count == 0) return;
        // Hands over from our shaders to raylib's batch, which uses its own shader and the
        // matrices RenderCamera loaded. Quads are shown from both sides and do not write depth,
        // though opaque meshes still hide them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableShader();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var camPos = cam.transform.position;
        var right = cam.transform.right; var up = cam.transform.up;
        for (int i = 0; i < _immediate.Count; i++)
        {
            // Drawn in enable order without sorting by distance. Renderer types not listed here
            // are skipped.
            switch (_immediate[i])
            {
                case LineRenderer lr: DrawLine(lr, camPos); break;
                case Billboard bb: DrawBillboard(bb, camPos, right, up); break;
                case ParticleSystem ps: DrawParticles(ps, right, up); break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Opens a run of quads that EndQuads must close. Vertices go through V in between, four per
    /// quad.
    /// </summary>
    void BeginQuads(uint tex, BlendMode blend)
    {
        Rlgl.SetBlendMode(blend);
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
    }

    void EndQuads()
    {
        Rlgl.End();
        // Flushes right away, so the blend mode and texture of this run apply to its own quads
        // alone.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        RenderStats.DrawCalls++;
    }

    /// <summary>
    /// rlgl stores the current colour and texture coordinate and attaches them when Vertex3f is
    /// called, so the vertex has to come last.
    /// </summary>
    static void V(Vector3 p, float u, float v, Color c)
    {
        Rlgl.Color4f(c.r, c.g, c.b, c.a);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Builds a camera-facing ribbon, one quad per segment. Width and colour are looked up by the
    /// fraction of total length, so the length is measured in a first pass.
    /// </summary>
    void DrawLine(LineRenderer lr, Vector3 camPos)
    {
        int n = lr.positionCount;
        if (n < 2) return;
        var mat = lr.sharedMaterial;
        var tint = mat is null ? Color.white : (mat.HasProperty("_Color") ? mat.color : Color.white) * (mat.HasProperty("_TintColor") ? mat.GetColor("_TintColor") : Color.white);
        var scale = mat?.mainTextureScale ?? Vector2.One; var off = mat?.mainTextureOffset ?? Vector2.Zero;
        float total = 0f;
        for (int i = 1; i < n; i++) total += Vector3.Distance(lr.WorldPoint(i - 1), lr.WorldPoint(i));
        // Points that coincide give no length to divide by, so the line is skipped.
        if (total <= 1e-6f) return;
        BeginQuads(TextureId(mat?.mainTexture), mat?.GetFloat("_Additive") > 0.5f ? BlendMode.Additive : BlendMode.Alpha);
        float run = 0f;
        var prevP = lr.WorldPoint(0);
        for (int i = 0; i < n - 1; i++)
        {
            var a = lr.WorldPoint(i); var b = lr.WorldPoint(i + 1);
            float seg = Vector3.Distance(a, b);
            float t0 = run / total, t1 = (run + seg) / total;
            // Both quads meeting at a point use the same Side index and the same fraction there,
            // so the ribbon has no gap at the joint.
            var sa = Side(lr, i, camPos) * lr.WidthAt(t0) * 0.5f;
            var sb = Side(lr, i + 1, camPos) * lr.WidthAt(t1) * 0.5f;
            // Tile counts u in world units, other modes stretch it over 0..1. For segments of
            // length 1 and 3, the points get u = 0, 0.25, 1 when stretched and 0, 1, 4 when tiled,
            // before the material's scale and offset.
            float u0 = lr.textureMode == LineTextureMode.Tile ? run : t0, u1 = lr.textureMode == LineTextureMode.Tile ? run + seg : t1;
            u0 = u0 * scale.X + off.X; u1 = u1 * scale.X + off.X;
            var ca = Color.Lerp(lr.startColor, lr.endColor, t0) * tint; var cb = Color.Lerp(lr.startColor, lr.endColor, t1) * tint;
            V(a - sa, u0, off.Y, ca); V(a + sa, u0, off.Y + scale.Y, ca); V(b + sb, u1, off.Y + scale.Y, cb); V(b - sb, u1, off.Y, cb);
            run += seg;
            prevP = b;
        }
        EndQuads();
    }

    /// <summary>
    /// Unit vector across the line at point i, perpendicular to both the line and the view. The
    /// direction runs from the previous to the next point, clamped at the ends, which averages the
    /// bend at a joint. If the line points straight at the camera, or the neighbours coincide, the
    /// cross product vanishes and world up is used instead.
    /// </summary>
    static Vector3 Side(LineRenderer lr, int i, Vector3 camPos)
    {
        int n = lr.positionCount;
        var p = lr.WorldPoint(i);
        var t = lr.WorldPoint(Math.Min(i + 1, n - 1)) - lr.WorldPoint(Math.Max(i - 1, 0));
        var s = Vector3.Cross(t, camPos - p);
        float len = s.Length();
        return len > 1e-6f ? s / len : Vector3.UnitY;
    }

    void DrawBillboard(Billboard bb, Vector3 camPos, Vector3 right, Vector3 up)
    {
        var p = bb.transform.position;
        // Replaces the camera's axes passed in by the object's own, so the quad keeps the
        // orientation of its transform.
        if (!bb.faceCamera) { right = bb.transform.right; up = bb.transform.up; }
        else if (bb.lockVertical)
        {
            up = Vector3.UnitY;
            var to = camPos - p; to.Y = 0;
            // With the camera straight above or below, nothing is left of the flattened vector to
            // normalise, so the camera's right axis is kept.
            right = to.LengthSquared() > 1e-8f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, to)) : right;
        }
        var h = bb.size * 0.5f;
        var r = right * h.X; var u = up * h.Y;
        // The billboard's own texture takes precedence over the one in its material.
        BeginQuads(TextureId(bb.texture ?? bb.sharedMaterial?.mainTexture), BlendMode.Alpha);
        var c = bb.color * (bb.sharedMaterial?.color ?? Color.white);
        V(p - r - u, 0, 0, c); V(p - r + u, 0, 1, c); V(p + r + u, 1, 1, c); V(p + r - u, 1, 0, c);
        EndQuads();
    }

    void DrawParticles(ParticleSystem ps, Vector3 right, Vector3 up)
    {
        var parts = ps.Particles;
        if (parts.Length == 0) return;
        // Opened once for the whole system, so its particles share one texture, one blend mode and
        // one counted draw call. They are drawn in array order, without depth sorting.
        BeginQuads(TextureId(ps.texture ?? ps.sharedMaterial?.mainTexture ?? SoftDot), ps.additive ? BlendMode.Additive : BlendMode.Alpha);
        for (int i = 0; i < parts.Length; i++)
        {
            ps.Appearance(parts[i], out var c, out var size);
            var p = parts[i].position;
            var r = right * (size * 0.5f); var u = up * (size * 0.5f);
            V(p - r - u, 0, 0, c); V(p - r + u, 0, 1, c); V(p + r + u, 1, 1, c); V(p + r - u, 1, 0, c);
        }
        EndQuads();
        RenderStats.Triangles += parts.Length * 2;
    }

    /// <summary>A round soft particle sprite.</summary>
    static Texture2D SoftDot => s_softDot ??= MakeSoftDot();
    /// <summary>
    /// Built on first use and kept for the life of the process. After Shutdown its pixels remain,
    /// and a later renderer uploads them again.
    /// </summary>
    static Texture2D? s_softDot;
    static Texture2D MakeSoftDot()
    {
        var t = new Texture2D(32, 32) { name = "particle", wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                // Maps pixel centres to -1..1: x = 0 gives -0.96875 and x = 31 gives 0.96875, so
                // the dot is symmetric.
                float dx = (x + 0.5f) / 16f - 1f, dy = (y + 0.5f) / 16f - 1f;
                float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                // Smooths the linear falloff so the rim and centre have no visible edge: a = 0.25
                // becomes about 0.156, while 0, 0.5 and 1 stay as they are.
                t.SetPixel(x, y, new Color(1, 1, 1, a * a * (3 - 2 * a)));
            }
        t.Apply();
        return t;
    }

    // ------------------------------------------------------------------ outlines

    unsafe void DrawOutlines(Camera cam, int vw, int vh)
    {
        // Runs after the other passes, when the depth buffer holds the opaque scene. PrepareShader
        // does not cover the outline shader, so its camera uniforms are set here.
        var outlines = ObjectOutline.Enabled;
        if (outlines.Count == 0) return;
        var s = _outline;
        Rlgl.EnableShader(s.Id);
        s.Set(s.Loc("uVP"), _vp);
        s.Set(s.Loc("uViewport"), new Vector2(vw, vh));
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullOurFrontFaces); // keep the back faces: the hull
        for (int o = 0; o < outlines.Count; o++)
        {
            var ol = outlines[o];
            if (!ol.isActiveAndEnabled) continue;
            s.Set(s.Loc("uColor"), ol.VisibleColor);
            s.Set(s.Loc("uWidth"), ol.Width);
            var targets = ol.OutlineTargets;
            for (int t = 0; t < targets.Count; t++)
            {
                // Repeats the checks of Collect except for frustum culling. A renderer merged into
                // a batch is still outlined from its own mesh, so MeshFor may upload that mesh
                // here for the first time.
                if (targets[t].renderer is not MeshRenderer mr || !mr || !mr.isActiveAndEnabled || mr.LodHidden) continue;
                if ((cam.cullingMask & (1 << mr.gameObject.layer)) == 0) continue;
                var mesh = mr.Filter?.sharedMesh;
                // The index is checked against the current mesh, which may have fewer sub-meshes
                // than when the target was recorded.
                if (mesh is null || targets[t].subMeshIndex < 0 || targets[t].subMeshIndex >= mesh.subMeshCount) continue;
                var gpu = MeshFor(mesh);
                if (gpu is null) continue;
                var desc = mesh.GetSubMesh(targets[t].subMeshIndex);
                if (desc.indexCount <= 0 || desc.indexStart + desc.indexCount > gpu.IndexCount) continue;
                s.Set(s.Loc("uModel"), mr.transform.localToWorldMatrix);
                // The bounds centre in the mesh's local space, unlike the world-space centre used
                // for sorting.
                s.Set(s.Loc("uCenter"), mesh.bounds.center);
                if (!Rlgl.EnableVertexArray(gpu.Vao)) continue;
                SetMissingDefaults(gpu.MissingAttributes);
                Rlgl.DrawVertexArrayElements(desc.indexStart, desc.indexCount, null);
                RenderStats.DrawCalls++;
                if (ol.RenderStyle == OutlineRenderStyle.FrontBack && ol.BackPassEnabled)
                {
                    // Back pass: the parts of the target hidden behind other geometry, in the back colour.
                    if (Gl.DepthFunc(Gl.GREATER))
                    {
                        // Depth writes must be off, or the hidden surface would overwrite the
                        // nearer depth in front of it.
                        Rlgl.DisableDepthMask();
                        Rlgl.SetCullFace(CullOurBackFaces);
                        s.Set(s.Loc("uColor"), ol.BackColor);
                        // Zero width draws the object's own shape instead of the widened hull.
                        s.Set(s.Loc("uWidth"), 0f);
                        Rlgl.DrawVertexArrayElements(desc.indexStart, desc.indexCount, null);
                        // Depth test, depth writes, culling, colour and width all go back to the
                        // hull settings, because colour and width are set once per outline and the
                        // next target relies on them.
                        Gl.DepthFunc(Gl.LEQUAL);
                        Rlgl.EnableDepthMask();
                        Rlgl.SetCullFace(CullOurFrontFaces);
                        s.Set(s.Loc("uColor"), ol.VisibleColor);
                        s.Set(s.Loc("uWidth"), ol.Width);
                        RenderStats.DrawCalls++;
                    }
                }
                Rlgl.DisableVertexArray();
            }
        }
        // Leaves culling as the mesh passes expect it.
        Rlgl.SetCullFace(CullOurBackFaces);
    }

    /// <summary>
    /// Rounds and then clamps, so values outside 0..1 saturate instead of wrapping: 1.2 becomes 306
    /// and then 255.
    /// </summary>
    static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
    /// <summary>
    /// Drops alpha, for uniforms such as light and fog colours that have no use for it.
    /// </summary>
    static Vector3 ToVec3(Color c) => new(c.r, c.g, c.b);
    internal static Raylib_cs.Color ToRl(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
}
