using System.Numerics;
using Platform;

// Fights between the hero's real fight rig (its clips, hit boxes and health) and each kind of enemy.
public class EnemyHeroTests
{
    sealed class Arena : IDisposable
    {
        public readonly EnemyFixture F = new(withPlayer: false);
        public readonly PlayerTestInput Keys = new();
        public readonly GameObject Hero;
        public HealthSystem Health => Hero.GetComponent<HealthSystem>()!;
        public PlayerCombat Combat => Hero.GetComponent<PlayerCombat>()!;

        public Arena()
        {
            F.Engine.Input.AddDevice(Keys);
            Hero = PlayerRigBuilder.BuildFightRig(F.Engine, 0, null, true);
            Hero.Transform.Position = EnemyFixture.Street(0, 0);
            F.Frames(5);
        }

        /// <summary>Presses the punch button every <paramref name="every"/> s for <paramref name="seconds"/> s (stops early when <paramref name="until"/> holds).</summary>
        public void Punch(float seconds, Func<bool> until, float every = 0.7f)
        {
            // At 0.02 s a frame, 30 s gives 1500 frames and 0.7 s a period of 35.
            int frames = (int)(seconds / EnemyFixture.Dt), period = (int)(every / EnemyFixture.Dt);
            for (int i = 0; i < frames && !until(); i++)
            {
                // The key is down for one frame in each period and released on the next, so each
                // punch is a fresh press and not one long hold.
                if (i % period == 0) Keys.Held.Add(KeyCode.J); else Keys.Held.Remove(KeyCode.J);
                F.Frames(1);
            }
            Keys.Held.Clear();
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void A_careless_hero_loses_to_a_street_enemy()
    {
        using var a = new Arena();
        EnemyBuilder.StreetEnemy(null, EnemyFixture.Street(-4, 0), engine: a.F.Engine);
        // 60 * 50 is one minute at the fixture's 50 frames a second; the loop ends sooner if the
        // hero dies.
        for (int i = 0; i < 60 * 50 && !a.Combat.IsDead; i++) a.F.Frames(1);
        Assert.True(a.Combat.IsDead, $"hero still has {a.Health.CurrentHealth} hit points after a minute");
        Assert.True(a.Health.CurrentHealth <= 0);
    }

    [Fact]
    public void Hero_punching_defeats_a_street_enemy_through_the_hit_boxes()
    {
        using var a = new Arena();
        var e = EnemyBuilder.StreetEnemy(null, EnemyFixture.Street(0, 0.9f), health: 12, engine: a.F.Engine);
        a.Punch(30f, () => e.Death);
        Assert.True(e.Death, $"enemy still has {e.Health} hit points");
        Assert.Equal(30, GamePlay.Score);
        Assert.False(a.Combat.IsDead);
    }

    [Fact]
    public void Hero_punching_defeats_a_police_officer_who_drops_cash()
    {
        using var a = new Arena();
        var cash = new GameObject(a.F.Engine, "Cash") { Tag = "Money" };
        var cop = EnemyBuilder.PoliceOfficer(null, EnemyFixture.Street(0, 0.7f), health: 12, money: cash, engine: a.F.Engine);
        a.Punch(30f, () => cop.Death);
        Assert.True(cop.Death, $"officer still has {cop.Health} hit points");
        Assert.Equal(0, GamePlay.Score);
        // The object passed in as money has the tag too, so a total of 2 means exactly one drop.
        // The score stays 0 because the kill itself pays nothing; the value is in the cash.
        Assert.Equal(2, a.F.Engine.Scenes.FindAllWithTag("Money").Length);
    }

    [Fact]
    public void Hero_punching_defeats_a_tactical_enemy()
    {
        using var a = new Arena();
        var e = EnemyBuilder.TacticalEnemy(null, EnemyFixture.Street(0, 1.0f), health: 40, engine: a.F.Engine);
        a.Punch(40f, () => e.isDead);
        Assert.True(e.isDead, $"tactical enemy still has {e.health!.CurrentHealth} hit points");
        Assert.Equal(30, GamePlay.Score);
    }
}

public class EnemyClimbRigTests
{
    [Fact]
    public void Enemy_hits_on_the_climb_rig_react_and_cost_health_outside_the_guard()
    {
        using var f = new EnemyFixture(withPlayer: false);
        var hero = PlayerRigBuilder.BuildClimbRig(f.Engine, 0, null, true);
        hero.Transform.Position = EnemyFixture.Street(0, 0);
        var health = hero.AddComponent<HealthSystem>();
        health.MaxHealth = health.CurrentHealth = 10;
        var e = EnemyBuilder.StreetEnemy(null, EnemyFixture.Street(0, 0.8f), engine: f.Engine);
        // With 4 damage a hit, health goes from 10 to 6, then 2, and the third counted swing
        // kills. The swing inside the guard costs nothing, which is why four swings are made.
        e.AttackDamage = 4;
        f.Frames(2);
        e.EnemyAnimator!.Enabled = false;                 // no clip events: the swings below are the only ones
        f.Seconds(1f);
        Assert.Equal(10, health.CurrentHealth);
        var zone = e.AttackCollider[0].AddComponent<EnemyAttackZone>();
        var col = hero.GetComponent<CapsuleCollider>()!;
        // Each swing turns the attack off and on again before reporting the contact, so it counts
        // as a newly opened attack.
        void Swing() { e.FncAttack(false); e.FncAttack(true); zone.OnTriggerEnter(col); }

        f.Seconds(0.5f);                                  // past the wind-up
        Swing();
        Assert.Equal(6, health.CurrentHealth);
        Assert.False(MoveBehaviour.PlayerHitb);
        Swing();                                          // within the 2-s guard: no reaction, no damage
        Assert.Equal(6, health.CurrentHealth);
        // The wait is 105 frames, just over the 2-s guard, so the next swing lands.
        f.Seconds(2.1f);
        Swing(); f.Seconds(2.1f); Swing();
        Assert.True(health.IsDead);
        Assert.True(hero.GetComponent<MoveBehaviour>()!.IsDead);
    }
}
