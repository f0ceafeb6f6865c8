using System.Numerics;
using Platform.UI;
using Raylib_cs;
using PMesh = Platform.Mesh;
using PMaterial = Platform.Material;
using RMaterial = Raylib_cs.Material;

namespace Platform.Desktop.Rendering;

/// <summary>
/// Draws the frame in the Raylib window (its <see cref="Render"/> hook runs inside the host's
/// BeginDrawing/EndDrawing). For every enabled camera, by ascending depth, within its viewport:
/// static chunks (frustum-culled per chunk, nearest first so the depth test rejects hidden pixels
/// before they are shaded), dynamic mesh renderers (instanced when several share a mesh and
/// material), the gradient sky on the far plane (shaded only where nothing opaque was drawn),
/// transparent renderers sorted back to front, lines, particles and world canvases; then screen
/// canvases in sorting order and the toasts. The costs on software GL are in the README,
/// "Performance — renderer"; VH_FRAME_STATS=N logs frame times (see <see cref="FrameStats"/>).
/// Each renderer gets "OnBecameVisible"/"OnBecameInvisible" when its visibility in any camera changes.
///
/// Handedness: the world is left-handed (+Z forward); the view matrix mirrors Z into GL's
/// right-handed view space. Front faces therefore run clockwise on screen and the GL front face is
/// the one culled. No allocation per frame in steady state.
/// </summary>
public sealed unsafe class DesktopRenderer : IEngineSystem
{
    public int Order => 1000;

    readonly Engine engine;
    readonly GpuResources gpu;
    readonly StaticBatcher batcher = new();
    readonly DynamicMerger merger = new();
    readonly FontLibrary fonts = new();
    readonly UIDrawer ui;
    readonly DesktopPlatformServices? services;
    LitPair lit = null!, litInstanced = null!;
    Shader skyShader;
    RMaterial skyMaterial;
    int skyTop, skyHorizon, skyGround, skySunDir, skySunColor;
    PMesh skyMesh = null!;
    Texture2D dot;
    bool initialised;
    int frame;
    FrameStats? stats;
    /// <summary>Whether the static pass is handed to the driver before the rest of the frame is issued (see <see cref="FlushEarly"/>).</summary>
    bool earlyFlush = Environment.GetEnvironmentVariable("VH_EARLY_FLUSH") != "0";

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFlush")] static extern void GlFlush();

    /// <summary>
    /// Hands the commands issued so far to the driver. Mesa's software rasteriser bins a frame's triangles
    /// on this thread and rasterises them on its worker threads only when the frame is flushed (at the
    /// present, if nothing flushes earlier): flushing after the static pass lets the workers rasterise the
    /// city while this thread still shades the vertices of the dynamic objects and the UI, instead of
    /// one after the other. Without the GL library (another platform) it is switched off with a log line.
    /// </summary>
    void FlushEarly()
    {
        if (!earlyFlush) return;
        try { GlFlush(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            earlyFlush = false;
            engine.Log.Write(LogLevel.Warning, $"glFlush not found ({e.Message}): the frame is handed to the driver at the present only");
        }
    }
    /// <summary>The frame stats asked for by VH_FRAME_STATS (null when off); the host drives them.</summary>
    public FrameStats? Stats => stats;

    readonly List<Camera> cameras = new();
    readonly Dictionary<(PMesh, PMaterial), Batch> batchMap = new();
    readonly List<Batch> batches = new();
    readonly List<(Renderer R, float D)> transparent = new();
    readonly List<Renderer> visibilityScratch = new();
    readonly List<MeshRenderer> reclassifyScratch = new();
    float[] chunkKeys = new float[64];
    int[] chunkOrder = new int[64];
    bool cursorVisibleApplied = true;
    CursorLockMode cursorLockApplied = CursorLockMode.None;

    /// <summary>Draw calls and triangles of the last frame (benchmarks and the overlay).</summary>
    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }
    /// <summary>Last frame's dynamic pass: instanced draws and the objects in them, objects drawn one by one, objects merged and their vertices.</summary>
    public int InstancedDraws { get; private set; }
    public int InstancedObjects { get; private set; }
    public int SingleDraws { get; private set; }
    /// <summary>Last frame's static pass (the last camera's, if several): draw calls, triangles and chunks drawn.</summary>
    public int StaticDraws { get; private set; }
    public int StaticTriangles { get; private set; }
    public int StaticChunksDrawn { get; private set; }
    public int MergedObjects => merger.Objects;
    public int ProxyObjects => merger.Proxies;
    /// <summary>Small dynamic meshes left out last frame for being under a pixel on screen.</summary>
    public int Culled { get; private set; }
    public int MergedVertices => merger.Vertices;
    public int StaticChunkCount => batcher.Chunks.Count;
    /// <summary>The merged static meshes (for benchmarks comparing against a bare draw loop).</summary>
    public IEnumerable<PMesh> StaticChunkMeshes { get { foreach (var c in batcher.Chunks) yield return c.Mesh; } }
    public IFontMetrics Fonts => fonts;
    public string FontSource => fonts.Source;

    sealed class Batch
    {
        public PMesh Mesh = null!; public PMaterial Material = null!;
        public readonly List<MeshRenderer> Members = new();
        public Matrix4x4[] Matrices = new Matrix4x4[16];
        public int Count;
    }

    public DesktopRenderer(Engine engine, DesktopPlatformServices? services = null)
    {
        this.engine = engine;
        this.services = services;
        gpu = new GpuResources(engine);
        ui = new UIDrawer(fonts, gpu);
    }

    /// <summary>Loads shaders, fonts and the sky; call once after the window exists.</summary>
    public void Initialise()
    {
        if (initialised) return;
        initialised = true;
        lit = new LitPair(LitShader.Load(Shaders.LitVertex, Shaders.LitFragment, false, engine.Log), LitShader.Load(Shaders.LitVertexUntextured, Shaders.LitFragmentUntextured, false, engine.Log));
        litInstanced = new LitPair(LitShader.Load(Shaders.LitVertexInstanced, Shaders.LitFragment, true, engine.Log), LitShader.Load(Shaders.LitVertexInstancedUntextured, Shaders.LitFragmentUntextured, true, engine.Log));
        skyShader = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        if (skyShader.Id == 0 || skyShader.Id == Rlgl.GetShaderIdDefault()) { engine.Log.Write(LogLevel.Error, "sky shader failed to compile; the sky is left out (the clear colour shows)"); skyShader.Id = 0; }
        skyMaterial = Raylib.LoadMaterialDefault();
        skyMaterial.Shader = skyShader;
        skyTop = Raylib.GetShaderLocation(skyShader, "topColor");
        skyHorizon = Raylib.GetShaderLocation(skyShader, "horizonColor");
        skyGround = Raylib.GetShaderLocation(skyShader, "groundColor");
        skySunDir = Raylib.GetShaderLocation(skyShader, "sunDir");
        skySunColor = Raylib.GetShaderLocation(skyShader, "sunColor");
        skyMesh = MeshFactory.Sphere(1f, 32, 16, "sky");
        var img = Raylib.GenImageGradientRadial(64, 64, 0f, Color.White, new Color(255, 255, 255, 0));
        dot = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(dot, TextureFilter.Bilinear);
        fonts.Load(engine.Log);
        UISystem.For(engine).Fonts = fonts;
        stats = FrameStats.FromEnvironment();
        if (stats != null)
        {
            Raylib.SetTargetFPS(0);
            engine.Log.Write(LogLevel.Info, $"frame stats on (VH_FRAME_STATS): frame cap lifted, logging every {stats.Window} frames");
            FrameProbe.Install(engine, stats);
        }
    }

    public void Shutdown(Engine e)
    {
        if (!initialised) return;
        initialised = false;
        gpu.Dispose();
        merger.Dispose();
        fonts.Unload();
        // shaders, the sky and the light dot, so a window kept open for the next engine starts clean
        lit.Unload(); litInstanced.Unload();
        if (skyShader.Id != 0) Raylib.UnloadShader(skyShader);
        skyShader = default;
        Raylib.MemFree(skyMaterial.Maps);
        skyMaterial = default;
        if (dot.Id != 0) Raylib.UnloadTexture(dot);
        dot = default;
        UISystem.For(engine).Fonts = HeadlessFontMetrics.Instance;
    }

    // ---- the frame ------------------------------------------------------------------------------

    public void Render(Engine e)
    {
        if (!initialised || !Raylib.IsWindowReady()) return;
        frame++;
        long renderStart = stats != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        stats?.SubStart();
        DrawCalls = 0; Triangles = 0; InstancedDraws = InstancedObjects = SingleDraws = Culled = 0;
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        var reg = RenderRegistry.For(e);
        var settings = reg.ActiveSettings;
        var sun = reg.Sun;
        Reclassify(reg);
        batcher.Update(reg, gpu);

        cameras.Clear();
        foreach (var c in reg.Cameras) if (c.IsActiveAndEnabled) { c.PixelWidth = sw; c.PixelHeight = sh; cameras.Add(c); }
        for (int i = 1; i < cameras.Count; i++) { var c = cameras[i]; int j = i - 1; while (j >= 0 && cameras[j].Depth > c.Depth) { cameras[j + 1] = cameras[j]; j--; } cameras[j + 1] = c; }

        var horizon = settings?.SkyHorizonColor ?? new Vector3(0.78f, 0.86f, 0.95f);
        if (cameras.Count == 0) Raylib.ClearBackground(ToColor(new Vector4(horizon, 1)));
        for (int i = 0; i < cameras.Count; i++) DrawCamera(cameras[i], reg, settings, sun, sw, sh, i == 0);
        Rlgl.Viewport(0, 0, sw, sh);

        UpdateVisibility(reg);

        stats?.SubLap(FrameStats.SubOther3D);
        var canvases = UISystem.For(e).Canvases;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].IsScreenSpace && canvases[i].IsActiveAndEnabled) ui.DrawScreenCanvas(canvases[i], sh);
        services?.DrawToasts(ui, sw, sh, e.Time.UnscaledDeltaTime);
        ApplyCursor(reg);
        if (stats != null) { Rlgl.DrawRenderBatchActive(); stats.SubLap(FrameStats.SubUI); stats.RenderTime(System.Diagnostics.Stopwatch.GetElapsedTime(renderStart).TotalMilliseconds); }
    }

    void DrawCamera(Camera cam, RenderRegistry reg, RenderSettings? settings, Light? sun, int sw, int sh, bool first)
    {
        var vp = cam.Viewport;
        int vx = (int)(vp.X * sw), vy = (int)(vp.Y * sh), vw = Math.Max(1, (int)(vp.Z * sw)), vh = Math.Max(1, (int)(vp.W * sh));
        bool full = vx == 0 && vy == 0 && vw == sw && vh == sh;
        var bg = cam.ClearFlags == CameraClearFlags.Skybox ? new Vector4(settings?.SkyHorizonColor ?? new Vector3(0.78f, 0.86f, 0.95f), 1) : cam.BackgroundColor;
        if (cam.ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor || first)
        {
            if (!full) Raylib.BeginScissorMode(vx, vy, vw, vh);
            Raylib.ClearBackground(ToColor(bg));
            if (!full) Raylib.EndScissorMode();
        }
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective == cam.Projection ? Raylib_cs.CameraProjection.Perspective : Raylib_cs.CameraProjection.Orthographic));
        Rlgl.Viewport(vx, sh - vy - vh, vw, vh);
        var view = cam.ViewMatrix;
        var flip = Matrix4x4.CreateScale(1, 1, -1);
        var viewGl = view * flip;
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(viewGl));
        Rlgl.SetMatrixProjection(GlProjection(cam, (float)vw / vh));
        var frustum = new Frustum(view * cam.ProjectionMatrix);
        // pixels per world unit at distance 1 (perspective) or everywhere (orthographic)
        float pxScale = cam.Projection == CameraProjection.Orthographic ? vh / (2f * MathF.Max(cam.OrthographicSize, 1e-4f)) : vh / (2f * MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad * 0.5f));
        cameraStamp++;
        var camPos = cam.Transform.Position;
        int mask = cam.CullingMask;

        var sunDir = sun != null ? sun.Transform.Forward : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var sunColor = sun != null ? sun.Color * sun.Intensity : new Vector3(0.9f);
        lit.SetFrame(settings, sunDir, sunColor, camPos);
        litInstanced.SetFrame(settings, sunDir, sunColor, camPos);
        Rlgl.SetCullFace(0); // GL front = our back faces (see the class comment)

        stats?.SubLap(FrameStats.SubPrep);
        // static chunks, nearest first so the depth test rejects hidden pixels before they are shaded;
        // chunks wider than a cell (ground planes) last, as the buildings standing on them hide much of them
        var chunks = batcher.Chunks;
        if (chunkKeys.Length < chunks.Count) { chunkKeys = new float[chunks.Count * 2]; chunkOrder = new int[chunks.Count * 2]; }
        int visible = 0;
        for (int i = 0; i < chunks.Count; i++)
        {
            var ch = chunks[i];
            if ((ch.LayerMask & mask) == 0 || !frustum.Intersects(ch.Bounds)) continue;
            var b = ch.Bounds;
            float key = Vector3.DistanceSquared(Vector3.Clamp(camPos, b.Min, b.Max), camPos);
            // small details (lamps, trees, roof units, road paint) are not drawn beyond the detail distance
            if (ch.Detail && key > StaticBatcher.DetailDistance * StaticBatcher.DetailDistance) continue;
            if (b.Size.X > 2 * StaticBatcher.CellSize || b.Size.Z > 2 * StaticBatcher.CellSize) key += 1e12f;
            int j = visible++;
            while (j > 0 && chunkKeys[j - 1] > key) { chunkKeys[j] = chunkKeys[j - 1]; chunkOrder[j] = chunkOrder[j - 1]; j--; }
            chunkKeys[j] = key; chunkOrder[j] = i;
        }
        for (int o = 0; o < visible; o++)
        {
            var ch = chunks[chunkOrder[o]];
            var g = gpu.Get(ch.Mesh);
            if (g == null) continue;
            DrawChunk(ch, g.Mesh, camPos);
            for (int m = 0; m < ch.Members.Count; m++) if (frustum.Intersects(ch.MemberBounds[m])) ch.Members[m].LastVisibleFrame = frame;
        }
        EndStaticPass();
        StaticDraws = DrawCalls; StaticTriangles = Triangles; StaticChunksDrawn = visible;
        FlushEarly();
        stats?.SubLap(FrameStats.SubStatic);

        // dynamic renderers: group by mesh and material
        for (int i = 0; i < batches.Count; i++) { batches[i].Members.Clear(); batches[i].Count = 0; }
        batches.Clear();
        transparent.Clear();
        AddDynamic(reg.DynamicRenderers, frustum, mask, camPos);
        AddDynamic(batcher.Unbatched, frustum, mask, camPos);
        stats?.SubLap(FrameStats.SubCollect);
        // small meshes that cannot be instanced: merged per material into a few refilled buffers
        merger.Begin();
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Count >= 3 || !DynamicMerger.Fits(b.Mesh)) continue;
            // far away (a few pixels on screen) an untextured mesh becomes its box, each side in the colour the
            // mesh shows from there, and below a pixel it is left out: at that size a box shows what a limb's
            // few dozen triangles show
            bool proxyOk = b.Material.Texture == null && b.Mesh.VertexCount > 24;
            for (int m = 0; m < b.Count; m++)
            {
                var r = b.Members[m];
                float px = PixelSize(r.WorldBounds, camPos, pxScale, cam);
                if (px < CullPixels) { Culled++; continue; }
                if (proxyOk && px < ProxyPixels) merger.AddProxy(b.Mesh, b.Material, r.Transform.LocalToWorld);
                else merger.Add(b.Mesh, b.Material, r.Transform.LocalToWorld);
            }
        }
        stats?.SubLap(FrameStats.SubMerge);
        DrawMerged();
        stats?.SubLap(FrameStats.SubMergedDraw);
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Count < 3 && DynamicMerger.Fits(b.Mesh)) continue;
            if (b.Count >= 3)
            {
                var g = gpu.Get(b.Mesh, instanced: true);
                if (g == null || !g.HasInstanced) continue;
                var tex = gpu.Get(b.Material.Texture);
                var s = litInstanced.For(tex);
                s.Apply(b.Material, tex);
                if (b.Material.DoubleSided) Rlgl.DisableBackfaceCulling();
                Raylib.DrawMeshInstanced(g.Instanced, s.Material, b.Matrices, b.Count);
                if (b.Material.DoubleSided) Rlgl.EnableBackfaceCulling();
                DrawCalls++; Triangles += b.Mesh.TriangleCount * b.Count;
                stats?.SubLap(FrameStats.SubInstanced);
                InstancedDraws++; InstancedObjects += b.Count;
            }
            else
            {
                var g = gpu.Get(b.Mesh);
                if (g == null) continue;
                for (int m = 0; m < b.Count; m++) DrawWithMaterial(lit, g.Mesh, b.Material, b.Matrices[m], b.Mesh.TriangleCount);
                stats?.SubLap(FrameStats.SubSingle);
                SingleDraws += b.Count;
            }
        }

        // the sky where nothing opaque was drawn (it lies on the far plane)
        if (cam.ClearFlags == CameraClearFlags.Skybox) DrawSky(cam, settings, sunDir, sunColor);

        // transparent, back to front
        if (transparent.Count > 0)
        {
            for (int i = 1; i < transparent.Count; i++) { var t = transparent[i]; int j = i - 1; while (j >= 0 && transparent[j].D < t.D) { transparent[j + 1] = transparent[j]; j--; } transparent[j + 1] = t; }
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparent.Count; i++)
            {
                var r = (MeshRenderer)transparent[i].R;
                var g = gpu.Get(r.Mesh!);
                if (g == null) continue;
                var mat = r.Material!;
                Raylib.BeginBlendMode(mat.Blend == Platform.BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
                DrawWithMaterial(lit, g.Mesh, mat, Matrix4x4.Transpose(r.Transform.LocalToWorld), r.Mesh!.TriangleCount);
                Raylib.EndBlendMode();
            }
            Rlgl.EnableDepthMask();
        }

        Rlgl.SetCullFace(1);
        Rlgl.DisableBackfaceCulling();
        DrawLines(reg, frustum, mask, cam);
        DrawParticles(reg, frustum, mask, cam);
        DrawWorldCanvases(cam);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Renderers whose <see cref="MeshRenderer.IsStatic"/> flag changed after they were enabled (a builder that
    /// sets the flag after AddComponent) move to the matching list, so static geometry is always batched.
    /// </summary>
    void Reclassify(RenderRegistry reg)
    {
        reclassifyScratch.Clear();
        var dyn = reg.DynamicRenderers;
        for (int i = 0; i < dyn.Count; i++) if (dyn[i].IsStatic) reclassifyScratch.Add(dyn[i]);
        var st = reg.StaticRenderers;
        for (int i = 0; i < st.Count; i++) if (!st[i].IsStatic) reclassifyScratch.Add(st[i]);
        for (int i = 0; i < reclassifyScratch.Count; i++) reg.Reclassify(reclassifyScratch[i]);
        reclassifyScratch.Clear();
    }

    void AddDynamic(List<MeshRenderer> list, in Frustum frustum, int mask, Vector3 camPos)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.Mesh;
            if (mesh == null || mesh.VertexCount == 0 || (r.LayerMask & mask) == 0) continue;
            var wb = r.WorldBounds;
            if (!frustum.Intersects(wb)) continue;
            r.LastVisibleFrame = frame;
            var mat = r.Material ?? DefaultMaterial;
            if (mat.Blend != Platform.BlendMode.Opaque) { transparent.Add((r, Vector3.DistanceSquared(wb.Center, camPos))); continue; }
            if (!batchMap.TryGetValue((mesh, mat), out var b)) { b = new Batch { Mesh = mesh, Material = mat }; batchMap[(mesh, mat)] = b; }
            if (b.Count == 0) batches.Add(b);
            if (b.Count == b.Matrices.Length) Array.Resize(ref b.Matrices, b.Count * 2);
            b.Matrices[b.Count++] = Matrix4x4.Transpose(r.Transform.LocalToWorld);
            b.Members.Add(r);
        }
    }

    /// <summary>
    /// Small untextured dynamic meshes (merged ones: character limbs, car parts) smaller than this on screen,
    /// measured as their bounds' diagonal in pixels, are drawn as their box (see <see cref="DynamicMerger.AddProxy"/>).
    /// At 4 pixels a pedestrian is about 12 pixels tall; the boxes cost 24 vertices instead of 72 to 230.
    /// </summary>
    public float ProxyPixels { get; set; } = 4f;
    /// <summary>Small merged dynamic meshes smaller than this on screen are not drawn at all.</summary>
    public float CullPixels { get; set; } = 0.75f;

    /// <summary>The on-screen size in pixels of the diagonal of <paramref name="b"/> (a bound, from its nearest distance to the camera).</summary>
    static float PixelSize(in Bounds b, Vector3 camPos, float pxScale, Camera cam)
    {
        float size = b.Size.Length();
        if (cam.Projection == CameraProjection.Orthographic) return size * pxScale;
        float d = MathF.Max(Vector3.Distance(b.Center, camPos) - size * 0.5f, 1e-3f);
        return size * pxScale / d;
    }

    static readonly PMaterial DefaultMaterial = new(new Vector4(0.8f, 0.8f, 0.82f, 1f), "default");

    void DrawWithMaterial(LitPair pair, Raylib_cs.Mesh mesh, PMaterial mat, Matrix4x4 transposedModel, int tris)
    {
        var tex = gpu.Get(mat.Texture);
        var s = pair.For(tex);
        s.Apply(mat, tex);
        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(mesh, s.Material, transposedModel);
        if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
        DrawCalls++; Triangles += tris;
    }

    // state of the static pass: the program and texture bound, and per shader the camera for which its
    // matrices were sent (they stay valid until the dynamic pass draws with the same shader)
    LitShader? boundShader;
    uint boundTexture = uint.MaxValue;
    int cameraStamp;

    /// <summary>
    /// Draws a static chunk's facing groups that can face the camera (see <see cref="StaticChunk.GroupFaces"/>),
    /// adjacent groups in one call, straight through rlgl: the chunk's model matrix is the identity, so the
    /// matrices go once per shader and camera, and the program and texture change only when they differ.
    /// </summary>
    void DrawChunk(StaticChunk ch, Raylib_cs.Mesh mesh, Vector3 camPos)
    {
        var s = BindWorldSpace(ch.Material);
        if (ch.Material.DoubleSided) Rlgl.DisableBackfaceCulling();
        if (Rlgl.EnableVertexArray(mesh.VaoId))
        {
            int from = 0, count = 0;
            for (int gi = 0; gi < StaticChunk.Groups; gi++)
            {
                if (!ch.GroupFaces(gi, camPos)) continue;
                if (count > 0 && from + count == ch.GroupStart[gi]) { count += ch.GroupCount[gi]; continue; }
                if (count > 0) { Rlgl.DrawVertexArrayElements(from, count, null); DrawCalls++; Triangles += count / 3; }
                from = ch.GroupStart[gi]; count = ch.GroupCount[gi];
            }
            if (count > 0) { Rlgl.DrawVertexArrayElements(from, count, null); DrawCalls++; Triangles += count / 3; }
        }
        else
        {
            // no vertex arrays: the whole chunk through Raylib (which rebinds everything)
            Raylib.DrawMesh(mesh, s.Material, Matrix4x4.Identity); DrawCalls++; Triangles += mesh.TriangleCount;
            boundShader = null; boundTexture = uint.MaxValue; s.StaticStamp = -1;
        }
        if (ch.Material.DoubleSided) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Uploads and draws this frame's merged dynamic buffers (see <see cref="DynamicMerger"/>).</summary>
    void DrawMerged()
    {
        if (merger.ActiveGroups == 0) return;
        Rlgl.DisableVertexArray();
        for (int g = 0; g < merger.ActiveGroups; g++)
            for (int k = 0; k < merger.Count(g); k++) merger.MeshOf(g, k).Upload();
        for (int g = 0; g < merger.ActiveGroups; g++)
        {
            var mat = merger.MaterialOf(g);
            BindWorldSpace(mat);
            if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
            for (int k = 0; k < merger.Count(g); k++)
            {
                var mm = merger.MeshOf(g, k);
                if (mm.IndexCount == 0 || !Rlgl.EnableVertexArray(mm.Mesh.VaoId)) continue;
                Rlgl.DrawVertexArrayElements(0, mm.IndexCount, null);
                DrawCalls++; Triangles += mm.IndexCount / 3;
            }
            if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
        }
        EndStaticPass();
    }

    /// <summary>
    /// Makes the lit shader for <paramref name="mat"/> current for geometry already in world space (identity
    /// model matrix): matrices once per shader and camera, program and texture only when they change.
    /// </summary>
    LitShader BindWorldSpace(PMaterial mat)
    {
        var tex = gpu.Get(mat.Texture);
        var s = lit.For(tex);
        s.Apply(mat, tex); // uniforms that differ from the last ones sent (leaves the program bound)
        var sh = s.Shader;
        if (!ReferenceEquals(s, boundShader))
        {
            Rlgl.EnableShader(sh.Id);
            boundShader = s;
            if (s.StaticStamp != cameraStamp)
            {
                s.StaticStamp = cameraStamp;
                int loc = sh.Locs[(int)ShaderLocationIndex.MatrixModel];
                if (loc != -1) Rlgl.SetUniformMatrix(loc, Matrix4x4.Identity);
                loc = sh.Locs[(int)ShaderLocationIndex.MatrixNormal];
                if (loc != -1) Rlgl.SetUniformMatrix(loc, Matrix4x4.Identity);
                Rlgl.SetUniformMatrix(sh.Locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
                int slot = 0;
                loc = sh.Locs[(int)ShaderLocationIndex.MapAlbedo];
                if (loc != -1) Rlgl.SetUniform(loc, &slot, (int)ShaderUniformDataType.Int, 1);
                s.LastStaticColor = new Vector4(float.NaN);
            }
        }
        var c = mat.Color;
        if (c != s.LastStaticColor)
        {
            s.LastStaticColor = c;
            int loc = sh.Locs[(int)ShaderLocationIndex.ColorDiffuse];
            if (loc != -1) Rlgl.SetUniform(loc, &c, (int)ShaderUniformDataType.Vec4, 1);
        }
        if (tex.Id != boundTexture) { Rlgl.ActiveTextureSlot(0); Rlgl.EnableTexture(tex.Id); boundTexture = tex.Id; }
        return s;
    }

    void EndStaticPass()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        boundShader = null; boundTexture = uint.MaxValue;
    }

    void DrawSky(Camera cam, RenderSettings? s, Vector3 sunDir, Vector3 sunColor)
    {
        var g = gpu.Get(skyMesh);
        if (g == null || skyShader.Id == 0) return;
        var top = s?.SkyTopColor ?? new Vector3(0.30f, 0.52f, 0.86f);
        var hor = s?.SkyHorizonColor ?? new Vector3(0.78f, 0.86f, 0.95f);
        var gr = s?.SkyGroundColor ?? new Vector3(0.62f, 0.66f, 0.70f);
        Raylib.SetShaderValue(skyShader, skyTop, top, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(skyShader, skyHorizon, hor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(skyShader, skyGround, gr, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(skyShader, skySunDir, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(skyShader, skySunColor, sunColor, ShaderUniformDataType.Vec3);
        float radius = MathF.Max(1f, cam.FarClip * 0.5f);
        var m = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(cam.Transform.Position);
        // inside the dome: no culling; on the far plane: no depth write needed
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.DrawMesh(g.Mesh, skyMaterial, Matrix4x4.Transpose(m));
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    /// <summary>GL projection (column-vector form, as Raylib takes it) mapping -Z view depth to -1..1.</summary>
    static Matrix4x4 GlProjection(Camera cam, float aspect)
    {
        float n = MathF.Max(1e-4f, cam.NearClip), f = MathF.Max(n + 1e-3f, cam.FarClip);
        if (cam.Projection == CameraProjection.Orthographic)
        {
            float h = cam.OrthographicSize, w = h * aspect;
            return new Matrix4x4(1 / w, 0, 0, 0, 0, 1 / h, 0, 0, 0, 0, -2 / (f - n), -(f + n) / (f - n), 0, 0, 0, 1);
        }
        float t = 1f / MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad * 0.5f);
        return new Matrix4x4(t / aspect, 0, 0, 0, 0, t, 0, 0, 0, 0, (f + n) / (n - f), 2 * f * n / (n - f), 0, 0, -1, 0);
    }

    // ---- lines, particles, world UI ------------------------------------------------------------

    void DrawLines(RenderRegistry reg, in Frustum frustum, int mask, Camera cam)
    {
        var camPos = cam.Transform.Position;
        for (int li = 0; li < reg.Lines.Count; li++)
        {
            var l = reg.Lines[li];
            if (l.PositionCount < 2 || (l.LayerMask & mask) == 0 || !frustum.Intersects(l.WorldBounds)) continue;
            l.LastVisibleFrame = frame;
            var mat = l.Material;
            var tex = gpu.Get(mat?.Texture);
            var tint = mat?.Color ?? Vector4.One;
            float total = l.Length, run = 0;
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(7);
            for (int i = 1; i < l.PositionCount; i++)
            {
                var a = l.WorldPoint(i - 1); var b = l.WorldPoint(i);
                float seg = Vector3.Distance(a, b);
                if (seg < 1e-6f) continue;
                float t0 = total > 0 ? run / total : 0, t1 = total > 0 ? (run + seg) / total : 1;
                var dir = (b - a) / seg;
                var side = Vector3.Cross(dir, Vector3.Normalize(camPos - (a + b) * 0.5f));
                if (side.LengthSquared() < 1e-8f) side = Vector3.Cross(dir, Vector3.UnitY);
                side = Vector3.Normalize(side);
                float u0 = l.TextureMode == LineTextureMode.Tile ? run * l.TileScale : t0, u1 = l.TextureMode == LineTextureMode.Tile ? (run + seg) * l.TileScale : t1;
                var c0 = l.ColorAt(t0) * tint; var c1 = l.ColorAt(t1) * tint;
                var s0 = side * (l.WidthAt(t0) * 0.5f); var s1 = side * (l.WidthAt(t1) * 0.5f);
                Vert(a - s0, u0, 1, c0); Vert(a + s0, u0, 0, c0); Vert(b + s1, u1, 0, c1); Vert(b - s1, u1, 1, c1);
                run += seg;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
    }

    static void Vert(Vector3 p, float u, float v, Vector4 c)
    {
        Rlgl.Color4f(c.X, c.Y, c.Z, c.W);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    void DrawParticles(RenderRegistry reg, in Frustum frustum, int mask, Camera cam)
    {
        if (reg.Particles.Count == 0) return;
        var right = cam.Transform.Right; var up = cam.Transform.Up;
        for (int pi = 0; pi < reg.Particles.Count; pi++)
        {
            var ps = reg.Particles[pi];
            if (ps.ParticleCount == 0 || (ps.LayerMask & mask) == 0 || !frustum.Intersects(ps.WorldBounds)) continue;
            ps.LastVisibleFrame = frame;
            Raylib.BeginBlendMode(ps.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            var tex = ps.Material?.Texture != null ? gpu.Get(ps.Material.Texture) : dot;
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(7);
            var parts = ps.Particles;
            for (int i = 0; i < parts.Length; i++)
            {
                ref readonly var p = ref parts[i];
                float s = ps.SizeOf(p) * 0.5f;
                var c = ps.ColorOf(p);
                var r = right * s; var u = up * s;
                Vert(p.Position - r - u, 0, 1, c); Vert(p.Position - r + u, 0, 0, c); Vert(p.Position + r + u, 1, 0, c); Vert(p.Position + r - u, 1, 1, c);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Raylib.EndBlendMode();
        }
    }

    void DrawWorldCanvases(Camera cam)
    {
        var canvases = UISystem.For(engine).Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsScreenSpace || !c.IsActiveAndEnabled) continue;
            if (c.WorldCamera != null && !ReferenceEquals(c.WorldCamera, cam)) continue;
            if ((cam.CullingMask & (1 << Math.Clamp(c.GameObject.Layer, 0, 31))) == 0) continue;
            // draw space (x, -y) in canvas units -> canvas local -> world
            var m = Matrix4x4.CreateScale(1, -1, 1) * c.Transform.LocalToWorld;
            Rlgl.DrawRenderBatchActive();
            // the canvas' layers lie in one plane: test against the world but do not write depth,
            // so later siblings (a label on its plate) draw over earlier ones
            Rlgl.DisableDepthMask();
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(Matrix4x4.Transpose(m));
            ui.DrawWorldCanvas(c);
            Rlgl.DrawRenderBatchActive();
            Rlgl.PopMatrix();
            Rlgl.EnableDepthMask();
        }
    }

    // ---- visibility and cursor --------------------------------------------------------------

    void UpdateVisibility(RenderRegistry reg)
    {
        visibilityScratch.Clear();
        Collect(reg.StaticRenderers); Collect(reg.DynamicRenderers); Collect(reg.Lines); Collect(reg.Particles);
        for (int i = 0; i < visibilityScratch.Count; i++)
        {
            var r = visibilityScratch[i];
            if (r.IsDestroyed) continue;
            bool vis = r.LastVisibleFrame == frame;
            if (vis == r.IsVisible) continue;
            r.IsVisible = vis;
            r.SendMessage(vis ? "OnBecameVisible" : "OnBecameInvisible");
        }
        visibilityScratch.Clear();
    }

    void Collect<T>(List<T> list) where T : Renderer { for (int i = 0; i < list.Count; i++) visibilityScratch.Add(list[i]); }

    void ApplyCursor(RenderRegistry reg)
    {
        if (reg.CursorLock != cursorLockApplied)
        {
            if (reg.CursorLock == CursorLockMode.Locked) Raylib.DisableCursor(); else Raylib.EnableCursor();
            cursorLockApplied = reg.CursorLock;
            cursorVisibleApplied = reg.CursorLock != CursorLockMode.Locked;
        }
        if (reg.CursorLock != CursorLockMode.Locked && reg.CursorVisible != cursorVisibleApplied)
        {
            if (reg.CursorVisible) Raylib.ShowCursor(); else Raylib.HideCursor();
            cursorVisibleApplied = reg.CursorVisible;
        }
    }

    static Color ToColor(Vector4 c) => new((byte)(Math.Clamp(c.X, 0, 1) * 255), (byte)(Math.Clamp(c.Y, 0, 1) * 255), (byte)(Math.Clamp(c.Z, 0, 1) * 255), (byte)(Math.Clamp(c.W, 0, 1) * 255));

    /// <summary>The textured and the untextured variant of a lit shader; untextured surfaces skip the texture fetch.</summary>
    sealed class LitPair
    {
        readonly LitShader textured, untextured;
        readonly uint whiteId = Rlgl.GetTextureIdDefault();
        public LitPair(LitShader textured, LitShader untextured) { this.textured = textured; this.untextured = untextured; }
        public LitShader For(Texture2D tex) => tex.Id == whiteId ? untextured : textured;
        public void SetFrame(RenderSettings? st, Vector3 sd, Vector3 sc, Vector3 cp) { textured.SetFrame(st, sd, sc, cp); untextured.SetFrame(st, sd, sc, cp); }
        public void Unload() { textured.Unload(); untextured.Unload(); }
    }

    /// <summary>The lit shader with its uniform locations and the last values sent (to skip repeats).</summary>
    sealed class LitShader
    {
        public readonly Shader Shader;
        public RMaterial Material;
        /// <summary>The static pass's bookkeeping (see DesktopRenderer.DrawChunk).</summary>
        public int StaticStamp = -1;
        public Vector4 LastStaticColor = new(float.NaN);
        readonly int sunDir, sunColor, ambient, sky, ground, fogColor, fogParams, camPos, emission, surface, uvOffset;
        Vector3 lastEmission = new(float.NaN); Vector4 lastSurface = new(float.NaN); Vector2 lastUv = new(float.NaN);

        /// <summary>Compiles a lit shader; if it fails, logs and falls back to Raylib's default shader (unlit, but drawing).</summary>
        public static LitShader Load(string vs, string fs, bool instanced, Log log)
        {
            var s = Raylib.LoadShaderFromMemory(vs, fs);
            if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault())
            {
                log.Write(LogLevel.Error, $"lit shader{(instanced ? " (instanced)" : "")} failed to compile; drawing with the default shader (no lighting or fog)");
                s = Raylib.LoadShaderFromMemory(instanced ? FallbackInstancedVertex : null, null);
            }
            return new LitShader(s, instanced);
        }

        const string FallbackInstancedVertex = """
            #version 330
            in vec3 vertexPosition; in vec2 vertexTexCoord; in vec4 vertexColor; in mat4 instanceTransform;
            uniform mat4 mvp; out vec2 fragTexCoord; out vec4 fragColor;
            void main() { fragTexCoord = vertexTexCoord; fragColor = vertexColor; gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
            """;

        LitShader(Shader s, bool instanced)
        {
            Shader = s;
            if (instanced) s.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(s, "instanceTransform");
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = s;
            sunDir = Raylib.GetShaderLocation(s, "sunDir"); sunColor = Raylib.GetShaderLocation(s, "sunColor");
            ambient = Raylib.GetShaderLocation(s, "ambientColor"); sky = Raylib.GetShaderLocation(s, "skyColor"); ground = Raylib.GetShaderLocation(s, "groundColor");
            fogColor = Raylib.GetShaderLocation(s, "fogColor"); fogParams = Raylib.GetShaderLocation(s, "fogParams");
            camPos = Raylib.GetShaderLocation(s, "camPos"); emission = Raylib.GetShaderLocation(s, "emission");
            surface = Raylib.GetShaderLocation(s, "surface"); uvOffset = Raylib.GetShaderLocation(s, "uvOffset");
        }

        /// <summary>Frees the program and the material's map array; the map's texture belongs to the GPU cache, so it is not unloaded here.</summary>
        public void Unload()
        {
            Raylib.UnloadShader(Shader);
            Raylib.MemFree(Material.Maps);
            Material = default;
        }

        public void SetFrame(RenderSettings? st, Vector3 sd, Vector3 sc, Vector3 cp)
        {
            Raylib.SetShaderValue(Shader, sunDir, sd, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, sunColor, sc, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, ambient, st?.AmbientColor ?? new Vector3(0.42f, 0.45f, 0.52f), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, sky, new Vector3(1.12f, 1.12f, 1.18f), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, ground, new Vector3(0.78f, 0.76f, 0.72f), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, fogColor, st?.FogColor ?? new Vector3(0.7f, 0.78f, 0.88f), ShaderUniformDataType.Vec3);
            var fp = st == null ? new Vector3(120, 1f / 480, 1) : new Vector3(st.FogStart, 1f / MathF.Max(st.FogEnd - st.FogStart, 0.001f), st.Fog ? 1 : 0);
            Raylib.SetShaderValue(Shader, fogParams, fp, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, camPos, cp, ShaderUniformDataType.Vec3);
        }

        public void Apply(PMaterial m, Texture2D tex)
        {
            Material.Maps[0].Color = new Color((byte)(Math.Clamp(m.Color.X, 0, 1) * 255), (byte)(Math.Clamp(m.Color.Y, 0, 1) * 255), (byte)(Math.Clamp(m.Color.Z, 0, 1) * 255), (byte)(Math.Clamp(m.Color.W, 0, 1) * 255));
            Material.Maps[0].Texture = tex;
            if (m.Emission != lastEmission) { lastEmission = m.Emission; Raylib.SetShaderValue(Shader, emission, m.Emission, ShaderUniformDataType.Vec3); }
            var sf = new Vector4(m.Unlit ? 1 : 0, m.Smoothness, m.TextureScale.X, m.TextureScale.Y);
            if (sf != lastSurface) { lastSurface = sf; Raylib.SetShaderValue(Shader, surface, sf, ShaderUniformDataType.Vec4); }
            if (m.TextureOffset != lastUv) { lastUv = m.TextureOffset; Raylib.SetShaderValue(Shader, uvOffset, m.TextureOffset, ShaderUniformDataType.Vec2); }
        }
    }
}
