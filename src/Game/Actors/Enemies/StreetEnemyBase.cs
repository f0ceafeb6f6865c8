using System.Numerics;
using Platform;

/// <summary>What a street enemy does this frame, from the squared distance to the player and the player's height.</summary>
public enum StreetAction { Idle = 0, KeepPrevious = 1, Chase = 2, Wait = 3, Attack = 4 }

/// <summary>
/// The street fighters' shared behaviour (<see cref="EnemyAI"/>, <see cref="PoliceMan"/>). Every frame: the hit
/// reaction of a player hit that arrived since the last frame; the death once <see cref="Health"/> is used up
/// (agent off, lying collider, "Death" trigger, minimap icon hidden, the object destroyed 5 s later, the
/// controller's enemy counter down, then the kind's own reward); otherwise the decision table of
/// <see cref="Decide"/> by squared distance d² to the player and the player's height y.
/// The two kinds differ only in their bands, the far-away animation and what they leave behind (overrides).
///
/// Attacks are telegraphed: the attack zones (<see cref="AttackCollider"/>, switched by the clip events through
/// <see cref="FncAttack"/>) hurt the player only once the enemy has stood attacking for <see cref="AttackWindUp"/> s,
/// and at most once per opened window; a flinch starts the wind-up again.
/// </summary>
public abstract class StreetEnemyBase : Component, IEnemyAttacker
{
    public Transform? Player;
    public Animator? EnemyAnimator;
    public NavMeshAgent? agent;
    public Rigidbody? EnemyRigdbody;
    public bool once, Death, follow, IsHit;
    public int Health = 12;
    public AudioClip? HitSound, DeathSound, HitSoundF, DeathSoundF;
    public AudioSource? HitAudioSource;
    public bool audiocheck = true;
    public bool Male = true, Female;
    public GameObject? Money;
    public GamePlay? GameplayScript;
    public GameObject[] AttackCollider = new GameObject[2];

    /// <summary>Agent speed while chasing.</summary>
    public float ChaseSpeed = 5f;
    public float AttackWindUp = 0.45f;
    public int AttackDamage = 5;

    /// <summary>Played clips, for subtitles and tests (every hit and death sound, in order).</summary>
    public event Action<AudioClip?>? VoicePlayed;

    [NonSerialized] StreetAction lastAction = StreetAction.Idle;
    [NonSerialized] bool windowOpen, windowHit, kickPunch;
    [NonSerialized] float attackSince, nextPlayerSearch;

    static readonly int RunHash = Animator.StringToHash("Run"), KickPunchHash = Animator.StringToHash("KickPunch");
    static readonly int HitHash = Animator.StringToHash("Hit"), DeathHash = Animator.StringToHash("Death");

    /// <summary>The last decision taken (what the enemy keeps doing in the keep-previous band).</summary>
    public StreetAction LastAction => lastAction;
    public bool AttackWindowOpen => windowOpen;

    // ---- the kind's bands and rewards --------------------------------------------------------------------------
    /// <summary>Attack at d² at or below this.</summary>
    protected abstract float AttackD2 { get; }
    /// <summary>Chase below this d² (above <see cref="AttackD2"/>); keep the previous action from here to <see cref="FarD2"/>.</summary>
    protected abstract float ChaseD2 { get; }
    protected virtual float FarD2 => 500f;
    /// <summary>The height bands (exclusive) in which the enemy chases the player.</summary>
    protected abstract bool InHeightBand(float y);
    /// <summary>The "KickPunch" value far away (d² ≥ the far limit).</summary>
    protected virtual bool FarKickPunch => false;
    /// <summary>Turns the capsule to lie down.</summary>
    protected abstract void LieDown(CapsuleCollider capsule);
    /// <summary>The kind's reward after the common death steps (score or drop).</summary>
    protected abstract void OnDefeated();

    // ---- life cycle -----------------------------------------------------------------------------------------------
    protected override void Start()
    {
        GameplayScript = GamePlay.manager ?? GameObject.FindObjectOfType<GamePlay>();
        Player = GameObject.FindWithTag("Player")?.Transform;
        EnemyAnimator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        agent = GetComponent<NavMeshAgent>();
        EnemyRigdbody = GetComponent<Rigidbody>();
        Death = follow = IsHit = false;
        audiocheck = true;
        OnStarted();
        FncAttack(false);
    }

    /// <summary>Start-up of the kind (after the common part).</summary>
    protected virtual void OnStarted() { }

    protected override void Update()
    {
        // 1. hit reaction
        if (IsHit && !Death)
        {
            SetRun(false); SetKickPunch(false);
            EnemyAnimator?.SetTrigger(HitHash);
            once = false;
            IsHit = false;
            FncAttack(false);
            attackSince = Time.GameTime;
        }
        // 2. death
        if (Health <= 0 && !Death) { Die(); return; }
        // 3. dead: nothing more
        if (Death) return;
        if (Player == null || !Player.GameObject.ActiveInHierarchy) { FindPlayerAgain(); if (Player == null) return; }

        var pp = Player.Position;
        if (agent != null && agent.Enabled) agent.SetDestination(pp);
        float d2 = Vector3.DistanceSquared(Transform.Position, pp);
        var action = Decide(d2, pp.Y);
        Apply(action, pp);
    }

    void FindPlayerAgain()
    {
        if (Time.GameTime < nextPlayerSearch) return;
        nextPlayerSearch = Time.GameTime + 1f;
        var p = GameObject.FindWithTag("Player");
        if (p != null) Player = p.Transform;
    }

    /// <summary>The decision table (bounds exclusive unless stated): d² ≥ far: idle; chase limit ≤ d² &lt; far: keep
    /// the previous action; attack limit &lt; d² &lt; chase limit: chase within a height band, else wait; d² ≤ attack limit: attack.</summary>
    public StreetAction Decide(float d2, float y)
    {
        if (d2 >= FarD2) return StreetAction.Idle;
        if (d2 >= ChaseD2) return StreetAction.KeepPrevious;
        if (d2 > AttackD2) return InHeightBand(y) ? StreetAction.Chase : StreetAction.Wait;
        return StreetAction.Attack;
    }

    void Apply(StreetAction action, Vector3 playerPos)
    {
        switch (action)
        {
            case StreetAction.KeepPrevious:
                return;
            case StreetAction.Idle:
                SetRun(false); SetKickPunch(FarKickPunch); SetSpeed(0f);
                break;
            case StreetAction.Chase:
                SetSpeed(ChaseSpeed); SetRun(true); SetKickPunch(false);
                break;
            case StreetAction.Wait:
                SetSpeed(0f); SetRun(false); SetKickPunch(false);
                break;
            case StreetAction.Attack:
                SetSpeed(0f);
                var d = playerPos - Transform.Position;
                d.Y = 0f;
                if (d.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(d, Vector3.UnitY);
                SetRun(false); SetKickPunch(true);
                break;
        }
        lastAction = action;
    }

    void SetSpeed(float s) { if (agent != null) agent.Speed = s; }
    void SetRun(bool on) => EnemyAnimator?.SetBool(RunHash, on);
    void SetKickPunch(bool on)
    {
        if (on && !kickPunch) attackSince = Time.GameTime;
        if (!on && kickPunch) FncAttack(false);
        kickPunch = on;
        EnemyAnimator?.SetBool(KickPunchHash, on);
    }

    void Die()
    {
        IsHit = false;
        once = Death = true;
        if (agent != null) agent.Enabled = false;
        SetRun(false); SetKickPunch(false);
        FncAttack(false);
        DeathSoundpPlay();
        if (EnemyRigdbody != null) EnemyRigdbody.UseGravity = true;
        var capsule = GetComponent<CapsuleCollider>();
        if (capsule != null) LieDown(capsule);
        EnemyAnimator?.SetTrigger(DeathHash);
        EnemyLinks.HideMinimapIcon(GameObject);
        Enabled = false;
        Destroy(GameObject, 5f);
        EnemyLinks.DecreaseEnemyCounter(GameplayScript);
        OnDefeated();
    }

    // ---- operations -------------------------------------------------------------------------------------------------
    /// <summary>A player's hit arrived (the hit boxes call it before taking the hit points).</summary>
    public virtual void gotHit()
    {
        if (Health <= 0) return;
        IsHit = true;
        once = true;
        if (audiocheck) { Play(HitSound); audiocheck = false; }
    }

    public void HitSoundPlay()
    {
        if (Male) { audiocheck = true; Play(HitSound); }
        else Play(HitSoundF);
    }

    public void DeathSoundpPlay()
    {
        if (Male) { audiocheck = true; Play(DeathSound); }
        else Play(DeathSoundF);
    }

    /// <summary>Animation events of the attack clips: shows or hides both attack zones.</summary>
    public void FncAttack(bool isOn)
    {
        if (isOn && !windowOpen) windowHit = false;
        windowOpen = isOn;
        foreach (var zone in AttackCollider) if (zone != null && !zone.IsDestroyed && zone.ActiveSelf != isOn) zone.SetActive(isOn);
    }

    public bool TryLandHit(GameObject victim, out int damage)
    {
        damage = AttackDamage;
        if (Death || !windowOpen || windowHit || !kickPunch) return false;
        if (Time.GameTime - attackSince < AttackWindUp) return false;
        windowHit = true;
        return true;
    }

    void Play(AudioClip? clip)
    {
        if (HitAudioSource == null || clip == null) return;
        HitAudioSource.PlayOneShot(clip);
        VoicePlayed?.Invoke(clip);
    }
}
