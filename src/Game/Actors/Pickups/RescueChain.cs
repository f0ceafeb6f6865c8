using Platform;

/// <summary>
/// Picking up an injured person: on the player. The drop-off zones (<see cref="hospital"/>, <see cref="hospital2"/>,
/// <see cref="hospital3"/>) stay hidden until the first object tagged "Rescue" is touched; then they appear with the
/// hint <see cref="PickDes"/> and the carried-person visual <see cref="Injured"/>, the pickup markers
/// (<see cref="Particles"/>, <see cref="particle9"/>, <see cref="particle17"/>) go, and the injured person is taken
/// off the map and the indicators and destroyed. Only the first pickup scores (<see cref="ScoreBool"/>).
/// </summary>
public sealed class Rescue : Component, ITriggerHandler
{
    public GameObject? hospital, hospital2, hospital3, PickDes, Injured, Particles, particle9, particle17;
    public bool ScoreBool = true;
    public MoveBehaviour? MoveBehaviourScript;

    protected override void Start()
    {
        if (MoveBehaviourScript == null) MoveBehaviourScript = PickupRules.FindMoveBehaviour(this);
        ScoreBool = true;
        PickupRules.SetActive(hospital, false);
        PickupRules.SetActive(hospital2, false);
        PickupRules.SetActive(hospital3, false);
    }

    public void OnTriggerEnter(Collider other)
    {
        Log.Info("ChangeControl");
        var person = other.GameObject;
        if (person.Tag != PickupRules.RescueTag || person.IsPendingDestroy) return;
        if (ScoreBool) PickupRules.AddScore();
        ScoreBool = false;
        PickupRules.SetActive(PickDes, true);
        PickupRules.SetActive(hospital, true);
        PickupRules.SetActive(hospital2, true);
        PickupRules.SetActive(hospital3, true);
        PickupRules.SetActive(Injured, true);
        PickupRules.SetActive(Particles, false);
        PickupRules.SetActive(particle9, false);
        PickupRules.SetActive(particle17, false);
        HudLinks.RemoveIndicator(person.Transform);
        HudLinks.HideIcon(person);
        Destroy(person);
        MoveBehaviourScript?.MoneySoundE();
    }
}

/// <summary>
/// A hospital drop-off zone: shown by <see cref="Rescue"/> after a pickup, with an off-screen indicator. When the
/// player enters, it scores once (<see cref="ScoreBoolt"/>), reveals the next enemies <see cref="Enemy"/> and hint
/// <see cref="DroDes"/>, turns the zone visual <see cref="hospital"/> and the carried-person visual <see cref="Injured"/>
/// off and removes itself (indicator, minimap icon, object).
/// </summary>
public sealed class Hospital : Component, ITriggerHandler
{
    public GameObject? hospital, Injured, Enemy, DroDes;
    public bool ScoreBoolt = true;
    public MoveBehaviour? MoveBehaviourScript;

    protected override void Start()
    {
        HudLinks.AddIndicator(Transform);
        if (MoveBehaviourScript == null) MoveBehaviourScript = PickupRules.FindMoveBehaviour(this);
        ScoreBoolt = true;
        PickupRules.SetActive(hospital, true);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!PickupRules.IsPlayer(other) || GameObject.IsPendingDestroy) return;
        if (ScoreBoolt) PickupRules.AddScore();
        ScoreBoolt = false;
        MoveBehaviourScript?.triggerSoundT();
        PickupRules.SetActive(Enemy, true);
        PickupRules.SetActive(DroDes, true);
        PickupRules.SetActive(hospital, false);
        PickupRules.SetActive(Injured, false);
        HudLinks.RemoveIndicator(Transform);
        Destroy(GameObject);
        HudLinks.HideIcon(GameObject);
        MoveBehaviourScript?.MoneySoundE();
    }
}
