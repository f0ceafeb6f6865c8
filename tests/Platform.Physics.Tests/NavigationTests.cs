/*
 * Tests path queries, steering agents and the search budget on small baked scenes. A scene's boxes
 * are created first and baked next, and only then are paths asked for or agents added. The static
 * NavMesh and Physics calls take no engine, so a scene has to be set up before they are used.
 * Agents do not get their path inside SetDestination: the request stays pending until a later
 * frame answers it, which is why the tests advance frames before reading path state or counters.
 */
using System.Numerics;
using Platform;

namespace PhysicsTests;

public class NavigationTests
{
    /// <summary>A 40 x 40 street at y = 10 with a 16 m long wall across x = 0 (a gap remains at both ends).</summary>
    static Engine Street(MemorySink? log = null)
    {
        var e = TestWorld.NewEngine(log);
        TestWorld.Box(e, new Vector3(0, 9.5f, 0), new Vector3(40, 1, 40), layer: 8, name: "street");
        // The wall stands on the street, from y = 10 to 13, and covers z = -8 to 8. The street
        // reaches z = -20 and 20, which leaves 12 m open at each end.
        TestWorld.Box(e, new Vector3(0, 11.5f, 0), new Vector3(1, 3, 16), layer: 8, name: "wall");
        // Bakes last, because the mesh has to include both boxes.
        NavMesh.Bake();
        return e;
    }

    /// <summary>
    /// Casts a line along each path segment and fails on the first collider hit. Both ends are
    /// raised 0.5 m so that the line runs above the street surface instead of along it; the 3 m
    /// high wall still blocks it.
    /// </summary>
    static void AssertClearOfWalls(NavMeshPath path)
    {
        for (int i = 1; i < path.CornerCount; i++)
        {
            var a = path.GetCorner(i - 1) + Vector3.UnitY * 0.5f; var b = path.GetCorner(i) + Vector3.UnitY * 0.5f;
            Assert.False(Physics.Linecast(a, b, out var hit), $"segment {i} passes through {hit.GameObject?.Name}");
        }
    }

    [Fact]
    public void Paths_go_around_obstacles()
    {
        var e = Street();
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 10, 0), new Vector3(5, 10, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.True(path.CornerCount >= 3);
        // The wall ends at z = 8, so even a wall without thickness would force two legs of sqrt(5²
        // + 8²) = 9.43 m, 18.87 m together. The upper limit of 24 m rules out needless detours.
        Assert.True(path.Length > 2 * MathF.Sqrt(25 + 64), $"length {path.Length}");
        Assert.True(path.Length < 24f, $"length {path.Length}");
        AssertClearOfWalls(path);
        Assert.Equal(new Vector3(5, 10, 0), path.GetCorner(path.CornerCount - 1));
        // Raycast returns true when the straight way is blocked. The wall's near face is at x =
        // -0.5, so the reported stop lies at or up to 1 m before it.
        Assert.True(NavMesh.Raycast(new Vector3(-5, 10, 0), new Vector3(5, 10, 0), out var blocked, NavMesh.AllAreas));
        Assert.InRange(blocked.Position.X, -1.5f, -0.5f);
        // At z = 10 the line passes beyond the wall's end at z = 8.
        Assert.False(NavMesh.Raycast(new Vector3(-5, 10, 10), new Vector3(5, 10, 10), out _, NavMesh.AllAreas));
    }

    [Fact]
    public void Agent_walks_the_path_and_remaining_distance_runs_down_to_zero()
    {
        var e = Street();
        var go = new GameObject(e, "enemy");
        go.Transform.Position = new Vector3(-5, 10, 0);
        var agent = go.AddComponent<NavMeshAgent>();
        agent.Speed = 5f; agent.Acceleration = 20f;
        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.SetDestination(new Vector3(5, 10, 0)));
        // SetDestination only queues the search; the next frame answers it.
        Assert.True(agent.PathPending);
        e.Frame(0.02f);
        Assert.False(agent.PathPending);
        Assert.True(agent.HasPath);
        float first = agent.RemainingDistance;
        // Slightly below the 18.87 m minimum for the way around the wall, which leaves room for
        // movement during the first frame. A straight-line distance of 10 m would fail.
        Assert.True(first > 18f, $"remaining {first}");
        float prev = first;
        // 400 frames are 8 s, enough for 40 m at full speed, while the path is under 24 m.
        for (int i = 0; i < 400; i++)
        {
            e.Frame(0.02f);
            // The small allowance accepts slight increases from steering, but not a jump to a
            // longer path.
            Assert.True(agent.RemainingDistance <= prev + 0.05f);
            prev = agent.RemainingDistance;
            // Beside the wall (|z| up to 8) the agent's centre must stay more than half its radius
            // away from the wall's faces at x = -0.5 and 0.5.
            Assert.True(MathF.Abs(go.Transform.Position.X) > 0.5f + agent.Radius * 0.5f || MathF.Abs(go.Transform.Position.Z) > 8f, $"inside the wall at {go.Transform.Position}");
        }
        Assert.True(agent.RemainingDistance < 0.05f);
        Assert.True(Vector3.Distance(go.Transform.Position, new Vector3(5, 10, 0)) < 0.1f, $"ended at {go.Transform.Position}");
        Assert.True(agent.Velocity.Length() < 0.5f);
    }

    [Fact]
    public void Searches_asked_for_in_one_frame_are_spread_over_frames_in_the_order_asked()
    {
        var e = Street();
        var nav = NavigationSystem.Of(e);
        // Eight requests at three per frame are answered as 3, 3 and 2.
        nav.MaxSearchesPerFrame = 3;
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 8; i++)
        {
            var go = new GameObject(e, "chaser " + i);
            go.Transform.Position = new Vector3(-8, 10, -12 + 3 * i);
            var agent = go.AddComponent<NavMeshAgent>();
            agent.IsStopped = true; // they stay where they asked from
            agents.Add(agent);
        }
        foreach (var a in agents) Assert.True(a.SetDestination(new Vector3(8, 10, 0)));

        var answeredAt = new int[agents.Count];
        for (int frame = 1; frame <= 4; frame++)
        {
            e.Frame(0.02f);
            Assert.InRange(nav.SearchesThisFrame, 0, 3);
            // Zero means not answered yet, so frames are counted from 1 and only the first frame
            // without a pending path is kept.
            for (int i = 0; i < agents.Count; i++) if (answeredAt[i] == 0 && !agents[i].PathPending) answeredAt[i] = frame;
        }
        Assert.Equal(new[] { 1, 1, 1, 2, 2, 2, 3, 3 }, answeredAt);
        Assert.All(agents, a => Assert.True(a.HasPath));

        // an agent asking again from where it stands for the same target is answered from its last search,
        // which does not use up the frame's searches
        foreach (var a in agents) a.ResetPath();
        // Runs a frame with the paths cleared, so the requests below are new ones.
        e.Frame(0.02f);
        foreach (var a in agents) a.SetDestination(new Vector3(8, 10, 0));
        e.Frame(0.02f);
        Assert.Equal(0, nav.SearchesThisFrame);
        Assert.All(agents, a => Assert.False(a.PathPending));
        Assert.All(agents, a => Assert.True(a.HasPath));
    }

    [Fact]
    public void A_destination_off_the_mesh_leads_to_the_nearest_reachable_point()
    {
        var e = Street();
        var go = new GameObject(e, "enemy");
        go.Transform.Position = new Vector3(-5, 10, 0);
        var agent = go.AddComponent<NavMeshAgent>();
        agent.Speed = 8f; agent.Acceleration = 30f;
        agent.SetDestination(new Vector3(60, 10, 0)); // beyond the street's end at x = 20
        for (int i = 0; i < 500; i++) e.Frame(0.02f);
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.PathStatus);
        // The street ends at x = 20, and the agent must stop within 1.5 m of that edge.
        Assert.InRange(go.Transform.Position.X, 18.5f, 20f);
        // The target has z = 0, so after rounding the wall the agent has to come back to that
        // line.
        Assert.InRange(MathF.Abs(go.Transform.Position.Z), 0f, 0.5f);
    }

    [Fact]
    public void Agents_jump_down_from_a_plaza_but_cannot_climb_back()
    {
        var e = TestWorld.NewEngine();
        TestWorld.Box(e, new Vector3(0, 9.5f, 0), new Vector3(40, 1, 40), layer: 8, name: "street");
        TestWorld.Box(e, new Vector3(-10, 12, 0), new Vector3(10, 4, 10), layer: 8, name: "plaza"); // top at 14
        var mesh = NavMesh.Bake();
        // The plaza's top lies 4 m above the street, so the way down depends on baked links rather
        // than on walkable neighbours.
        Assert.True(mesh.LinkCount > 0);
        var down = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-10, 14, 0), new Vector3(10, 10, 0), NavMesh.AllAreas, down));
        Assert.Equal(NavMeshPathStatus.PathComplete, down.Status);
        // A path of n corners has n - 1 segments; at least one must be the jump.
        Assert.Contains(Enumerable.Range(0, down.CornerCount - 1), i => down.IsLinkSegment(i));
        var up = new NavMeshPath();
        NavMesh.CalculatePath(new Vector3(10, 10, 0), new Vector3(-10, 14, 0), NavMesh.AllAreas, up);
        Assert.Equal(NavMeshPathStatus.PathPartial, up.Status);

        var go = new GameObject(e, "thug");
        go.Transform.Position = new Vector3(-10, 14, 0);
        var agent = go.AddComponent<NavMeshAgent>();
        agent.SetDestination(new Vector3(10, 10, 0));
        bool sawLink = false;
        // The agent is on the link only for part of the run, so the flag is collected over all
        // frames instead of being read at the end.
        for (int i = 0; i < 600; i++) { e.Frame(0.02f); sawLink |= agent.IsOnOffMeshLink; }
        Assert.True(sawLink);
        Assert.True(Vector3.Distance(go.Transform.Position, new Vector3(10, 10, 0)) < 0.2f, $"ended at {go.Transform.Position}");
    }

    [Fact]
    public void A_target_out_of_reach_leads_to_the_nearest_reachable_cell_without_searching_the_whole_mesh()
    {
        var e = TestWorld.NewEngine();
        TestWorld.Box(e, new Vector3(0, 9.5f, 0), new Vector3(40, 1, 40), layer: 8, name: "street");
        TestWorld.Box(e, new Vector3(-10, 12, 0), new Vector3(10, 4, 10), layer: 8, name: "plaza"); // top at 14, no way up
        var mesh = NavMesh.Bake();
        Assert.True(mesh.ComponentCount >= 2);
        var up = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(10, 10, 0), new Vector3(-10, 14, 0), NavMesh.AllAreas, up));
        Assert.Equal(NavMeshPathStatus.PathPartial, up.Status);
        // the street cell nearest to the plaza's centre lies just outside the plaza's edge at x = -5
        var end = up.GetCorner(up.CornerCount - 1);
        // The plaza spans x = -15 to -5. Its edge nearest the start is 5 m from the centre, and
        // the path may end up to 1.5 m outside it.
        Assert.InRange(end.X, -5f, -3.5f);
        Assert.InRange(MathF.Abs(end.Z), 0f, 0.5f);
        Assert.Equal(10f, end.Y, 2);
        // The target cannot be reached, so a search that simply ran until it had no cells left
        // would expand the whole street. The limit of a quarter of the walkable cells catches
        // that.
        Assert.True(mesh.LastExpansions < mesh.WalkableNodeCount / 4, $"{mesh.LastExpansions} of {mesh.WalkableNodeCount} cells expanded");

        // an agent asked every frame to go there searches once, walks to that cell and stays
        var nav = NavigationSystem.Of(e);
        var go = new GameObject(e, "thug");
        go.Transform.Position = new Vector3(10, 10, 0);
        var agent = go.AddComponent<NavMeshAgent>();
        agent.Speed = 8f; agent.Acceleration = 30f;
        // Taken as a baseline, so that only searches made from here on count.
        long before = nav.PathsComputed;
        // 300 frames are 6 s, ample for the walk of about 14 m at 8 m/s, so most of the repeated
        // requests come after arrival.
        for (int i = 0; i < 300; i++) { agent.SetDestination(new Vector3(-10, 14, 0)); e.Frame(0.02f); }
        Assert.Equal(1, nav.PathsComputed - before);
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.PathStatus);
        Assert.True(Vector3.Distance(go.Transform.Position, end) < 0.3f, $"ended at {go.Transform.Position}, cell {end}");
    }

    [Fact]
    public void An_agent_asking_again_from_the_same_place_for_the_same_target_reuses_its_last_path()
    {
        var e = Street();
        var nav = NavigationSystem.Of(e);
        var go = new GameObject(e, "guard");
        go.Transform.Position = new Vector3(-5, 10, 0);
        var agent = go.AddComponent<NavMeshAgent>();
        agent.IsStopped = true; // it stays where it is
        agent.SetDestination(new Vector3(5, 10, 0));
        e.Frame(0.02f);
        var first = agent.Path;
        long computed = nav.PathsComputed, reused = nav.PathsReused;
        // ResetPath drops the current path each time, so all five rounds need an answer, and each
        // must raise the reuse counter by one without a new search.
        for (int i = 0; i < 5; i++) { agent.ResetPath(); agent.SetDestination(new Vector3(5, 10, 0)); e.Frame(0.02f); }
        Assert.Equal(computed, nav.PathsComputed);
        Assert.Equal(reused + 5, nav.PathsReused);
        Assert.Equal(first.Corners, agent.Path.Corners);
        Assert.Equal(first.Status, agent.PathStatus);
    }

    [Fact]
    public void Agents_with_the_same_destination_do_not_stack()
    {
        var e = Street();
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 6; i++)
        {
            var go = new GameObject(e, "e" + i);
            // Neighbours start about 0.36 m apart, closer than their combined radii of 0.8 m, so
            // the agents have to separate as well as avoid merging at the target.
            go.Transform.Position = new Vector3(-15 + i * 0.3f, 10, 12 + i * 0.2f);
            var a = go.AddComponent<NavMeshAgent>();
            a.Radius = 0.4f; a.Speed = 4f;
            a.SetDestination(new Vector3(10, 10, 12));
            agents.Add(a);
        }
        for (int i = 0; i < 500; i++) e.Frame(0.02f);
        for (int i = 0; i < agents.Count; i++)
            for (int j = i + 1; j < agents.Count; j++)
            {
                float d = Vector3.Distance(agents[i].Transform.Position, agents[j].Transform.Position);
                Assert.True(d > 0.6f, $"agents {i} and {j} are {d} apart");
            }
        // Only one agent can stand on the target itself; the others may settle within 3 m of it.
        Assert.All(agents, a => Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(10, 10, 12)) < 3f));
    }

    [Fact]
    public void Sampling_finds_the_surface_and_bad_input_is_refused()
    {
        var log = new MemorySink();
        var e = Street(log);
        // The sample point is 1 m above the street, inside the 2 m range. The hit keeps x and z
        // and takes only its height from the surface.
        Assert.True(NavMesh.SamplePosition(new Vector3(5.2f, 11f, 3.1f), out var hit, 2f, NavMesh.AllAreas));
        Assert.Equal(new Vector3(5.2f, 10f, 3.1f), hit.Position);
        Assert.False(NavMesh.SamplePosition(new Vector3(5f, 30f, 3f), out _, 2f, NavMesh.AllAreas));
        Assert.False(NavMesh.SamplePosition(new Vector3(0f, 10f, 0f), out var inWall, 0.3f, NavMesh.AllAreas)); // the wall's cells are not walkable
        var go = new GameObject(e, "enemy");
        go.Transform.Position = new Vector3(-5, 10, 0);
        var agent = go.AddComponent<NavMeshAgent>();
        Assert.False(agent.SetDestination(new Vector3(float.NaN, 0, 0)));
        agent.Velocity = new Vector3(float.PositiveInfinity, 0, 0);
        Assert.False(agent.Warp(new Vector3(0, float.NaN, 0)));
        // One error for each refused call: the destination, the velocity and the warp. The count
        // is exact, so the failed samples above must not log errors.
        Assert.Equal(3, log.Lines.Count(l => l.Level == LogLevel.Error));
        // A warp to a point 0.3 m above the street puts the agent on the surface.
        Assert.True(agent.Warp(new Vector3(8, 10.3f, 8)));
        Assert.Equal(new Vector3(8, 10, 8), go.Transform.Position);
    }
}
