using Platform;

/// <summary>
/// The living template-based enemies of one engine, in the order they started. Enemies add themselves
/// when they start and remove themselves when they die; destroyed entries are dropped on the next change.
/// One list per engine (an engine system), so tests and parallel engines never share it.
/// </summary>
public sealed class EnemyManager : IEngineSystem
{
    readonly List<GameObject> enemyList = new();

    /// <summary>The living enemies (read only; use <see cref="AddEnemy"/> and <see cref="RemoveEnemy"/>).</summary>
    public IReadOnlyList<GameObject> Enemies => enemyList;
    public int Count => enemyList.Count;

    /// <summary>The list of <paramref name="engine"/>, created on first use.</summary>
    public static EnemyManager Of(Engine engine) => engine.GetSystem<EnemyManager>() ?? engine.AddSystem(new EnemyManager());

    public void AddEnemy(GameObject enemy)
    {
        if (enemy is null || enemy.IsDestroyed) return;
        Purge();
        if (!enemyList.Contains(enemy)) enemyList.Add(enemy);
    }

    public void RemoveEnemy(GameObject enemy)
    {
        enemyList.Remove(enemy);
        Purge();
    }

    void Purge()
    {
        for (int i = enemyList.Count - 1; i >= 0; i--)
            if (enemyList[i] is null || enemyList[i].IsDestroyed) enemyList.RemoveAt(i);
    }

    public void SceneUnloading(Engine engine, Scene scene)
    {
        for (int i = enemyList.Count - 1; i >= 0; i--)
            if (enemyList[i] is null || enemyList[i].IsDestroyed || enemyList[i].Scene == scene) enemyList.RemoveAt(i);
    }
}
