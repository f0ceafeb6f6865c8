/*
 * Checks the planned level contents against the level table and the city's navigation mesh.
 * CityFixture builds the city, runs one frame, bakes the mesh and derives the sites; xUnit shares
 * that single instance between the tests of the class, so they should only read from it. Some
 * tests compare LevelPlan groups and reachable scores with LevelTable rows. The others snap points
 * to the mesh and ask for complete walking paths between them.
 */
using System.Numerics;
using Platform;

/// <summary>The city built once for the content checks (building and baking take about half a second).</summary>
public sealed class CityFixture
{
    public readonly Engine Engine = new(3);
    public readonly CityLayout Layout = CityContent.Layout();
    public readonly LevelSites Sites;
    public readonly NavGrid Nav;
    public readonly NavigationSystem Navigation;

    public CityFixture()
    {
        PhysicsModule.Install(Engine);
        CityBuilder.Build(Engine, Layout);
        Engine.Frame(1f / 60f);
        Navigation = NavigationSystem.Of(Engine);
        // The baked grid is kept for path queries, while point sampling goes through Navigation.
        // Both describe the same bake, so anything added to the city later would need a new one.
        Nav = Navigation.Bake();
        Sites = new LevelSites(Layout);
    }
}

public sealed class ContentTests : IClassFixture<CityFixture>
{
    readonly CityFixture city;
    public ContentTests(CityFixture city) => this.city = city;

    /// <summary>
    /// The bounds are exclusive: 10 lies in the first band, 27 falls into the gap between the first
    /// two, and exactly 29 is rejected.
    /// </summary>
    static bool InBand(float y) => (y > 9 && y < 25) || (y > 29 && y < 32) || (y > 35 && y < 38);

    [Fact]
    public void Every_group_the_level_table_shows_has_content_and_the_others_stay_empty()
    {
        // ToDictionary throws on a repeated key, so two planned groups with the same number fail
        // the test here.
        var planned = LevelPlan.Groups(city.Sites).ToDictionary(g => g.Number);
        var shown = LevelTable.Rows.SelectMany(r => r.Groups).ToHashSet();
        foreach (int g in shown) Assert.True(planned.TryGetValue(g, out var p) && p.Actors.Length > 0, $"group L{g} has no content");
        foreach (int g in planned.Keys) Assert.Contains(g, shown);
    }

    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)] [InlineData(6)] [InlineData(7)]
    [InlineData(8)] [InlineData(9)] [InlineData(10)] [InlineData(11)] [InlineData(12)] [InlineData(13)] [InlineData(14)]
    [InlineData(15)] [InlineData(16)] [InlineData(17)] [InlineData(18)] [InlineData(19)] [InlineData(20)]
    public void Each_level_can_reach_its_target(int level)
    {
        var row = LevelTable.For(level)!;
        var groups = LevelPlan.Groups(city.Sites).Where(g => row.Groups.Contains(g.Number)).ToList();
        // The spawn is an index into two separately defined sets, so it has to be below both
        // counts; lowering either one can invalidate a row.
        Assert.True(row.Spawn < LevelSites.SpawnCount && row.Spawn < FlowGamePlayBuilder.SpawnCount, $"spawn {row.Spawn} does not exist");
        Assert.True(LevelPlan.ReachableScore(groups) >= row.TargetScore, $"level {level}: reachable {LevelPlan.ReachableScore(groups)} < target {row.TargetScore}");
    }

    [Fact]
    public void A_ring_reveal_only_counts_when_the_rings_reach_60_first()
    {
        var v = Vector3.Zero;
        // Both rings reveal set 1, to which the enemy belongs. Two rings score 60, which opens the
        // set, and the enemy adds 30 to make 90. A single ring stops at 30, so its enemy stays
        // hidden and adds nothing.
        var two = new LevelPlan.Group(99, "t", new[] { new LevelPlan.Actor(LevelPlan.Kind.Ring, v, Reveal: 1), new LevelPlan.Actor(LevelPlan.Kind.Ring, v, Reveal: 1), new LevelPlan.Actor(LevelPlan.Kind.StreetEnemy, v, Set: 1) });
        var one = new LevelPlan.Group(99, "t", new[] { new LevelPlan.Actor(LevelPlan.Kind.Ring, v, Reveal: 1), new LevelPlan.Actor(LevelPlan.Kind.StreetEnemy, v, Set: 1) });
        Assert.Equal(90, LevelPlan.ReachableScore(new[] { two }));
        Assert.Equal(30, LevelPlan.ReachableScore(new[] { one }));
    }

    [Fact]
    public void Spawn_points_stand_on_the_street_on_the_navigation_mesh()
    {
        var path = new NavMeshPath();
        for (int i = 0; i < LevelSites.SpawnCount; i++)
        {
            var (p, _) = city.Sites.Spawn(i);
            // The point may lie up to 1.5 units off the mesh; the height check below uses the
            // snapped position, not the planned one.
            Assert.True(city.Navigation.SamplePosition(p, out var hit, 1.5f), $"spawn {i} at {p} is off the navigation mesh");
            Assert.InRange(hit.Position.Y, 9.5f, 10.6f);
        }
    }

    [Fact]
    public void Ground_actors_stand_on_the_mesh_in_an_enemy_height_band_and_can_be_walked_to_from_their_spawn()
    {
        var path = new NavMeshPath();
        foreach (var row in LevelTable.Rows.Where(r => r.Level <= 10))
        {
            var (spawn, _) = city.Sites.Spawn(row.Spawn);
            foreach (var g in LevelPlan.Groups(city.Sites).Where(g => row.Groups.Contains(g.Number)))
                foreach (var a in g.Actors)
                {
                    // These kinds are collected or passed and need not stand on the ground. A kind
                    // newly added to the plan is held to the ground rules unless it is listed
                    // here.
                    if (a.Kind is LevelPlan.Kind.Ring or LevelPlan.Kind.Marker or LevelPlan.Kind.Beacon or LevelPlan.Kind.Cash) continue;
                    Assert.True(city.Navigation.SamplePosition(a.Position, out var hit, 1.5f), $"L{g.Number} {a.Kind} at {a.Position} is off the mesh");
                    Assert.True(InBand(hit.Position.Y), $"L{g.Number} {a.Kind} stands at height {hit.Position.Y}");
                    // The status is checked along with the return value, so a path that ends short
                    // of the actor fails too. The path object is reused and holds only the latest
                    // query.
                    Assert.True(city.Nav.CalculatePath(spawn, hit.Position, path) && path.Status == NavMeshPathStatus.PathComplete,
                        $"level {row.Level}: no walkable path from spawn {row.Spawn} to L{g.Number} {a.Kind} at {a.Position}");
                }
        }
    }

    [Fact]
    public void Plaza_decks_put_a_standing_hero_in_the_upper_bands_and_ramps_join_them_to_the_street()
    {
        var path = new NavMeshPath();
        foreach (var p in city.Layout.Plazas)
        {
            Assert.True(city.Navigation.SamplePosition(p.LowDeckPoint, out var low, 1f));
            Assert.True(city.Navigation.SamplePosition(p.HighDeckPoint, out var high, 1f));
            Assert.InRange(low.Position.Y, 29.01f, 31f);   // feet and body centre (+1) inside (29, 32)
            Assert.InRange(high.Position.Y, 35.01f, 37f);  // inside (35, 38)
            // The walk starts at the crossing with the plaza's own indices and must end on the
            // high deck, so it covers the ramps as well as the deck.
            var street = city.Layout.Crossing(p.I, p.J);
            Assert.True(city.Nav.CalculatePath(street, high.Position, path) && path.Status == NavMeshPathStatus.PathComplete, $"plaza {p.I},{p.J}: high deck not reachable on foot");
        }
    }

    [Fact]
    public void Every_hospital_drop_off_is_reachable_on_foot_from_the_centre()
    {
        var path = new NavMeshPath();
        var centre = city.Layout.Crossing(3, 3);
        // Without this count an empty list would let the loop below pass without checking
        // anything.
        Assert.True(city.Layout.Hospitals.Count >= 2);
        foreach (var h in city.Layout.Hospitals)
            Assert.True(city.Nav.CalculatePath(centre, h.DropOff, path) && path.Status == NavMeshPathStatus.PathComplete, $"drop-off {h.DropOff} not reachable");
    }
}
