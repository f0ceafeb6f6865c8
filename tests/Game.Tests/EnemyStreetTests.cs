/*
 * Checks street enemies and police officers from the bare decision table up to fights inside a
 * simulated engine. The first tests call Decide directly, and the later ones take an EnemyFixture,
 * let EnemyBuilder place the units, move the player or a hit box, and then advance frames before
 * reading the enemy's state. Blows depend on class-wide switches, MoveBehaviour.IsFight and
 * IsFightKick, which a test sets by hand to open a window, and kills are read from the class-wide
 * GamePlay.Score. Voiced and Punch supply the set-up and the single blow for the sound tests,
 * while the last class covers a fist that never leaves the enemy's body.
 */
using System.Numerics;
using Platform;

/// <summary>
/// The table is keyed on squared distance: up to 1 attacks, 150 up to just under 500 keeps the
/// previous action, and 500 idles. Height only matters in the chase band between them: 50 at height
/// 26 waits, yet 1 at the same height still attacks. The borders are part of the contract, so 9
/// waits while 9.01 chases, and 24.99 chases while 25 waits.
/// </summary>
public class EnemyStreetTests
{
    // ---- the decision table at its edges -----------------------------------------------------------------
    [Theory]
    [InlineData(0f, 15f, StreetAction.Attack)]
    [InlineData(1f, 15f, StreetAction.Attack)]
    [InlineData(1.001f, 15f, StreetAction.Chase)]
    [InlineData(149.9f, 15f, StreetAction.Chase)]
    [InlineData(150f, 15f, StreetAction.KeepPrevious)]
    [InlineData(499.9f, 15f, StreetAction.KeepPrevious)]
    [InlineData(500f, 15f, StreetAction.Idle)]
    [InlineData(50f, 9f, StreetAction.Wait)]
    [InlineData(50f, 9.01f, StreetAction.Chase)]
    [InlineData(50f, 24.99f, StreetAction.Chase)]
    [InlineData(50f, 25f, StreetAction.Wait)]
    [InlineData(50f, 26f, StreetAction.Wait)]
    [InlineData(50f, 29f, StreetAction.Wait)]
    [InlineData(50f, 30.5f, StreetAction.Chase)]
    [InlineData(50f, 32f, StreetAction.Wait)]
    [InlineData(50f, 35f, StreetAction.Wait)]
    [InlineData(50f, 36.5f, StreetAction.Chase)]
    [InlineData(50f, 38f, StreetAction.Wait)]
    [InlineData(1f, 26f, StreetAction.Attack)]
    public void Street_enemy_decides_by_squared_distance_and_height(float d2, float y, StreetAction expected)
        => Assert.Equal(expected, new EnemyAI().Decide(d2, y));

    /// <summary>
    /// The officer's bands lie closer in: attack ends at 0.6 and chase stops just below 50, where
    /// the street enemy would go on to 150. The height rows use a squared distance of 1, because
    /// that is a chase for the officer and an attack for the street enemy. Height 13.9 chases and
    /// 14 waits.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 12f, StreetAction.Attack)]
    [InlineData(0.61f, 12f, StreetAction.Chase)]
    [InlineData(1f, 12f, StreetAction.Chase)]
    [InlineData(49.9f, 12f, StreetAction.Chase)]
    [InlineData(50f, 12f, StreetAction.KeepPrevious)]
    [InlineData(150f, 12f, StreetAction.KeepPrevious)]
    [InlineData(500f, 12f, StreetAction.Idle)]
    [InlineData(1f, 9f, StreetAction.Wait)]
    [InlineData(1f, 14f, StreetAction.Wait)]
    [InlineData(1f, 13.9f, StreetAction.Chase)]
    [InlineData(1f, 25f, StreetAction.Wait)]
    [InlineData(1f, 26f, StreetAction.Wait)]
    [InlineData(1f, 29f, StreetAction.Wait)]
    [InlineData(1f, 30.5f, StreetAction.Chase)]
    [InlineData(1f, 38f, StreetAction.Wait)]
    [InlineData(1f, 37f, StreetAction.Chase)]
    public void Police_officer_has_its_own_bands(float d2, float y, StreetAction expected)
        => Assert.Equal(expected, new PoliceMan().Decide(d2, y));

    // ---- the decisions acted out -------------------------------------------------------------------------
    [Fact]
    public void Enemy_in_the_keep_previous_band_keeps_attacking()
    {
        using var f = new EnemyFixture();
        // The fight has to start from a real attack, since the band tested afterwards has no
        // action of its own and only carries on the earlier one.
        var at = EnemyFixture.Street(0, 0);
        var e = EnemyBuilder.StreetEnemy(null, at, engine: f.Engine);
        f.PlacePlayer(at, 0.8f);
        f.Frames(3);
        Assert.Equal(StreetAction.Attack, e.LastAction);
        Assert.True(e.EnemyAnimator!.GetBool("KickPunch"));

        // The second argument is a squared distance: 200 lies between 150 and 500, about 14 units
        // away. Decide answers KeepPrevious there, but LastAction must still read Attack, so the
        // kept action stays in place and KeepPrevious is not stored over it.
        f.PlacePlayer(e.Transform.Position, 200f);
        f.Frames(10);
        Assert.Equal(StreetAction.Attack, e.LastAction);
        Assert.True(e.EnemyAnimator.GetBool("KickPunch"));
        Assert.False(e.EnemyAnimator.GetBool("Run"));

        // 600 is past the limit of 500, so the enemy idles, and idling must clear the punch flag
        // and stop the agent as well as change LastAction.
        f.PlacePlayer(e.Transform.Position, 600f);
        f.Frames(2);
        Assert.Equal(StreetAction.Idle, e.LastAction);
        Assert.False(e.EnemyAnimator.GetBool("KickPunch"));
        Assert.Equal(0f, e.agent!.Speed);
    }

    [Fact]
    public void Player_between_the_height_bands_makes_the_enemy_wait_and_far_away_only_the_officer_keeps_fighting()
    {
        using var f = new EnemyFixture();
        // an enemy up on a ledge at 22 and the player at 26, between the bands: d² = 41, in the chase band
        var street = EnemyBuilder.StreetEnemy(null, new Vector3(0, 22, 0), engine: f.Engine);
        var cop = EnemyBuilder.PoliceOfficer(null, EnemyFixture.Street(0, 3), engine: f.Engine);
        // The height of 26 falls in a waiting band, so the chase that the distance asks for is
        // held back: no speed and no Run flag.
        f.Player.Transform.Position = new Vector3(5, 26, 0);
        f.Frames(3);
        Assert.Equal(StreetAction.Wait, street.LastAction);
        Assert.Equal(0f, street.agent!.Speed);
        Assert.False(street.EnemyAnimator!.GetBool("Run"));

        // Some 40 units give about 1600 squared, far past the 500 at which both tables idle.
        // KickPunch is off for the street enemy there and on for the officer, so code that reads
        // the flag cannot treat it as a sign of being near the player.
        f.Player.Transform.Position = EnemyFixture.Street(40, 0);
        f.Frames(2);
        Assert.False(street.EnemyAnimator.GetBool("KickPunch"));
        Assert.True(cop.EnemyAnimator!.GetBool("KickPunch"));
    }

    [Fact]
    public void Street_enemy_chases_faces_and_hurts_the_player_only_after_its_wind_up()
    {
        using var f = new EnemyFixture();
        var e = EnemyBuilder.StreetEnemy(null, EnemyFixture.Street(-8, 0), engine: f.Engine);
        // Three seconds must be enough to cover the 8 units and stop inside attack range, whose
        // squared limit of 1 is also a plain distance of 1.
        f.Seconds(3f);
        float d = Vector3.Distance(e.Transform.Position, f.Player.Transform.Position);
        Assert.True(d <= 1f, $"enemy stopped {d} away");
        Assert.Equal(StreetAction.Attack, e.LastAction);
        // A dot product above 0.9 allows the enemy to look at most about 26 degrees past the
        // player.
        Assert.True(Vector3.Dot(e.Transform.Forward, Vector3.Normalize(f.Player.Transform.Position - e.Transform.Position)) > 0.9f);
        f.Seconds(6f);
        // This check has to come before the next one, because Assert.All passes on an empty list.
        Assert.NotEmpty(f.Victim.Hits);
        Assert.All(f.Victim.Hits, h => Assert.Equal(e.GameObject, h.inflictor));
        // several windows open in 6 s of fighting, each lands at most once
        Assert.InRange(f.Victim.Hits.Count, 2, 10);
    }

    [Fact]
    public void Attack_zone_needs_the_wind_up_and_lands_once_per_window()
    {
        using var f = new EnemyFixture();
        var at = EnemyFixture.Street(0, 0);
        var e = EnemyBuilder.StreetEnemy(null, at, engine: f.Engine);
        // A squared distance of 0.5 keeps the player inside attack range, so distance is not what
        // refuses a hit further down.
        f.PlacePlayer(at, 0.5f);
        f.Frames(2);
        // The wind-up is set after the first frames and before the zone opens, so the refusal
        // right below comes from these 0.3 seconds.
        e.AttackWindUp = 0.3f;
        e.FncAttack(true);
        Assert.False(e.TryLandHit(f.Player, out _));     // still winding up
        f.Seconds(0.4f);
        // Closing and opening again gives a fresh window, in case the enemy has already landed a
        // blow of its own during the 0.4 seconds. It does not restart the wind-up, or the next
        // TryLandHit would be refused.
        e.FncAttack(false);
        e.FncAttack(true);
        Assert.True(e.TryLandHit(f.Player, out int dmg));
        Assert.Equal(e.AttackDamage, dmg);
        Assert.False(e.TryLandHit(f.Player, out _));     // same window
        e.gotHit();
        f.Frames(1);                                      // the flinch closes the zones and restarts the wind-up
        Assert.False(e.AttackWindowOpen);
        // Reopening alone brought a hit earlier; here it does not, because the flinch has set the
        // wind-up back to its start.
        e.FncAttack(true);
        Assert.False(e.TryLandHit(f.Player, out _));
    }

    [Fact]
    public void Several_enemies_do_not_stand_inside_each_other()
    {
        using var f = new EnemyFixture();
        // The three start 1.5 units apart and run for the same player, so their paths converge and
        // only their keeping clear of each other holds them apart.
        var es = new[]
        {
            EnemyBuilder.StreetEnemy(null, EnemyFixture.Street(-8, 0), engine: f.Engine),
            EnemyBuilder.StreetEnemy(null, EnemyFixture.Street(-8, 1.5f), variant: 1, engine: f.Engine),
            EnemyBuilder.StreetEnemy(null, EnemyFixture.Street(-8, -1.5f), female: true, engine: f.Engine),
        };
        f.Seconds(4f);
        // Starting j at i + 1 compares each pair once and no enemy with itself: 0-1, 0-2 and 1-2.
        for (int i = 0; i < es.Length; i++)
            for (int j = i + 1; j < es.Length; j++)
            {
                var a = es[i].Transform.Position; var b = es[j].Transform.Position;
                Assert.True(Vector3.Distance(a, b) > 0.5f, $"enemies {i} and {j} overlap ({a} / {b})");
            }
    }

    // ---- hits, sounds and death ------------------------------------------------------------------------------
    static (EnemyFixture f, EnemyAI e, List<AudioClip?> voice, AudioClip m, AudioClip fem) Voiced(bool male, int health = 30)
    {
        // Without a player the enemy has nobody to fight, so the voices come from the test's
        // punches. The fixture goes back to the caller, who has to dispose it.
        var f = new EnemyFixture(withPlayer: false);
        var e = EnemyBuilder.StreetEnemy(null, EnemyFixture.Street(0, 0), health, female: !male, engine: f.Engine);
        // Two separate clips let the tests tell from the list which of the sounds was played and
        // in what order.
        var m = AudioClip.Create("male-hit", new float[64], 1, 44100);
        var fem = AudioClip.Create("female-hit", new float[64], 1, 44100);
        e.HitSound = m; e.HitSoundF = fem;
        var voice = new List<AudioClip?>();
        // Subscribing before the first frame means that a sound played during start-up would show
        // in the list too.
        e.VoicePlayed += voice.Add;
        f.Frames(1);
        return (f, e, voice, m, fem);
    }

    /// <summary>
    /// Lands one blow without a physics step by calling the trigger handler itself while IsFight is
    /// on. Each call makes a new box, so nothing a box remembers about an earlier window can block
    /// the next punch. The switch is turned off again because it is class-wide and would let later
    /// contacts count.
    /// </summary>
    static void Punch(EnemyFixture f, StreetEnemyBase e)
    {
        var box = new GameObject(f.Engine, "Fist").AddComponent<Enemyfight>();
        MoveBehaviour.IsFight = true;
        box.OnTriggerEnter(e.GetComponent<CapsuleCollider>()!);
        MoveBehaviour.IsFight = false;
    }

    [Fact]
    public void Male_enemy_plays_its_hit_sound_twice_on_every_hit()
    {
        var (f, e, voice, m, _) = Voiced(male: true);
        // A deconstructed tuple cannot be declared with using, so this second name is what
        // disposes the fixture at the end of the test.
        using var _f = f;
        Punch(f, e);
        Assert.Equal(new[] { m, m }, voice);
        f.Frames(1);
        Punch(f, e);
        Assert.Equal(new[] { m, m, m, m }, voice);
        // Two punches at 3 points each bring 30 down to 24, which shows that the doubled sound
        // does not mean doubled damage.
        Assert.Equal(24, e.Health);
    }

    [Fact]
    public void Female_enemy_plays_the_male_hit_sound_only_on_the_first_hit()
    {
        var (f, e, voice, m, fem) = Voiced(male: false);
        using var _f = f;
        Punch(f, e);
        // The first hit plays the male clip and then the female one; the second adds only the
        // female clip, which makes three entries and not four.
        Assert.Equal(new[] { m, fem }, voice);
        f.Frames(1);
        Punch(f, e);
        Assert.Equal(new[] { m, fem, fem }, voice);
    }

    [Fact]
    public void Hit_boxes_follow_their_windows_and_ignore_other_enemy_objects()
    {
        using var f = new EnemyFixture(withPlayer: false);
        var e = EnemyBuilder.StreetEnemy(null, EnemyFixture.Street(0, 0), 30, engine: f.Engine);
        var tactical = EnemyBuilder.TacticalEnemy(null, EnemyFixture.Street(5, 0), engine: f.Engine);
        f.Frames(1);
        var fist = new GameObject(f.Engine, "Fist").AddComponent<Enemyfight>();
        var foot = new GameObject(f.Engine, "Foot").AddComponent<PlayerKickP>();
        var col = e.GetComponent<CapsuleCollider>()!;

        fist.OnTriggerEnter(col); foot.OnTriggerEnter(col);          // no window
        Assert.Equal(30, e.Health);
        MoveBehaviour.IsFight = true;
        foot.OnTriggerEnter(col);                                     // the foot needs the kick window
        Assert.Equal(30, e.Health);
        fist.OnTriggerEnter(col);
        Assert.Equal(27, e.Health);
        // Both boxes are tried in the kick window, and together they take 6 points, from 27 to 21.
        MoveBehaviour.IsFight = false; MoveBehaviour.IsFightKick = true;
        fist.OnTriggerEnter(col); foot.OnTriggerEnter(col);
        Assert.Equal(21, e.Health);
        // The kick window is still open here, so it is the kind of enemy that stops the blow and
        // not a closed window; the tactical enemy keeps its full 60.
        fist.OnTriggerEnter(tactical.GetComponent<CapsuleCollider>()!);  // tagged "Enemy", no street fighter
        Assert.Equal(60, tactical.health!.CurrentHealth);
    }

    [Fact]
    public void Two_hits_in_one_physics_step_kill_and_score_once()
    {
        using var f = new EnemyFixture(withPlayer: false);
        var e = EnemyBuilder.StreetEnemy(null, EnemyFixture.Street(0, 0), health: 6, engine: f.Engine);
        // Builds a real trigger box that physics will move into the enemy. It is parked 30 units
        // away, so that no contact exists before the test moves it and the entry falls in the step
        // under test.
        GameObject Box<T>(string name) where T : PlayerHitBox, new()
        {
            var go = new GameObject(f.Engine, name);
            go.Transform.Position = EnemyFixture.Street(30, 0);
            var s = go.AddComponent<SphereCollider>(); s.Radius = 0.2f; s.IsTrigger = true;
            go.AddComponent<T>();
            return go;
        }
        var fist = Box<Enemyfight>("Fist");
        var foot = Box<PlayerKickP>("Foot");
        f.Frames(2);
        MoveBehaviour.IsFightKick = true;
        // The step count before and after proves that both contacts arrived in a single physics
        // step. Spread over two steps, the second blow would meet an enemy already dead and the
        // test would show nothing about simultaneous hits.
        int steps = f.Engine.GetSystem<PhysicsWorld>()!.StepCount;
        fist.Transform.Position = e.Transform.Position + new Vector3(0, 1.2f, 0);
        foot.Transform.Position = e.Transform.Position + new Vector3(0, 0.5f, 0);
        f.Frames(1);
        Assert.Equal(steps + 1, f.Engine.GetSystem<PhysicsWorld>()!.StepCount);
        Assert.True(e.Death);
        Assert.Equal(30, GamePlay.Score);
        Assert.False(e.ScoreAd);

        // a dead enemy ignores further hits: no hit flag, no second death, no second score
        fist.Transform.Position = EnemyFixture.Street(30, 0);
        // The fist has to be seen outside for a while, since a trigger reports an entry only when
        // contact begins anew.
        f.Frames(2);
        fist.Transform.Position = e.Transform.Position + new Vector3(0, 1.2f, 0);
        f.Frames(2);
        Assert.False(e.IsHit);
        Assert.Equal(30, GamePlay.Score);
        Assert.False(e.Enabled);
        Assert.False(e.agent!.Enabled);
        Assert.Equal(2, e.GetComponent<CapsuleCollider>()!.Direction);
        Assert.True(e.EnemyRigdbody!.UseGravity);
        // The body stays for a while after death and must be gone once these 5.1 seconds have
        // passed.
        f.Seconds(5.1f);
        Assert.True(e.GameObject == null);
    }

    [Fact]
    public void Police_officer_drops_cash_scores_nothing_and_repeats_its_hit_sound()
    {
        using var f = new EnemyFixture(withPlayer: false);
        var cash = new GameObject(f.Engine, "Cash") { Tag = "Money" };
        cash.SetActive(false);
        // Health of 6 is two punches of 3: the first leaves the officer alive to repeat its sound,
        // the second kills it.
        var cop = EnemyBuilder.PoliceOfficer(null, EnemyFixture.Street(4, 2), health: 6, money: cash, engine: f.Engine);
        var voice = new List<AudioClip?>();
        cop.VoicePlayed += voice.Add;
        f.Frames(1);
        Punch(f, cop);
        int afterHit = voice.Count;
        // The repeat is pinned between 1.9 and 2.1 seconds after the hit: silent at the first
        // check, exactly one more voice at the second.
        f.Seconds(1.9f);
        Assert.Equal(afterHit, voice.Count);
        f.Seconds(0.2f);
        Assert.Equal(afterHit + 1, voice.Count);

        Punch(f, cop);
        f.Frames(1);
        Assert.True(cop.Death);
        Assert.Equal(0, GamePlay.Score);
        var drops = f.Engine.Scenes.FindAllWithTag("Money");
        Assert.Empty(drops);    // the template is inactive, so is its copy
        // Passing true includes inactive objects, without which the copy could not be found. The
        // template carries the same tag and is left out by reference.
        var copies = GameObject.FindObjectsOfType<Transform>(true).Where(t => t.GameObject != cash && t.GameObject.Tag == "Money").ToList();
        var drop = Assert.Single(copies);
        Assert.Equal(cop.Transform.Position + new Vector3(2, 1, 0), drop.Position);
        var capsule = cop.GetComponent<CapsuleCollider>()!;
        // The officer's fallen capsule has its own direction, centre and height; the street enemy
        // ends with direction 2.
        Assert.Equal(0, capsule.Direction);
        Assert.Equal(new Vector3(0, 1.38f, 0), capsule.Center);
        Assert.Equal(0.8f, capsule.Height);
    }
}

/// <summary>
/// A trigger reports entry once, when contact begins, so a fist that rests inside an enemy would
/// count for the first punch only. Switching the collider off between windows makes each opening a
/// new entry, and these tests guard that rule together with the limit of one hit per window.
/// </summary>
public class EnemyHitBoxWindowTests
{
    [Fact]
    public void A_fist_resting_inside_an_enemy_hits_once_per_punch_window()
    {
        using var f = new EnemyFixture(withPlayer: false);
        var e = EnemyBuilder.StreetEnemy(null, EnemyFixture.Street(0, 0), health: 30, engine: f.Engine);
        var go = new GameObject(f.Engine, "Fist");
        var s = go.AddComponent<SphereCollider>(); s.Radius = 0.16f; s.IsTrigger = true;
        go.AddComponent<Enemyfight>();
        MoveBehaviour.IsFight = false;
        f.Frames(2);
        go.Transform.Position = e.Transform.Position + new Vector3(0, 1.2f, 0);   // the guard pose: already inside
        f.Frames(3);
        Assert.Equal(30, e.Health);
        Assert.False(s.Enabled);                 // off between blows

        for (int punch = 1; punch <= 3; punch++)
        {
            MoveBehaviour.IsFight = true;        // the window opens with the fist still inside
            f.Frames(6);                         // and stays open for several physics steps
            // Health goes 27, 24, 21. Six frames with the window open would cost more if each
            // physics step counted as a new hit.
            Assert.Equal(30 - 3 * punch, e.Health);
            MoveBehaviour.IsFight = false;
            // The pause lets the hit box notice the closed window and switch its collider off,
            // ready for the next entry.
            f.Frames(3);
        }
    }
}
