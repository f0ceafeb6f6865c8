using Platform;

/// <summary>
/// The mission's enemy counter: street enemies and police officers still standing. It is counted
/// at the first defeat, and each later street or police defeat takes one off.
/// Nothing in the mission flow decides on it; the HUD and tools may read it.
/// </summary>
public sealed partial class GamePlay
{
    /// <summary>Street enemies and police officers of the mission that have not been defeated.</summary>
    [NonSerialized] public int EnemyCount = -1;

    /// <summary>Called by a street enemy's or police officer's death.</summary>
    public void DecreaseEnemyCount()
    {
        // first defeat of the mission: count those still standing (the one falling is already dead)
        if (EnemyCount < 0) { CountEnemies(); return; }
        if (EnemyCount > 0) EnemyCount--;
    }

    /// <summary>Counts the live street enemies and police officers in the loaded scenes.</summary>
    public void CountEnemies()
    {
        int n = 0;
        foreach (var e in Engine.Scenes.FindObjectsOfType<StreetEnemyBase>()) if (!e.Death) n++;
        EnemyCount = n;
    }
}
