using Platform;

/// <summary>
/// A ring checkpoint. Any collider entering uses it up (indicator, minimap icon, object; checkpoint sound); only
/// the player scores (<see cref="PSbool"/>: once). When the mission score is exactly 60 right after a ring, the hint
/// <see cref="InGameDes"/> and the enemies <see cref="Enemy"/> appear.
/// </summary>
public sealed class Rings : Component, ITriggerHandler
{
    public const int RevealScore = 60;

    public GameObject? InGameDes, Enemy;
    public bool PSbool = true;
    public MoveBehaviour? MoveBehaviourScript;

    protected override void Start()
    {
        if (MoveBehaviourScript == null) MoveBehaviourScript = PickupRules.FindMoveBehaviour(this);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (GameObject.IsPendingDestroy) return;
        if (PickupRules.IsPlayer(other) && PSbool) PickupRules.AddScore();
        if (GetComponent<IndicatorScript>() != null) HudLinks.RemoveIndicator(Transform);
        PSbool = false;
        Destroy(GameObject);
        MoveBehaviourScript?.triggerSoundT();
        HudLinks.HideIcon(GameObject);
        if (GamePlay.Score == RevealScore)
        {
            PickupRules.SetActive(InGameDes, true);
            PickupRules.SetActive(Enemy, true);
        }
    }
}

/// <summary>
/// A marker checkpoint. Any collider entering uses it up (indicator, minimap icon, object; checkpoint sound); only
/// the player scores (<see cref="PSbool"/>: once). When the stored level number and the mission score afterwards are
/// one of the pairs of <see cref="Reveals"/>, the hint <see cref="InGameDes"/> and the next marker
/// <see cref="GreenPoint"/> appear.
/// </summary>
public sealed class Particles : Component, ITriggerHandler
{
    public GameObject? InGameDes, GreenPoint;
    public bool PSbool = true;
    public MoveBehaviour? MoveBehaviourScript;

    static readonly (int Level, int Score)[] RevealPairs = { (3, 210), (7, 60), (11, 330), (13, 510), (16, 690), (20, 690) };

    /// <summary>True when passing a marker in <paramref name="level"/> with the score then at <paramref name="score"/> reveals the next one.</summary>
    public static bool Reveals(int level, int score)
    {
        foreach (var (l, s) in RevealPairs) if (l == level && s == score) return true;
        return false;
    }

    protected override void Start()
    {
        if (MoveBehaviourScript == null) MoveBehaviourScript = PickupRules.FindMoveBehaviour(this);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (GameObject.IsPendingDestroy) return;
        if (PickupRules.IsPlayer(other) && PSbool) PickupRules.AddScore();
        PSbool = false;
        HudLinks.RemoveIndicator(Transform);
        Destroy(GameObject);
        MoveBehaviourScript?.triggerSoundT();
        HudLinks.HideIcon(GameObject);
        if (Reveals(Engine.Prefs.GetInt(ProgressKeys.LevelNumber), GamePlay.Score))
        {
            PickupRules.SetActive(InGameDes, true);
            PickupRules.SetActive(GreenPoint, true);
        }
    }
}
