/*
 * Checks the tactical enemies: how they classify distance, share out depth lanes, spot and attack
 * the player, and react to blows up to their removal. ClassifyRange is tested as a plain function,
 * while the other tests build units in an EnemyFixture, advance time and read enemyState, range
 * and health. Living units are listed in the EnemyManager belonging to the engine, which lanes and
 * deaths both go through. Hits are delivered by calling Hit with a DamageObject, without any hit
 * box.
 */
using System.Numerics;
using Platform;

/// <summary>
/// The range rows show that sideways distance and depth count differently. Depth 1.5 still attacks
/// and 1.6 does not, while depth 5 straight ahead is only close. Close reaches up to the mid limit
/// of 4 and mid up to 7, so 2.5 is not a border in these rows. At (5, 0, 5) the sideways 5 alone
/// would be mid, but the full distance of about 7.07 makes it far.
/// </summary>
public class EnemyTacticalTests
{
    // attack 1.3, close 2.5, mid 4, far 7, hit depth 1.6
    [Theory]
    [InlineData(1.3f, 0f, 1.5f, RANGE.ATTACKRANGE)]
    [InlineData(-1f, 0f, -1f, RANGE.ATTACKRANGE)]
    [InlineData(1.3f, 0f, 1.6f, RANGE.CLOSERANGE)]
    [InlineData(0f, 0f, 5f, RANGE.CLOSERANGE)]
    [InlineData(1.31f, 0f, 0f, RANGE.CLOSERANGE)]
    [InlineData(3.99f, 0f, 0f, RANGE.CLOSERANGE)]
    [InlineData(4f, 0f, 0f, RANGE.MIDRANGE)]
    [InlineData(-6.99f, 0f, 0f, RANGE.MIDRANGE)]
    [InlineData(7f, 0f, 0f, RANGE.FARRANGE)]
    [InlineData(5f, 0f, 5f, RANGE.FARRANGE)]
    public void Range_classification_by_x_depth_and_distance(float x, float y, float z, RANGE expected)
        => Assert.Equal(expected, EnemyBase.ClassifyRange(new Vector3(x, y, z), 1.3f, 2.5f, 4f, 7f, 1.6f));

    [Fact]
    public void Without_a_target_the_range_is_far()
    {
        using var f = new EnemyFixture(withPlayer: false);
        var e = EnemyBuilder.TacticalEnemy(null, EnemyFixture.Street(0, 0), engine: f.Engine);
        f.Frames(3);
        // A missing target counts as far and leaves the unit idle, so code that reads range cannot
        // conclude from far that a target exists.
        Assert.Null(e.target);
        Assert.Equal(RANGE.FARRANGE, e.range);
        Assert.Equal(UnitState.IDLE, e.enemyState);
    }

    /// <summary>
    /// Lanes lie 0.64 apart around the centre, which is 0.4 of the hit depth 1.6. With six units
    /// the outermost would be 2.5 × 0.64 = 1.6, so they are held at 1.2, while the inner ones stay
    /// at 0.96 and 0.32.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { -0.64f, 0f, 0.64f })]
    [InlineData(6, new[] { -1.2f, -0.96f, -0.32f, 0.32f, 0.96f, 1.2f })]
    public void Depth_lanes_are_staggered_and_kept_within_the_attack_range(int count, float[] expected)
    {
        using var f = new EnemyFixture(withPlayer: false);
        var es = Enumerable.Range(0, count).Select(i => EnemyBuilder.TacticalEnemy(null, EnemyFixture.Street(i * 3, 10), engine: f.Engine)).ToArray();
        f.Seconds(0.2f);
        Assert.Equal(count, EnemyManager.Of(f.Engine).Count);
        // The lanes are expected in the order the units were created, to three decimals.
        for (int i = 0; i < count; i++) Assert.Equal(expected[i], es[i].ZSpread, 3);
    }

    [Fact]
    public void Spots_the_player_closes_in_and_attacks_at_its_interval()
    {
        using var f = new EnemyFixture();
        var e = EnemyBuilder.TacticalEnemy(null, EnemyFixture.Street(-6, 0), engine: f.Engine);
        e.sightDistance = 8f;
        // The player is first 26 units away, beyond the sight of 8, and then 6 units away, so only
        // the distance changes between the two checks.
        f.Player.Transform.Position = EnemyFixture.Street(20, 0);
        f.Seconds(0.5f);
        Assert.False(e.targetSpotted);
        f.Player.Transform.Position = EnemyFixture.Street(0, 0);
        var attacks = new List<float>();
        var last = UnitState.IDLE;
        for (int i = 0; i < 400; i++)
        {
            f.Frames(1);
            // Only the change into ATTACK is noted, since the state lasts for several frames and
            // would otherwise be counted on each of them.
            if (e.enemyState == UnitState.ATTACK && last != UnitState.ATTACK) attacks.Add(f.Engine.Time.GameTime);
            last = e.enemyState;
        }
        Assert.True(e.targetSpotted);
        Assert.Equal(RANGE.ATTACKRANGE, e.range);
        Assert.Contains(f.Log.Lines, l => l.Message == "Attack Range");
        Assert.True(attacks.Count >= 3, $"{attacks.Count} attacks");
        for (int i = 1; i < attacks.Count; i++) Assert.True(attacks[i] - attacks[i - 1] >= e.attackInterval, "attacks closer than the interval");
        Assert.NotEmpty(f.Victim.Hits);
        // An attack may miss but never hits twice, so there can be no more hits than attacks.
        Assert.True(f.Victim.Hits.Count <= attacks.Count);
    }

    [Fact]
    public void Hit_flinches_and_interrupts_an_attack()
    {
        using var f = new EnemyFixture();
        var e = EnemyBuilder.TacticalEnemy(null, EnemyFixture.Street(-1.2f, 0), engine: f.Engine);
        f.Frames(2);
        // Spotting is set by hand and the attack started directly, so that the blow falls in the
        // wind-up and does not depend on the unit's own timing.
        e.targetSpotted = true;
        e.ATTACK();
        f.Frames(5);
        e.Hit(new DamageObject(10, f.Player));
        Assert.Equal(UnitState.HIT, e.enemyState);
        Assert.Equal(50, e.health!.CurrentHealth);
        f.Seconds(0.6f);
        Assert.NotEqual(UnitState.HIT, e.enemyState);
        Assert.Empty(f.Victim.Hits);   // the punch that was winding up never came
    }

    [Fact]
    public void Death_scores_once_leaves_the_list_and_removes_the_unit()
    {
        using var f = new EnemyFixture();
        var e = EnemyBuilder.TacticalEnemy(null, EnemyFixture.Street(-4, 0), health: 20, engine: f.Engine);
        var other = EnemyBuilder.TacticalEnemy(null, EnemyFixture.Street(-4, 4), engine: f.Engine);
        f.Frames(3);
        Assert.Equal(2, EnemyManager.Of(f.Engine).Count);
        // The first blow leaves 5 of 20 points and the second takes more than is left, so death
        // must also follow from damage beyond zero.
        e.Hit(new DamageObject(15, f.Player));
        Assert.False(e.isDead);
        e.Hit(new DamageObject(15, f.Player));
        Assert.True(e.isDead);
        Assert.Equal(UnitState.DEATH, e.enemyState);
        Assert.False(e.enableAI);
        Assert.Equal(30, GamePlay.Score);
        Assert.Equal(0, e.GameObject.Layer);
        Assert.True(e.GetComponent<Animator>()!.GetBool("isDead"));
        Assert.DoesNotContain(e.GameObject, EnemyManager.Of(f.Engine).Enemies);
        Assert.True(e.animator!.IsFlickering);

        // Both ways into death are tried again on a dead unit; the score must stay at 30 during
        // the time the body is still there.
        e.Hit(new DamageObject(15, f.Player));
        e.Death();
        f.Seconds(1f);
        Assert.Equal(30, GamePlay.Score);
        f.Seconds(1.5f);
        Assert.True(e.GameObject == null);
        Assert.True(other.GameObject != null);
    }

    [Fact]
    public void Death_while_lying_on_the_ground_runs_the_ground_hit_instead_of_falling_again()
    {
        using var f = new EnemyFixture();
        var e = EnemyBuilder.TacticalEnemy(null, EnemyFixture.Street(-1.2f, 0), health: 20, engine: f.Engine);
        f.Frames(2);
        // The kick leaves 15 points and knocks the unit down; 0.8 seconds later it lies on the
        // ground, the state in which the killing blow has to arrive.
        e.Hit(new DamageObject(5, f.Player, "kick", knockDown: true));
        f.Seconds(0.8f);
        Assert.Equal(UnitState.KNOCKDOWNGROUNDED, e.enemyState);
        var facing = e.Transform.Rotation;
        f.Player.Transform.Position = EnemyFixture.Street(3, 3);
        f.Frames(3);
        Assert.Equal(facing, e.Transform.Rotation);     // lying units do not turn to the target
        e.Hit(new DamageObject(30, f.Player));
        Assert.True(e.isDead);
        Assert.Equal(UnitState.DEATH, e.enemyState);
        Assert.Equal(30, GamePlay.Score);
    }

    [Fact]
    public void Standstill_tactic_stays_put_and_the_tactic_can_be_set_by_number()
    {
        using var f = new EnemyFixture();
        var e = EnemyBuilder.TacticalEnemy(null, EnemyFixture.Street(-5, 0), engine: f.Engine);
        e.SetEnemyTactic(4);
        Assert.Equal(ENEMYTACTIC.STANDSTILL, e.enemyTactic);
        var start = e.Transform.Position;
        f.Seconds(2f);
        Assert.True(e.targetSpotted);
        Assert.True(Vector3.Distance(start, e.Transform.Position) < 0.05f);
        // Standing still does not stop the unit from turning: it must look along +X, where the
        // player is, to within about 18 degrees.
        Assert.True(Vector3.Dot(e.Transform.Forward, Vector3.UnitX) > 0.95f);
    }

    [Fact]
    public void The_same_seed_plays_the_same_fight()
    {
        static string Run()
        {
            using var f = new EnemyFixture();
            var es = new List<Component>
            {
                EnemyBuilder.StreetEnemy(null, EnemyFixture.Street(-7, 1), engine: f.Engine),
                EnemyBuilder.PoliceOfficer(null, EnemyFixture.Street(6, -2), engine: f.Engine),
            };
            for (int i = 0; i < 3; i++)
            {
                // The loop number is cast to a tactic, so the values 0, 1 and 2 each appear once,
                // at x of -4, 0 and 4.
                var t = EnemyBuilder.TacticalEnemy(null, EnemyFixture.Street(-4 + 4 * i, 6), tactic: (ENEMYTACTIC)i, engine: f.Engine);
                t.randomizeValues = true;
                es.Add(t);
            }
            f.Seconds(4f);
            return string.Join(";", es.Select(e => e.Transform.Position.ToString())) + "|" + f.Victim.Hits.Count;
        }
        // Each run has its own fixture, so a difference would mean that chance outside the engine,
        // or class-wide state left by the first run, affects the fight.
        Assert.Equal(Run(), Run());
    }
}
