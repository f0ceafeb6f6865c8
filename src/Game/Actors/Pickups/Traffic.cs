using Platform;

/// <summary>
/// A vehicle driving a loop of waypoints on the navigation mesh. Its trigger (in front of it) stops it while the
/// player or an enemy is inside: the wheels (<see cref="wheelRotate"/> on its first four children), the scene's
/// first-found wheel <see cref="wheelRotateScript"/> and the agent are switched off, and all but that first-found
/// wheel come back when the last such collider has left (the agent heads for the same waypoint again). The agent does not brake at waypoints; the next one is
/// taken when less than 0.5 m is left.
/// </summary>
public sealed class MoveObjects : Component, ITriggerHandler
{
    public const float ArriveDistance = 0.5f;
    public const int WheelCount = 4;

    public Transform[] points = Array.Empty<Transform>();
    public int destPoint;
    public NavMeshAgent? agent;
    public wheelRotate? wheelRotateScript;

    // colliders of the player or enemies inside the trigger (a body brings several)
    [NonSerialized] readonly List<Collider> blockers = new(4);

    public int BlockerCount => blockers.Count;

    protected override void Start()
    {
        wheelRotateScript = GameObject.FindObjectOfType<wheelRotate>();
        if (agent == null) agent = GetComponent<NavMeshAgent>();
        if (agent != null) agent.AutoBraking = false;
        else Log.Warning($"MoveObjects on '{Transform.Path}' has no navigation agent; the vehicle stays put");
        GotoNextPoint();
    }

    /// <summary>Sends the agent to the next waypoint of the loop.</summary>
    public void GotoNextPoint()
    {
        if (points.Length == 0 || agent == null) return;
        var p = points[destPoint % points.Length];
        if (p != null) agent.SetDestination(p.Position);
        destPoint = (destPoint + 1) % points.Length;
    }

    protected override void Update()
    {
        if (agent != null && agent.Enabled && !agent.PathPending && agent.RemainingDistance < ArriveDistance) GotoNextPoint();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!Stops(other) || blockers.Contains(other)) return;
        blockers.Add(other);
        if (blockers.Count > 1) return;
        SetWheels(false);
        if (wheelRotateScript != null) wheelRotateScript.Enabled = false;
        if (agent != null) agent.Enabled = false;
    }

    public void OnTriggerExit(Collider other)
    {
        if (!blockers.Remove(other) || blockers.Count > 0) return;
        SetWheels(true);
        if (agent == null) return;
        agent.Enabled = true;
        // a disabled agent forgets its path: head for the same waypoint again
        if (points.Length > 0)
        {
            var p = points[(destPoint + points.Length - 1) % points.Length];
            if (p != null) agent.SetDestination(p.Position);
        }
    }

    static bool Stops(Collider other) => PickupRules.IsTagged(other, PickupRules.PlayerTag) || PickupRules.IsTagged(other, PickupRules.EnemyTag);

    void SetWheels(bool on)
    {
        int n = Math.Min(WheelCount, Transform.ChildCount);
        for (int i = 0; i < n; i++)
        {
            var w = Transform.GetChild(i).GameObject.GetComponent<wheelRotate>();
            if (w != null) w.Enabled = on;
        }
    }
}

/// <summary>A pedestrian walking a loop of waypoints; the next one is taken when less than 0.7 m is left.</summary>
public sealed class HumanAI : Component
{
    public const float ArriveDistance = 0.7f;

    public Transform[] Points = Array.Empty<Transform>();
    public int DestPoint;
    public NavMeshAgent? agent;
    [NonSerialized] Animator? animator;

    protected override void Start()
    {
        animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        if (agent == null) agent = GetComponent<NavMeshAgent>();
        if (agent == null) Log.Warning($"HumanAI on '{Transform.Path}' has no navigation agent; the pedestrian stays put");
        NextPoint();
    }

    /// <summary>Sends the agent to the next waypoint of the loop.</summary>
    public void NextPoint()
    {
        if (Points.Length == 0 || agent == null) return;
        var p = Points[DestPoint % Points.Length];
        if (p != null) agent.SetDestination(p.Position);
        DestPoint = (DestPoint + 1) % Points.Length;
    }

    protected override void Update()
    {
        if (agent != null && agent.Enabled && !agent.PathPending && agent.RemainingDistance < ArriveDistance) NextPoint();
    }
}

/// <summary>A wheel spinner: 7 degrees about its local x axis every frame (not scaled by the frame time).</summary>
public sealed class wheelRotate : Component
{
    public const float DegreesPerFrame = 7f;

    protected override void Update() => Transform.Rotate(new System.Numerics.Vector3(DegreesPerFrame, 0f, 0f));
}
