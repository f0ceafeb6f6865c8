using Platform;

/// <summary>
/// The street enemy (gangsters, criminals): chases the player over the navigation mesh while the player is
/// on the street or a plaza deck (heights (9, 25), (29, 32), (35, 38)), fights at d² ≤ 1, chases below d² 150,
/// keeps what it does up to d² 500 and idles beyond. Its defeat adds 30 to the mission score, once.
/// </summary>
public sealed class EnemyAI : StreetEnemyBase
{
    /// <summary>The death pays the score only while this is set; cleared by the payment.</summary>
    public bool ScoreAd = true;

    protected override float AttackD2 => 1f;
    protected override float ChaseD2 => 150f;
    protected override bool InHeightBand(float y) => (y > 9f && y < 25f) || (y > 29f && y < 32f) || (y > 35f && y < 38f);

    protected override void OnStarted() => ScoreAd = true;

    protected override void LieDown(CapsuleCollider capsule) => capsule.Direction = 2;

    protected override void OnDefeated()
    {
        if (ScoreAd) EnemyLinks.AddScore();
        ScoreAd = false;
    }
}
