/*
 * Finds what walking characters and navigation agents cost by running the same city without and
 * with them and subtracting. City.Build makes an engine with its physics world, baked navigation
 * and one Driver, whose Update moves the inhabitants inside the engine's frame. Program.Measure
 * warms that engine up, runs the frames and takes differences of the running totals kept by the
 * physics world, the navigation system and the Driver. Fixed random seeds keep the buildings and
 * the movement choices the same from run to run.
 */
using System.Diagnostics;
using System.Numerics;
using Platform;

namespace PhysicsBench;

/// <summary>
/// Physics and navigation cost on a city grid: 14 x 14 blocks of buildings on a street at y = 10 with
/// raised plazas, 100 capsule characters walking with sweeps and 200 navigation agents re-pathing every
/// second, against the same city with nobody in it. Prints the bake time, the cost per frame (60 frames
/// a second, fixed physics step 0.02 s) and the bytes allocated per frame in steady state.
/// </summary>
public static class Program
{
    /// <summary>
    /// With the 0.02 s physics step, 60 such frames hold 50 steps, so the physics cost per frame is
    /// an average over frames with and without a step.
    /// </summary>
    const float FrameTime = 1f / 60f;

    public static int Main(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 1200;
        Console.WriteLine($"Physics.Bench: city grid, {frames} measured frames of {FrameTime * 1000:0.0} ms");

        // A second argument requires a third: "600 100 0" measures 100 characters with no agents.
        // Counts that are not numbers throw, unlike the frame count, which falls back to 1200.
        if (args.Length > 1)
        {
            // split runs for profiling: Physics.Bench <frames> <characters> <agents>
            var part = City.Build(int.Parse(args[1]), int.Parse(args[2]));
            Print($"{args[1]} characters + {args[2]} agents", Measure(part, frames));
            return 0;
        }
        var empty = City.Build(characters: 0, agents: 0);
        var emptyResult = Measure(empty, frames);
        var full = City.Build(characters: 100, agents: 200);
        var fullResult = Measure(full, frames);

        Console.WriteLine($"navigation bake: {full.Nav.Mesh!.BakeMilliseconds:0.0} ms for {full.Nav.Mesh.Width}x{full.Nav.Mesh.Depth} cells ({full.Nav.Mesh.WalkableNodeCount} walkable, {full.Nav.Mesh.LinkCount} drop links); reloading the same city: {full.RebakeMilliseconds:0.00} ms (cached)");
        Print("empty city (static colliders only)", emptyResult);
        Print("100 characters + 200 agents", fullResult);
        // Turns the mean per frame back into a total and shares it among the paths: 0.05 ms over
        // 1200 frames and 4000 paths is 15 µs each. The Max avoids a division by zero when no path
        // was searched.
        Console.WriteLine($"of the navigation time, path searches: {fullResult.PathMs:0.000} ms per frame ({fullResult.PathMs * frames / Math.Max(1, fullResult.Paths) * 1000:0} µs per path)");
        Console.WriteLine($"paths searched: {fullResult.Paths} ({fullResult.Paths / (frames * FrameTime):0} per second), character moves: {fullResult.Moves}");
        Console.WriteLine($"added by the characters and agents: {fullResult.PhysicsMs + fullResult.MoveMs + fullResult.NavMs - (emptyResult.PhysicsMs + emptyResult.MoveMs + emptyResult.NavMs):0.000} ms per frame");
        return 0;
    }

    static void Print(string label, Result r) =>
        Console.WriteLine($"{label}: physics step {r.PhysicsMs:0.000} ms + character moves {r.MoveMs:0.000} ms + navigation {r.NavMs:0.000} ms (paths {r.PathMs:0.000}) = {r.PhysicsMs + r.MoveMs + r.NavMs:0.000} ms per frame; whole frame {r.FrameMs:0.000} ms; {r.BytesPerFrame:0.0} bytes allocated per frame");

    /// <summary>
    /// Times and bytes are means per frame, while Paths and Moves are totals for the run. PathMs is
    /// a part of NavMs and must not be added to it.
    /// </summary>
    record struct Result(double PhysicsMs, double MoveMs, double NavMs, double FrameMs, double BytesPerFrame, long Paths, long Moves, double PathMs);

    static Result Measure(City city, int frames)
    {
        var e = city.Engine;
        // Another city's engine may have been built or run last, so this one is made current
        // before its frames run.
        e.MakeCurrent();
        // warm up: paths, JIT, pools, list capacities
        for (int i = 0; i < 300; i++) e.Frame(FrameTime);
        // The totals also include the warm-up, so their values here are subtracted at the end.
        var p0 = city.Physics.StepTime; var n0 = city.Nav.UpdateTime; var s0 = city.Nav.PathTime; long m0 = city.Driver.MoveTicks;
        long paths0 = city.Nav.PathsComputed, moves0 = city.Driver.Moves;
        // Clears garbage from building and warm-up, so that its collection does not fall into the
        // timed loop.
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) e.Frame(FrameTime);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        double moveMs = (city.Driver.MoveTicks - m0) * 1000.0 / Stopwatch.Frequency;
        return new Result(
            (city.Physics.StepTime - p0).TotalMilliseconds / frames,
            moveMs / frames,
            (city.Nav.UpdateTime - n0).TotalMilliseconds / frames,
            sw.Elapsed.TotalMilliseconds / frames,
            (double)bytes / frames,
            city.Nav.PathsComputed - paths0,
            city.Driver.Moves - moves0,
            (city.Nav.PathTime - s0).TotalMilliseconds / frames);
    }
}

/// <summary>The benchmark's city and its inhabitants.</summary>
public sealed class City
{
    public Engine Engine = null!;
    public PhysicsWorld Physics = null!;
    public NavigationSystem Nav = null!;
    public Driver Driver = null!;
    public double RebakeMilliseconds;

    public const int Blocks = 14;
    /// <summary>
    /// Pitch is 28, so the city is 14 * 28 = 392 long. Each block has its street on the low side:
    /// the first covers 8 to 28.
    /// </summary>
    public const float Block = 20f, Street = 8f, Pitch = Block + Street, StreetY = 10f;
    public static float Extent => Blocks * Pitch;

    public static City Build(int characters, int agents)
    {
        var e = new Engine(42);
        var world = PhysicsModule.Install(e);
        var c = new City { Engine = e, Physics = world, Nav = e.GetSystem<NavigationSystem>()! };
        int env = e.Layers.NameToLayer("Environment");
        Box(e, new Vector3(Extent / 2, StreetY - 0.5f, Extent / 2), new Vector3(Extent, 1, Extent), env, "street");
        // Building heights are drawn before any inhabitant's position, so the city is the same
        // whatever the counts.
        var rnd = new Random(1);
        for (int bx = 0; bx < Blocks; bx++)
            for (int bz = 0; bz < Blocks; bz++)
            {
                float cx = Street + bx * Pitch + Block / 2, cz = Street + bz * Pitch + Block / 2;
                // True only where bx is a multiple of 3, and then for every third bz: (0, 0), (0,
                // 3) and (3, 2) are plazas, 23 of the 196 blocks in all.
                if ((bx * 7 + bz * 3) % 9 == 0)
                {
                    // a plaza 4 m above the street: agents jump down from it
                    Box(e, new Vector3(cx, StreetY + 2f, cz), new Vector3(Block, 4f, Block), env, "plaza");
                    continue;
                }
                float h = 15f + (float)rnd.NextDouble() * 45f;
                Box(e, new Vector3(cx, StreetY + h / 2, cz), new Vector3(Block, h, Block), env, "building");
            }
        // Baked before the inhabitants are added. The first bake does the work and the second,
        // over unchanged geometry, is the one timed.
        c.Nav.Bake();
        var sw = Stopwatch.StartNew();
        c.Nav.Bake();
        c.RebakeMilliseconds = sw.Elapsed.TotalMilliseconds;

        var driverGo = new GameObject(e, "driver");
        // Added even to the empty city, so its fixed overhead is in both measurements and cancels
        // out.
        c.Driver = driverGo.AddComponent<Driver>();
        for (int i = 0; i < characters; i++)
        {
            var go = new GameObject(e, "character" + i) { Layer = e.Layers.NameToLayer("Player") };
            go.Transform.Position = StreetPoint(rnd, StreetY + 0.1f);
            var cc = go.AddComponent<CharacterController>();
            // A centre at half the height puts the bottom of the capsule at the object's position,
            // so positions are foot positions.
            cc.Radius = 0.4f; cc.Height = 1.8f; cc.Center = new Vector3(0, 0.9f, 0);
            c.Driver.Characters.Add(cc);
        }
        for (int i = 0; i < agents; i++)
        {
            var go = new GameObject(e, "agent" + i) { Layer = e.Layers.NameToLayer("Enemy") };
            go.Transform.Position = StreetPoint(rnd, StreetY);
            // Setting the variable to 0 leaves out the colliders and bodies, which separates the
            // cost of navigation from that of moving bodies. Unset, the bodies are added.
            if (Environment.GetEnvironmentVariable("BENCH_AGENT_BODIES") != "0")
            {
                var cap = go.AddComponent<CapsuleCollider>();
                cap.Radius = 0.35f; cap.Height = 1.8f; cap.Center = new Vector3(0, 0.9f, 0);
                go.AddComponent<Rigidbody>().IsKinematic = true;
            }
            var a = go.AddComponent<NavMeshAgent>();
            a.Speed = 5f; a.Radius = 0.4f;
            c.Driver.Agents.Add(a);
        }
        return c;
    }

    static void Box(Engine e, Vector3 p, Vector3 size, int layer, string name)
    {
        var go = new GameObject(e, name) { Layer = layer };
        go.Transform.Position = p;
        go.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>A random point in the middle of a street.</summary>
    public static Vector3 StreetPoint(Random rnd, float y)
    {
        int line = rnd.Next(Blocks);
        float along = (float)rnd.NextDouble() * (Extent - 2 * Street) + Street;
        float across = Street / 2 + line * Pitch;
        return rnd.Next(2) == 0 ? new Vector3(across, y, along) : new Vector3(along, y, across);
    }
}

/// <summary>Moves the characters every frame and gives every agent a new destination once a second (staggered).</summary>
public sealed class Driver : Component
{
    public readonly List<CharacterController> Characters = new();
    public readonly List<NavMeshAgent> Agents = new();
    /// <summary>
    /// Headings and fall speeds match Characters by index, so characters may be appended but not
    /// removed or reordered.
    /// </summary>
    readonly List<Vector3> headings = new();
    readonly List<float> fall = new();
    readonly Random rnd = new(5);
    int frame;
    public long MoveTicks, Moves;

    protected override void Update()
    {
        frame++;
        float dt = Time.DeltaTime;
        // Characters are added after this component exists, so the lists catch up here. Later
        // frames find them full and allocate nothing.
        while (headings.Count < Characters.Count) { headings.Add(Heading()); fall.Add(0f); }
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < Characters.Count; i++)
        {
            var cc = Characters[i];
            // A new heading every 120 frames, shifted by 7 per character so that they do not all
            // turn at once: character 0 turns at frame 120, character 1 at 113.
            if ((frame + i * 7) % 120 == 0) headings[i] = Heading();
            // On the ground the speed is held at -1 and not 0, so the next move still presses down
            // and finds the ground. In the air gravity adds up from frame to frame.
            fall[i] = cc.IsGrounded ? -1f : fall[i] - 9.81f * dt;
            var flags = cc.Move(headings[i] * (4f * dt) + new Vector3(0, fall[i] * dt, 0));
            // A character that hits a wall turns back, so it keeps walking and does not push
            // against the wall until its next heading.
            if ((flags & CollisionFlags.Sides) != 0) headings[i] = -headings[i];
            Moves++;
        }
        MoveTicks += Stopwatch.GetTimestamp() - t0;
        // The shift of 3 gives 20 different turns, so 200 agents ask for paths ten at a time on
        // every third frame and not all in one.
        for (int i = 0; i < Agents.Count; i++)
            if ((frame + i * 3) % 60 == 0) Agents[i].SetDestination(City.StreetPoint(rnd, City.StreetY));
    }

    /// <summary>
    /// A unit vector in the ground plane, so the walking speed is 4 in any direction.
    /// </summary>
    Vector3 Heading() { float a = (float)(rnd.NextDouble() * Math.PI * 2); return new Vector3(MathF.Cos(a), 0, MathF.Sin(a)); }
}
