/*
 * Builds the actors of a level into group objects and checks that they can be played to a result.
 * Build makes twenty groups with only the level's own ones active, adds a Rescue component to the
 * hero and lets LevelContent fill the groups. The tests then call the components' OnTriggerEnter
 * methods directly with a collider, without running frames themselves. Results are read from the
 * static GamePlay.Score and from which objects have become active.
 */
using System.Numerics;
using Platform;

/// <summary>
/// The level actors as the mission builds them (real enemies and pickups), played through their own
/// trigger handlers: every level can score its target, the rescue chain is wired end to end, and the
/// city's traffic and pedestrians are alive.
/// </summary>
public sealed class ContentActorTests
{
    static (PickupFixture F, GameObject[] Groups, Rescue Rescue, GameObject Carried) Build(int level)
    {
        var f = new PickupFixture(level);
        var row = LevelTable.For(level)!;
        var groups = new GameObject[20];
        // Groups are numbered from 1 and the array from 0, so L1 is groups[0]. A group outside the
        // level's row starts inactive, so nothing below it can count as live.
        for (int i = 0; i < 20; i++) groups[i] = f.Obj("L" + (i + 1), active: row.Groups.Contains(i + 1));
        var rescue = f.Hero.AddComponent<Rescue>();
        var carried = f.Obj("Carried person", active: false);
        rescue.Injured = carried;
        new LevelContent().Build(groups, row.Groups, new[] { rescue });
        return (f, groups, rescue, carried);
    }

    /// <summary>
    /// The search includes inactive children and then filters on ActiveInHierarchy, so an actor
    /// below a hidden parent is left out, as is one already waiting to be destroyed. ToList takes a
    /// snapshot, which lets the callers run handlers that show, hide or destroy objects while
    /// looping over it.
    /// </summary>
    static List<T> Live<T>(GameObject[] groups) where T : Component =>
        groups.SelectMany(g => g.GetComponentsInChildren<T>(true)).Where(c => c.GameObject.ActiveInHierarchy && !c.GameObject.IsPendingDestroy).ToList();

    /// <summary>
    /// One path a player can take: the rings first (so the second one lands on 60 and shows its enemies), the
    /// markers, the injured person and every hospital shown, the cash; then every enemy now in sight (each
    /// street enemy that scores, tactical enemy, and police officer that drops cash) is worth 30 more.
    /// </summary>
    static int PlayablePath(PickupFixture f, GameObject[] groups, Rescue rescue)
    {
        GamePlay.Score = 0;
        foreach (var r in Live<Rings>(groups)) r.OnTriggerEnter(f.HeroCollider);
        foreach (var m in Live<Particles>(groups)) m.OnTriggerEnter(f.HeroCollider);
        foreach (var p in groups.SelectMany(g => g.GetComponentsInChildren<Collider>(true)).Where(c => c.GameObject.ActiveInHierarchy && c.GameObject.Tag == PickupRules.RescueTag).ToList())
            rescue.OnTriggerEnter(p);
        // Hospitals are looked up only now because picking up the injured person is what shows
        // them; a list taken before that step would miss the zones that were still hidden.
        foreach (var h in Live<Hospital>(groups)) h.OnTriggerEnter(f.HeroCollider);
        var money = f.Hero.GetComponent<Money>() ?? f.Hero.AddComponent<Money>();
        // CashTemplate is excluded by name, so it cannot add to the score even when it is active
        // and tagged as money.
        foreach (var c in groups.SelectMany(g => g.GetComponentsInChildren<Collider>(true))
                     .Where(c => c.GameObject.ActiveInHierarchy && c.GameObject.Tag == PickupRules.MoneyTag && c.GameObject.Name != "CashTemplate").ToList())
            money.OnTriggerEnter(c);
        // Counting comes last so that enemies revealed by the rings and hospitals are included.
        // They are valued and not fought: a score of 120 with 4 counted enemies returns 240. A
        // police officer counts only if its Money object has the money tag, since the cash is what
        // scores.
        int enemies = Live<EnemyAI>(groups).Count(e => e.ScoreAd) + Live<EnemyAIN>(groups).Count
                      + Live<PoliceMan>(groups).Count(p => p.Money != null && p.Money.Tag == PickupRules.MoneyTag);
        return GamePlay.Score + 30 * enemies;
    }

    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)] [InlineData(6)] [InlineData(7)]
    [InlineData(8)] [InlineData(9)] [InlineData(10)] [InlineData(11)] [InlineData(12)] [InlineData(13)] [InlineData(14)]
    [InlineData(15)] [InlineData(16)] [InlineData(17)] [InlineData(18)] [InlineData(19)] [InlineData(20)]
    public void The_built_actors_of_each_level_score_at_least_its_target_along_a_path_a_player_can_take(int level)
    {
        var (f, groups, rescue, _) = Build(level);
        var row = LevelTable.For(level)!;
        // nothing scores before the player does anything, and the unshown groups stay empty
        Assert.Equal(0, GamePlay.Score);
        for (int i = 0; i < 20; i++) if (!row.Groups.Contains(i + 1)) Assert.Equal(0, groups[i].Transform.ChildCount);
        int reachable = PlayablePath(f, groups, rescue);
        Assert.True(reachable >= row.TargetScore, $"level {level}: {reachable} reachable < target {row.TargetScore}");
    }

    [Theory]
    [InlineData(2)] [InlineData(4)] [InlineData(7)] [InlineData(10)]
    public void Levels_with_tactical_enemies_offer_a_switch_to_the_fight_rig_and_the_marker_level_one_back(int level)
    {
        var (_, groups, _, _) = Build(level);
        var all = groups.SelectMany(g => g.GetComponentsInChildren<Transform>(true)).Select(t => t.GameObject).ToList();
        Assert.NotEmpty(Live<EnemyAIN>(groups));
        Assert.Contains(all, g => g.Name == PickupRules.ChangePlayerToFightName && g.ActiveInHierarchy && g.GetComponent<Collider>() is { IsTrigger: true });
        // The switch back is required only if the level has live markers to visit after the fight.
        if (Live<Particles>(groups).Count > 0)
            Assert.Contains(all, g => g.Tag == PickupRules.ChangeControlTag && g.ActiveInHierarchy && g.GetComponent<Collider>() is { IsTrigger: true });
    }

    [Theory]
    [InlineData(6)] [InlineData(16)]
    public void The_rescue_chain_runs_from_the_pickup_markers_to_the_injured_person_a_hospital_and_the_revealed_enemies(int level)
    {
        var (f, groups, rescue, carried) = Build(level);
        var zones = new[] { rescue.hospital, rescue.hospital2, rescue.hospital3 };
        Assert.All(zones, z => Assert.True(z != null && z.GetComponent<Hospital>() != null && !z.ActiveSelf, "a hidden hospital zone"));
        // The checks above would also accept one zone assigned to all three fields; Distinct rules
        // that out.
        Assert.Equal(3, zones.Distinct().Count());
        Assert.All(new[] { rescue.Particles, rescue.particle9, rescue.particle17 }, p => Assert.True(p != null && p.ActiveInHierarchy, "a shown pickup marker"));
        Assert.True(rescue.PickDes != null && !rescue.PickDes.ActiveSelf);
        foreach (var z in zones)
        {
            var h = z!.GetComponent<Hospital>()!;
            Assert.Same(carried, h.Injured);
            // The enemy parent is still hidden here, so the search has to include inactive
            // children to find anything.
            Assert.True(h.Enemy != null && !h.Enemy.ActiveSelf && h.Enemy.GetComponentsInChildren<EnemyAI>(true).Length > 0, "the drop-off reveals enemies");
            Assert.NotNull(h.DroDes);
        }

        // Single throws unless exactly one collider has the rescue tag, so this also checks that
        // the level has one injured person, counting hidden objects.
        var person = groups.SelectMany(g => g.GetComponentsInChildren<Collider>(true)).Single(c => c.GameObject.Tag == PickupRules.RescueTag);
        rescue.OnTriggerEnter(person);
        Assert.Equal(30, GamePlay.Score);
        Assert.All(zones, z => Assert.True(z!.ActiveInHierarchy));
        Assert.True(carried.ActiveSelf && rescue.PickDes.ActiveSelf);
        Assert.False(rescue.Particles!.ActiveSelf || rescue.particle9!.ActiveSelf || rescue.particle17!.ActiveSelf);

        var first = zones[0]!.GetComponent<Hospital>()!;
        // The live enemies are counted before the drop-off so the last check can demand an exact
        // rise. With 2 live before and 3 below first.Enemy the count must become 5, which fails if
        // another hospital's enemies appear as well.
        int before = Live<EnemyAI>(groups).Count;
        first.OnTriggerEnter(f.HeroCollider);
        Assert.Equal(60, GamePlay.Score);
        Assert.False(carried.ActiveSelf);
        Assert.True(first.Enemy!.ActiveInHierarchy && first.DroDes!.ActiveSelf);
        Assert.Equal(before + first.Enemy.GetComponentsInChildren<EnemyAI>(true).Length, Live<EnemyAI>(groups).Count);
    }

    [Fact]
    public void Level_7s_markers_reveal_the_next_marker_when_one_is_passed_at_score_60()
    {
        var (f, groups, _, _) = Build(7);
        var markers = Live<Particles>(groups);
        Assert.Equal(3, markers.Count);
        var next = markers[0].GreenPoint!;
        Assert.False(next.ActiveSelf);
        // Next was taken from the first marker, but it is the second marker that reveals it below,
        // so both must refer to the same object.
        Assert.All(markers, m => Assert.Same(next, m.GreenPoint));
        Assert.NotNull(next.GetComponentInChildren<Particles>(true));
        // The reveal depends on the score, so it has to start from a known value. The first pass
        // leaves the next marker hidden; the second brings the score to 60 and shows it.
        GamePlay.Score = 0;
        markers[0].OnTriggerEnter(f.HeroCollider);
        Assert.False(next.ActiveSelf);
        markers[1].OnTriggerEnter(f.HeroCollider);
        Assert.Equal(60, GamePlay.Score);
        Assert.True(next.ActiveSelf && markers[1].InGameDes!.ActiveSelf);
    }
}
