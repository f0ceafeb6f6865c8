/*
 * Checks what an enemy's death changes in a running mission. Mission adds the indicator and the
 * counter probe to the mission root before the level starts, then runs two frames. Each test
 * spawns an enemy, kills it, and reads the score, the counter, the controls or the map icon.
 */
using Platform;

// Enemies inside a mission: the controller's score, LevelLogic, enemy counter and the HUD links.
public class EnemyMissionTests
{
    sealed class CounterProbe : Component
    {
        public int Decreases;
        /// <summary>
        /// This probe is private and implements no interface, so mission code can reach the method
        /// only by its name; renaming it would leave the count at 0.
        /// </summary>
        public void DecreaseEnemyCount() => Decreases++;
    }

    static (MissionFixture m, OffScreenIndicator ind, CounterProbe probe) Mission(int level)
    {
        var m = new MissionFixture();
        m.Engine.ContentRoot = PlayerFixture.ContentRoot();
        PhysicsModule.Install(m.Engine);
        AnimationModule.Install(m.Engine);
        var ind = m.Root.AddComponent<OffScreenIndicator>();
        var probe = m.Root.AddComponent<CounterProbe>();
        m.Start(level);
        m.Frames(2);
        return (m, ind, probe);
    }

    [Fact]
    public void Tactical_enemy_death_scores_runs_level_logic_and_clears_its_indicator_and_icon()
    {
        var (m, ind, _) = Mission(2);
        Assert.True(m.Game.FightingControls[0].ActiveSelf);
        var e = EnemyBuilder.TacticalEnemy(null, EnemyFixture.Street(0, 0), health: 10, engine: m.Engine);
        m.Frames(2);
        Assert.True(ind.HasTarget(e.Transform));
        // The damage equals the enemy's full health, and no frame runs before the checks, so the
        // effects must happen inside Hit.
        e.Hit(new DamageObject(10, null));
        Assert.Equal(30, GamePlay.Score);
        Assert.False(ind.HasTarget(e.Transform));
        Assert.False(e.GetComponent<MinimapItem>()!.Visible);
        // level 2 at a score of 30: back to the run controls
        Assert.True(m.Game.RunningControls[0].ActiveSelf);
        Assert.False(m.Game.FightingControls[0].ActiveSelf);
    }

    [Fact]
    public void Street_enemy_death_lowers_the_enemy_counter_once_and_hides_its_icon()
    {
        var (m, _, probe) = Mission(1);
        var e = EnemyBuilder.StreetEnemy(null, EnemyFixture.Street(0, 0), health: 3, engine: m.Engine);
        m.Frames(2);
        Assert.Same(m.Game, e.GameplayScript);
        // Setting the field runs no death code; the enemy notices it during a later frame. Three
        // frames also give a repeated death the chance to show up as a second decrease.
        e.Health = 0;
        m.Frames(3);
        Assert.Equal(1, probe.Decreases);
        Assert.Equal(30, GamePlay.Score);
        Assert.False(e.GetComponent<MinimapItem>()!.Visible);
    }
}
