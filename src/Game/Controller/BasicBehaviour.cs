using System.Numerics;
using Platform;

/// <summary>
/// The behaviour manager of the hero's climb/run rig. It reads the movement axes every frame, keeps the
/// behaviours that subscribed to it (<see cref="GenericBehaviour"/> subclasses on the same object) and, each
/// physics step, lets exactly one of them move the rigid body: the current behaviour, which is the default
/// one (walking, <see cref="MoveBehaviour"/>) unless another one has overridden it (flying, <see cref="FlyBehaviour"/>).
///
/// Behaviours are known by their behaviour code. <see cref="RegisterDefaultBehaviour"/> names the default;
/// <see cref="RegisterBehaviour"/> makes another behaviour current; <see cref="UnregisterBehaviour"/> hands
/// control back to the default. The manager also keeps the last movement direction (so the body keeps
/// turning toward it after the input stops) and offers the camera transform that movement is relative to.
///
/// Sprinting: the "Sprint" button (left Ctrl, left stick press) while moving, or "Run" while an override
/// (flight) is current. Everything here reads only the input facade and the fixed physics step, so the same
/// input gives the same motion.
/// </summary>
public sealed class BasicBehaviour : Component
{
    /// <summary>The camera movement is relative to (the orbit camera's transform). Found as the main camera when empty.</summary>
    public Transform? playerCamera;
    /// <summary>Turn rate: the body turns toward the movement direction by this factor × the step time (per second).</summary>
    public float turnSmoothing = 12f;
    /// <summary>Name of the sprint button (registered with left Ctrl and the left stick press when missing).</summary>
    public string sprintButton = "Sprint";
    /// <summary>Axis values below this magnitude count as no input.</summary>
    public float moveThreshold = 0.1f;

    [NonSerialized] float h, v;
    [NonSerialized] int currentBehaviour, defaultBehaviour;
    [NonSerialized] bool sprint;
    [NonSerialized] Vector3 lastDirection;
    [NonSerialized] readonly List<GenericBehaviour> behaviours = new();
    [NonSerialized] Rigidbody? rbody;
    [NonSerialized] ThirdPersonOrbitCam? camScript;

    /// <summary>The value of the "Horizontal" axis this frame.</summary>
    public float GetH => h;
    /// <summary>The value of the "Vertical" axis this frame.</summary>
    public float GetV => v;
    public Rigidbody? GetRigidBody => rbody;
    public ThirdPersonOrbitCam? GetCamScript => camScript;
    public IReadOnlyList<GenericBehaviour> Behaviours => behaviours;

    protected override void Awake()
    {
        rbody = GetComponent<Rigidbody>();
        Input.RegisterVirtualButton(sprintButton, KeyCode.LeftControl, KeyCode.RightControl, KeyCode.JoystickButton8);
        ResolveCamera();
    }

    void ResolveCamera()
    {
        if (playerCamera == null)
        {
            var main = Camera.Main;
            if (main != null) playerCamera = main.Transform;
        }
        if (playerCamera != null && camScript == null) camScript = playerCamera.GetComponent<ThirdPersonOrbitCam>();
    }

    protected override void Update()
    {
        h = Input.GetAxis("Horizontal");
        v = Input.GetAxis("Vertical");
        sprint = Input.GetButton(sprintButton) || (currentBehaviour != defaultBehaviour && Input.GetButton("Run"));
        if (playerCamera == null) ResolveCamera();
    }

    protected override void FixedUpdate()
    {
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b.IsActiveAndEnabled && b.behaviourCode == currentBehaviour) { b.LocalFixedUpdate(); break; }
        }
    }

    protected override void LateUpdate()
    {
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b.IsActiveAndEnabled && b.behaviourCode == currentBehaviour) { b.LocalLateUpdate(); break; }
        }
    }

    // ---- behaviours ----------------------------------------------------------------------------

    /// <summary>Adds a behaviour to the list the manager runs from (once).</summary>
    public void SubscribeBehaviour(GenericBehaviour behaviour) { if (!behaviours.Contains(behaviour)) behaviours.Add(behaviour); }

    /// <summary>Names the default behaviour; it also becomes current when nothing else is.</summary>
    public void RegisterDefaultBehaviour(int behaviourCode)
    {
        bool wasDefault = currentBehaviour == defaultBehaviour;
        defaultBehaviour = behaviourCode;
        if (wasDefault || currentBehaviour == 0) currentBehaviour = behaviourCode;
    }

    /// <summary>Makes the behaviour with this code the current one (an override of the default).</summary>
    public void RegisterBehaviour(int behaviourCode)
    {
        if (currentBehaviour == behaviourCode) return;
        currentBehaviour = behaviourCode;
    }

    /// <summary>Hands control back to the default behaviour if this behaviour is current.</summary>
    public void UnregisterBehaviour(int behaviourCode)
    {
        if (currentBehaviour == behaviourCode) currentBehaviour = defaultBehaviour;
    }

    public bool IsCurrentBehaviour(int behaviourCode) => currentBehaviour == behaviourCode;
    public bool IsDefaultBehaviour(int behaviourCode) => defaultBehaviour == behaviourCode;
    /// <summary>The code of the behaviour that runs now (an override, or the default).</summary>
    public int GetCurrentBehaviour => currentBehaviour;
    public int GetDefaultBehaviour => defaultBehaviour;
    /// <summary>True while an override (not the default behaviour) is current.</summary>
    public bool IsOverriding => currentBehaviour != defaultBehaviour;

    public GenericBehaviour? CurrentBehaviourComponent
    {
        get { for (int i = 0; i < behaviours.Count; i++) if (behaviours[i].behaviourCode == currentBehaviour) return behaviours[i]; return null; }
    }

    // ---- movement state ---------------------------------------------------------------------------

    /// <summary>There is movement input on either axis.</summary>
    public bool IsMoving() => MathF.Abs(h) > moveThreshold || MathF.Abs(v) > moveThreshold;
    public bool IsHorizontalMoving() => MathF.Abs(h) > moveThreshold;

    /// <summary>Sprinting: the sprint input is held, the hero moves and the current behaviour allows it.</summary>
    public bool IsSprinting()
    {
        if (!sprint || !IsMoving()) return false;
        var c = CurrentBehaviourComponent;
        return c == null || c.AllowSprint();
    }

    public Vector3 GetLastDirection() => lastDirection;
    public void SetLastDirection(Vector3 direction) => lastDirection = direction;

    /// <summary>Turns the body upright toward the last movement direction (used when the input is small).</summary>
    public void Repositioning()
    {
        if (rbody == null) return;
        var d = new Vector3(lastDirection.X, 0f, lastDirection.Z);
        if (d.LengthSquared() < 1e-8f) return;
        var target = MathUtil.LookRotation(Vector3.Normalize(d));
        rbody.Rotation = Quaternion.Slerp(rbody.Rotation, target, MathUtil.Clamp01(turnSmoothing * Time.DeltaTime));
    }
}
