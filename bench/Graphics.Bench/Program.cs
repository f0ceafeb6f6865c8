/*
 * Times one scene twice in the same window, first through the engine's own frames and then through
 * a hand-written Raylib loop. The engine run comes first because the loop reuses what it leaves
 * behind: the renderer's static chunk meshes, the moving mesh, the camera and the laid-out UI,
 * reached through the static fields of Scene and the renderer. The loop itself runs twice, with
 * the lit shader and with Raylib's default one, and the medians of the three runs are compared.
 * The engine is closed last, since the loop and the report still need the window. With "city" as
 * the first argument CityBench runs instead and shares just the UI and the screen size device.
 */
using System.Diagnostics;
using System.Numerics;
using Platform;
using Platform.Desktop;
using Platform.Desktop.Rendering;
using Platform.UI;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;
using Transform = Platform.Transform;
using Material = Platform.Material;

// Frame benchmark: a city-sized scene (3,000 static boxes, 50 moving objects, a full-screen UI)
// drawn by our renderer, then the same meshes, shader and UI shapes drawn by a bare Raylib loop in
// the same window. Prints median frame times, their ratio, fps and bytes allocated per frame.
// Run under a display: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Graphics.Bench [-- FRAMES [SCREENSHOT.png]]
// "-- city [FRAMES] [SCREENSHOT_PREFIX]" renders the game's mission city instead (see CityBench).
unsafe
{
    if (!DesktopHost.HasDisplay) { Console.Error.WriteLine("needs a display: run under xvfb-run"); return 3; }
    // Arguments are read by position: "city 200 out" gives 200 frames and the prefix "out", while
    // "city out" fails to parse as a number and gives 600 frames and no screenshots.
    if (args.Length > 0 && args[0] == "city") return CityBench.Run(args.Length > 1 && int.TryParse(args[1], out var cn) ? cn : 600, args.Length > 2 ? args[2] : null);
    int warm = 60, frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 300;
    var engine = new Engine(1);
    engine.Input.AddDevice(new ScreenSizeDevice());
    // VSync is off so that a frame's time shows the work done and not the wait for the display.
    // InstallDevices is off too, which is why the screen size device is added by hand above.
    var renderer = DesktopHost.Open(engine, new DesktopOptions { RememberWindow = false, TargetFps = 0, VSync = false, InstallDevices = false, Title = "Graphics.Bench" });
    Scene.Build(engine);
    // The time step is fixed at 1/60 s however long the frame really takes, so the movers follow
    // the same path on a slow and a fast machine. EndDrawing is inside, so the buffer swap counts
    // as frame time.
    void Frame() { Raylib.BeginDrawing(); engine.Frame(1f / 60f); Raylib.EndDrawing(); }
    for (int i = 0; i < warm; i++) Frame();
    var ours = new double[frames];
    // Read after the result array is allocated, so that array does not count as frame garbage. The
    // byte counter covers this thread alone, while the collection count below is for the whole
    // process.
    long before = GC.GetAllocatedBytesForCurrentThread();
    int gc0 = GC.CollectionCount(0);
    for (int i = 0; i < frames; i++) { long t = Stopwatch.GetTimestamp(); Frame(); ours[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds; }
    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    int gcs = GC.CollectionCount(0) - gc0;
    int draws = renderer.DrawCalls, chunks = renderer.StaticChunkCount, tris = renderer.Triangles;
    // An extra frame outside the measured loop. The picture is taken before EndDrawing, which
    // would swap the finished image away.
    if (args.Length > 1) { Raylib.BeginDrawing(); engine.Frame(1f / 60f); DesktopHost.SaveScreenshot(engine, args[1]); Raylib.EndDrawing(); }

    // ---- the bare loop: same GPU work without the engine ----------------------------------------
    // the variants our renderer picks for untextured surfaces
    var shader = Raylib.LoadShaderFromMemory(Shaders.LitVertexUntextured, Shaders.LitFragmentUntextured);
    var ishader = Raylib.LoadShaderFromMemory(Shaders.LitVertexInstancedUntextured, Shaders.LitFragmentUntextured);
    // DrawMeshInstanced looks in the model matrix slot for the location of the per-instance
    // matrix. That matrix is a vertex attribute and not a uniform, hence the attribute lookup.
    ishader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(ishader, "instanceTransform");
    foreach (var sh in new[] { shader, ishader })
    {
        // Uniform values stay with the shader program, so setting them once before the loops is
        // enough. This holds for camPos as well, because nothing moves the scene's camera.
        Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, "sunDir"), Vector3.Normalize(new Vector3(0.4f, -1f, 0.5f)), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, "sunColor"), new Vector3(1f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, "ambientColor"), new Vector3(0.45f), ShaderUniformDataType.Vec3);
        // The fog starts at 60, the same value Scene.Build gives RenderSettings. The second number
        // is the reciprocal of the 60 to 600 range, 1/540 or about 0.00185.
        Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, "fogParams"), new Vector3(60, 1f / (600 - 60), 1), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, "camPos"), Scene.Camera!.Transform.Position, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, "surface"), new Vector4(0, 0.2f, 1, 1), ShaderUniformDataType.Vec4);
    }
    var mat = Raylib.LoadMaterialDefault(); mat.Shader = shader;
    var imat = Raylib.LoadMaterialDefault(); imat.Shader = ishader;
    // ToArray makes the uploads happen here, once. Left as a lazy query, the foreach in the loop
    // below would upload the chunks again on each frame.
    var chunkMeshes = renderer.StaticChunkMeshes.Select(Upload).ToArray();
    var sphere = Upload(Scene.MovingMesh!);
    var mats = new Matrix4x4[Scene.Moving.Count];
    var cam = Scene.Camera!;
    // The UI is captured once as plain rectangles and strings, so the bare loop pays for drawing
    // it but not for layout.
    var rects = Scene.UIRects(engine);
    var texts = Scene.UITexts(engine);
    var font = Raylib.GetFontDefault();
    var bare = new double[frames];
    var floor = new double[frames];
    var plain = Raylib.LoadMaterialDefault();
    float time = 0;
    // pass 0: the same meshes with our lit shader; pass 1: with Raylib's default (unlit) shader, the floor of this path
    for (int pass = 0; pass < 2; pass++)
    for (int i = 0; i < warm + frames; i++)
    {
        var cmat = pass == 0 ? mat : plain;
        var cimat = pass == 0 ? imat : plain;
        long t = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(200, 215, 235, 255));
        // This camera's values have no effect, as both matrices are replaced just below. The call
        // is needed for the depth test and the matrix state that EndMode3D later undoes.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, Raylib_cs.CameraProjection.Perspective));
        // The engine's camera looks along +Z and OpenGL's along -Z, so Z is negated: a point 10
        // units ahead goes from 10 to -10. The transpose turns the row-vector matrix of
        // System.Numerics into the column-vector layout Raylib expects.
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.ViewMatrix * Matrix4x4.CreateScale(1, 1, -1)));
        // Dividing by 360 halves the angle and converts it to radians in one step: a field of view
        // of 60 degrees gives 1 / tan(30°), about 1.73.
        float ty = 1f / MathF.Tan(cam.FieldOfView * MathF.PI / 360f), aspect = Raylib.GetScreenWidth() / (float)Raylib.GetScreenHeight(), zn = cam.NearClip, zf = cam.FarClip;
        // OpenGL projection written for column vectors: depth comes out as -1 at the near plane
        // and 1 at the far plane.
        Rlgl.SetMatrixProjection(new Matrix4x4(ty / aspect, 0, 0, 0, 0, ty, 0, 0, 0, 0, (zf + zn) / (zn - zf), 2 * zf * zn / (zn - zf), 0, 0, -1, 0));
        // Negating Z mirrors the picture and so reverses the winding of the triangles. Front faces
        // (0) are culled to keep the visible sides, and back-face culling (1) is restored before
        // the UI is drawn.
        Rlgl.SetCullFace(0);
        foreach (var m in chunkMeshes) Raylib.DrawMesh(m, cmat, Matrix4x4.Identity);
        time += 1f / 60f;
        // Uses the same function as the Mover component, so both runs move the spheres along the
        // same circles. The matrices are written into one reused array.
        for (int k = 0; k < mats.Length; k++) mats[k] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(Scene.MovingPosition(k, time)));
        // Raylib's default shader takes no per-instance matrix, so the second pass draws the
        // spheres one by one.
        if (pass == 0) Raylib.DrawMeshInstanced(sphere, cimat, mats, mats.Length);
        else for (int k = 0; k < mats.Length; k++) Raylib.DrawMesh(sphere, cmat, mats[k]);
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        foreach (var (r, c, rad) in rects) { if (rad > 0) Raylib.DrawRectangleRounded(r, rad, 10, c); else Raylib.DrawRectangleRec(r, c); }
        foreach (var (s, p, size) in texts) Raylib.DrawTextEx(font, s, p, size, 1, Color.Black);
        Raylib.EndDrawing();
        // Warm-up frames are drawn but not stored: with 60 of them, frame 60 fills slot 0.
        if (i >= warm) (pass == 0 ? bare : floor)[i - warm] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }

    double mo = Median(ours), mb = Median(bare), mf = Median(floor);
    Console.WriteLine($"scene: {Scene.StaticCount} static boxes in {chunks} chunks, {Scene.Moving.Count} moving objects, {rects.Count} UI panels and {texts.Count} texts; {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, {frames} frames");
    Console.WriteLine($"our renderer : median {mo:0.00} ms ({1000 / mo:0} fps), {draws} draw calls, {tris} triangles per frame");
    Console.WriteLine($"bare Raylib  : median {mb:0.00} ms ({1000 / mb:0} fps)");
    Console.WriteLine($"bare, default: median {mf:0.00} ms ({1000 / mf:0} fps) with Raylib's default unlit shader (floor of this path)");
    Console.WriteLine($"ratio        : {mo / mb:0.00}x (goal <= 1.15x)");
    Console.WriteLine($"allocations  : {allocated / (double)frames:0.0} bytes/frame over {frames} frames ({gcs} gen-0 collections)");
    DesktopHost.Close(engine, renderer);
    return 0;
}

// Sorts a copy, so the caller's frame order is kept. For an even count it takes the upper of the
// two middle values: 300 frames give index 150. The array must not be empty.
static double Median(double[] a) { var s = (double[])a.Clone(); Array.Sort(s); return s[s.Length / 2]; }

// Copies an engine mesh into unmanaged arrays and sends them to the GPU. The arrays come from
// Raylib's own allocator because a Raylib mesh owns its arrays and frees them with that allocator.
static unsafe RMesh Upload(Platform.Mesh m)
{
    var rm = new RMesh { VertexCount = m.VertexCount, TriangleCount = m.TriangleCount };
    // Sizes are in bytes: three floats (12) for a position or normal, two floats (8) for a texture
    // coordinate, four bytes for a colour and two for an index.
    rm.Vertices = (float*)Raylib.MemAlloc((uint)(m.VertexCount * 12));
    rm.Normals = (float*)Raylib.MemAlloc((uint)(m.VertexCount * 12));
    rm.TexCoords = (float*)Raylib.MemAlloc((uint)(m.VertexCount * 8));
    rm.Colors = (byte*)Raylib.MemAlloc((uint)(m.VertexCount * 4));
    rm.Indices = (ushort*)Raylib.MemAlloc((uint)(m.Indices.Length * 2));
    for (int i = 0; i < m.VertexCount; i++)
    {
        rm.Vertices[i * 3] = m.Vertices[i].X; rm.Vertices[i * 3 + 1] = m.Vertices[i].Y; rm.Vertices[i * 3 + 2] = m.Vertices[i].Z;
        rm.Normals[i * 3] = m.Normals[i].X; rm.Normals[i * 3 + 1] = m.Normals[i].Y; rm.Normals[i * 3 + 2] = m.Normals[i].Z;
        rm.TexCoords[i * 2] = m.UVs[i].X; rm.TexCoords[i * 2 + 1] = m.UVs[i].Y;
        // A mesh without one colour per vertex is drawn white. Alpha is set to 255 whatever the
        // source colour holds.
        var c = m.Colors.Length == m.VertexCount ? m.Colors[i] : Vector4.One;
        rm.Colors[i * 4] = (byte)(c.X * 255); rm.Colors[i * 4 + 1] = (byte)(c.Y * 255); rm.Colors[i * 4 + 2] = (byte)(c.Z * 255); rm.Colors[i * 4 + 3] = 255;
    }
    // Indices are narrowed to 16 bits, so they must stay below 65,536; 70,000 would wrap to 4,464.
    for (int i = 0; i < m.Indices.Length; i++) rm.Indices[i] = (ushort)m.Indices[i];
    Raylib.UploadMesh(ref rm, false);
    return rm;
}

/// <summary>Reports the window size to the engine (the bench installs no real input device).</summary>
sealed class ScreenSizeDevice : IInputDevice
{
    /// <summary>
    /// The device is registered before the window is opened, so it checks for a ready window and
    /// leaves the state as it is until there is one.
    /// </summary>
    public void Poll(int frame, InputState s) { if (Raylib.IsWindowReady()) { s.ScreenWidth = Raylib.GetScreenWidth(); s.ScreenHeight = Raylib.GetScreenHeight(); } }
}

/// <summary>The benchmark scene.</summary>
static class Scene
{
    public const int StaticCount = 3000;
    /// <summary>
    /// Filled by Build, which appends 50 entries per call, so Build is meant to run once per
    /// process.
    /// </summary>
    public static readonly List<Transform> Moving = new();
    public static Platform.Mesh? MovingMesh;
    public static Camera? Camera;

    /// <summary>
    /// Depends on nothing but index and time, which lets the engine and the bare loop agree without
    /// sharing state. Spheres circle the point (0, 60) on the ground plane at 0.5 radians a second.
    /// Index 13 has radius 20 + 3 * 6 = 38 and height 3 + 3 = 6.
    /// </summary>
    public static Vector3 MovingPosition(int i, float t)
    {
        float a = i * 0.7f + t * 0.5f, r = 20 + (i % 10) * 6;
        return new Vector3(MathF.Cos(a) * r, 3 + (i % 5), 60 + MathF.Sin(a) * r);
    }

    public static void Build(Engine e)
    {
        var camGo = new GameObject(e, "Camera");
        Camera = camGo.AddComponent<Camera>();
        Camera.ClearFlags = CameraClearFlags.SolidColor; Camera.BackgroundColor = new Vector4(0.78f, 0.84f, 0.92f, 1); Camera.FarClip = 500;
        camGo.Transform.Position = new Vector3(0, 40, -40);
        camGo.Transform.LookAt(new Vector3(0, 0, 80));
        var sun = new GameObject(e, "Sun").AddComponent<Light>();
        sun.Transform.Rotation = MathUtil.FromEuler(50, -30, 0);
        new GameObject(e, "Settings").AddComponent<RenderSettings>().FogStart = 60;
        var box = MeshFactory.Box(1f);
        // The fixed seed gives the same city on each run. Colours are drawn first and heights
        // after, so one more draw in between would change the heights of the buildings.
        var rnd = new Random(3);
        // ToArray matters here: it fixes eight materials for the buildings to share, where a lazy
        // query would make new ones with new random colours.
        var colors = Enumerable.Range(0, 8).Select(_ => new Material(new Vector4(0.5f + (float)rnd.NextDouble() * 0.5f, 0.5f + (float)rnd.NextDouble() * 0.4f, 0.5f + (float)rnd.NextDouble() * 0.5f, 1))).ToArray();
        for (int i = 0; i < StaticCount; i++)
        {
            // Sixty columns by fifty rows: box 125 is column 5, row 2, and stands at x = -150, z =
            // 12. Raising its centre by half the height puts its base at y = 0.
            int gx = i % 60, gz = i / 60;
            var go = new GameObject(e, "Building");
            float h = 3 + (float)rnd.NextDouble() * 20;
            go.Transform.Position = new Vector3((gx - 30) * 6f, h / 2, gz * 6f);
            go.Transform.LocalScale = new Vector3(4, h, 4);
            go.AddPreparedComponent(new MeshRenderer { Mesh = box, Material = colors[i % colors.Length], IsStatic = true });
        }
        MovingMesh = MeshFactory.Sphere(1f, 16, 12);
        var movingMat = new Material(new Vector4(0.9f, 0.3f, 0.2f, 1));
        for (int i = 0; i < 50; i++)
        {
            var go = new GameObject(e, "Mover");
            go.AddPreparedComponent(new MeshRenderer { Mesh = MovingMesh, Material = movingMat });
            var mv = go.AddComponent<Mover>(); mv.Index = i;
            Moving.Add(go.Transform);
        }
        BuildUI(e);
    }

    /// <summary>A full-screen UI: top bar, side panel with buttons and labels, a bottom strip.</summary>
    public static void BuildUI(Engine e)
    {
        UIFactory.CreateEventSystem(e);
        var canvas = UIFactory.CreateCanvas(e);
        var bar = UIFactory.CreatePanel(canvas.Transform, "Bar", Vector2.Zero, new Vector2(1920, 120), new Vector4(1, 1, 1, 0.8f), 0);
        // Replaces the fixed width given above: anchored to both top corners with a width delta of
        // 0, the bar spans the canvas and stays 120 high.
        bar.RectTransform.AnchorMin = new Vector2(0, 1); bar.RectTransform.AnchorMax = new Vector2(1, 1); bar.RectTransform.Pivot = new Vector2(0.5f, 1); bar.RectTransform.SizeDelta = new Vector2(0, 120);
        UIFactory.CreateText(bar.Transform, "Score", "Score 1200   Time 01:23   Cash 4500", Vector2.Zero, new Vector2(1200, 80), 44);
        var side = UIFactory.CreatePanel(canvas.Transform, "Side", Vector2.Zero, Vector2.Zero);
        UIFactory.Place(side.RectTransform, new Vector2(30, -150), new Vector2(420, 800), new Vector2(0, 1));
        for (int i = 0; i < 6; i++) UIFactory.CreateButton(side.Transform, "B" + i, "Button " + (i + 1), new Vector2(0, 300 - i * 120), new Vector2(360, 90));
        var strip = UIFactory.CreateHorizontalScrollView(canvas.Transform, "Strip", new Vector2(200, -430), new Vector2(1300, 180), 3000);
        for (int i = 0; i < 12; i++)
        {
            var b = UIFactory.CreateButton(strip.Content!.Transform, "L" + i, (i + 1).ToString(), Vector2.Zero, new Vector2(200, 130));
            // Buttons 200 wide at steps of 230 leave gaps of 30. The twelfth starts at 2550 and
            // ends at 2750, inside the strip's 3000.
            b.RectTransform.AnchorMin = b.RectTransform.AnchorMax = new Vector2(0, 0.5f); b.RectTransform.Pivot = new Vector2(0, 0.5f); b.RectTransform.AnchoredPosition = new Vector2(20 + i * 230, 0);
        }
    }

    /// <summary>
    /// Flattens the canvases' images to screen rectangles in draw order. It needs a laid-out UI, so
    /// it is called after the engine's frames.
    /// </summary>
    public static List<(Rectangle, Color, float)> UIRects(Engine e)
    {
        var l = new List<(Rectangle, Color, float)>();
        foreach (var c in UISystem.For(e).Canvases)
            foreach (var it in c.GetDrawList())
                if (it.Graphic is Platform.UI.Image img)
                {
                    var r = c.CanvasToScreenRect(it.Rect);
                    var col = img.DrawColor;
                    // Raylib wants roundness as a fraction and not a radius, so a rounded image
                    // gets a fixed 0.3 and a square one 0, which the loop takes as the sign to
                    // draw a plain rectangle.
                    l.Add((new Rectangle(r.X, r.Y, r.Width, r.Height), new Color((byte)(col.X * 255), (byte)(col.Y * 255), (byte)(col.Z * 255), (byte)(col.W * 255)), img.CornerRadius > 0 ? 0.3f : 0f));
                }
        return l;
    }

    public static List<(string, Vector2, float)> UITexts(Engine e)
    {
        var l = new List<(string, Vector2, float)>();
        foreach (var c in UISystem.For(e).Canvases)
            foreach (var it in c.GetDrawList())
                if (it.Graphic is Text t)
                {
                    var r = c.CanvasToScreenRect(it.Rect);
                    // The font size is in canvas units and the scale factor turns it into pixels:
                    // size 44 at a scale of 0.5 is drawn at 22.
                    l.Add((t.Value, new Vector2(r.X, r.Y), t.FontSize * c.ScaleFactor));
                }
        return l;
    }
}

sealed class Mover : Component
{
    public int Index;
    /// <summary>
    /// The position is computed afresh from the game time and not added to, so no rounding error
    /// builds up.
    /// </summary>
    protected override void Update() => Transform.Position = Scene.MovingPosition(Index, Time.GameTime);
}

/// <summary>
/// The mission city (the game's generated plan, every static renderer of it) with the benchmark's
/// full-screen UI, seen from three cameras: at a street crossing, from the air over the city, and
/// flying across it at rooftop height. Prints median and 95th percentile frame time per view and
/// bytes allocated per frame.
/// </summary>
static class CityBench
{
    public static int Run(int frames, string? shotPrefix)
    {
        var engine = new Engine(1);
        engine.Input.AddDevice(new ScreenSizeDevice());
        PhysicsModule.Install(engine);
        var renderer = DesktopHost.Open(engine, new DesktopOptions { RememberWindow = false, TargetFps = 0, VSync = false, InstallDevices = false, Title = "Graphics.Bench city" });
        var layout = CityContent.Layout();
        CityBuilder.Build(engine, layout);
        Scene.BuildUI(engine);
        var camGo = new GameObject(engine, "Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FarClip = 1000f;
        var t = camGo.Transform;
        void Frame() { Raylib.BeginDrawing(); engine.Frame(1f / 60f); Raylib.EndDrawing(); }
        // Each view places the camera for a frame index, which the two still views ignore. "fly"
        // crosses the city in 600 frames and then starts again: frame 300 gives u = 0.5, the
        // middle of the crossing.
        var views = new (string Name, Action<int> Place)[]
        {
            ("street", _ => { t.Position = layout.Crossing(2, 1) + new Vector3(2f, 1.8f, -2f); t.LookAt(layout.Crossing(5, 5) + new Vector3(0, 12f, 0)); }),
            ("air", _ => { t.Position = new Vector3(-layout.Half - 60, 150f, -layout.Half - 60); t.LookAt(new Vector3(0, 10, 0)); }),
            ("fly", i => { float u = (i % 600) / 600f; t.Position = new Vector3(-layout.Half + u * layout.Extent, 45f, -layout.Half * 0.3f); t.LookAt(t.Position + new Vector3(1f, -0.25f, 0.35f)); }),
        };
        var ms = new double[frames];
        foreach (var (name, place) in views)
        {
            // The warm-up runs for each view because a new camera position brings other parts of
            // the city into sight. The measured loop then restarts the index at 0.
            for (int i = 0; i < 60; i++) { place(i); Frame(); }
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) { long ts = Stopwatch.GetTimestamp(); place(i); Frame(); ms[i] = Stopwatch.GetElapsedTime(ts).TotalMilliseconds; }
            long alloc = GC.GetAllocatedBytesForCurrentThread() - before;
            // Sorted as a copy after the allocation count is read, so it does not add to the
            // figure. With 600 frames the median is entry 300 and the 95th percentile entry 570.
            var sorted = (double[])ms.Clone(); Array.Sort(sorted);
            Console.WriteLine($"city {name,-6}: median {sorted[frames / 2]:0.00} ms, p95 {sorted[(int)(frames * 0.95)]:0.00} ms ({1000 / sorted[frames / 2]:0} fps), {renderer.DrawCalls} draw calls, {renderer.Triangles} triangles, {alloc / (double)frames:0.0} bytes/frame, {renderer.StaticChunkCount} chunks");
            // The view's name is appended directly to the prefix: "out-" gives "out-street.png".
            // The camera stays where the last measured frame left it.
            if (shotPrefix != null) { Raylib.BeginDrawing(); engine.Frame(1f / 60f); DesktopHost.SaveScreenshot(engine, shotPrefix + name + ".png"); Raylib.EndDrawing(); }
        }
        Console.WriteLine($"city: {renderer.StaticChunkCount} static chunks; {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, {frames} frames per view");
        DesktopHost.Close(engine, renderer);
        return 0;
    }
}
