/*
 * Checks that DecreaseEnemyCount lowers GamePlay's enemy counter by one per call, from three to
 * two to one, and stops at zero. The third enemy never dies, so the counter follows the calls and
 * not the Death flags alone.
 */
using Platform;

public class FlowEnemyCounterTests
{
    [Fact]
    public void EachStreetDefeatTakesOneOffTheCounter()
    {
        var e = new Engine(1);
        PhysicsModule.Install(e);
        var gp = new GameObject(e, "GameManager").AddComponent<GamePlay>();
        var enemies = new List<StreetEnemyBase>();
        for (int i = 0; i < 3; i++) enemies.Add(new GameObject(e, $"Enemy{i}").AddComponent<EnemyAI>());
        enemies[0].Death = true;            // the first one falls
        gp.DecreaseEnemyCount();
        Assert.Equal(2, gp.EnemyCount);
        enemies[1].Death = true;
        gp.DecreaseEnemyCount();
        Assert.Equal(1, gp.EnemyCount);
        gp.DecreaseEnemyCount(); gp.DecreaseEnemyCount();
        Assert.Equal(0, gp.EnemyCount);     // never below zero
    }
}
