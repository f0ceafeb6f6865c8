using System.Numerics;
using Platform;

/// <summary>
/// Builds the mission's enemies in code, ready to place in an objective group:
/// <code>
/// EnemyBuilder.StreetEnemy(group.Transform, new Vector3(40, 10, 12), health: 12, female: true);
/// EnemyBuilder.GangsterBoss(group.Transform, pos);
/// EnemyBuilder.PoliceOfficer(group.Transform, pos, money: cashTemplate);
/// EnemyBuilder.TacticalEnemy(group.Transform, pos, tactic: ENEMYTACTIC.KEEPCLOSEDISTANCE);
/// </code>
/// Each is a character model (root facing +Z, feet at the given world position) tagged "Enemy" on the "Enemy"
/// layer with a capsule, a kinematic rigid body (the navigation agent moves it), a navigation agent, an
/// animator, a 3D voice source, a minimap item and two attack zones (fist, foot) in front of it that its attack
/// clips open (<c>FncAttack</c>) and that hurt the player. Built inactive, then activated (it starts with its
/// group: an inactive parent keeps it waiting). The builder returns the behaviour component.
/// </summary>
public static class EnemyBuilder
{
    public const float CapsuleRadius = 0.32f, CapsuleHeight = 1.8f;

    /// <summary>A street enemy (gangster, criminal): four of the hero's hits at 12 hit points.</summary>
    public static EnemyAI StreetEnemy(Transform? parent, Vector3 position, int health = 12, bool female = false, int variant = 0, Engine? engine = null)
    {
        engine ??= Engine.Current;
        var outfit = female ? (variant % 2 == 0 ? EnemyOutfit.StreetFemale : EnemyOutfit.GangsterFemale)
                            : (EnemyOutfit)(((variant % 3) + 3) % 3);
        var root = CharacterModels.CreateEnemy(outfit, engine);
        var ai = Street<EnemyAI>(root, parent, position, health, female, stopping: 0.75f);
        return ai;
    }

    /// <summary>The gangster boss: a heavier, slower-to-fall street enemy that hits harder.</summary>
    public static EnemyAI GangsterBoss(Transform? parent, Vector3 position, int health = 30, Engine? engine = null)
    {
        engine ??= Engine.Current;
        var root = CharacterModels.CreateEnemy(EnemyOutfit.GangsterHeavy, engine);
        root.Name = "GangsterBoss";
        var ai = Street<EnemyAI>(root, parent, position, health, female: false, stopping: 0.75f);
        ai.AttackDamage = 8;
        return ai;
    }

    /// <summary>A police officer: scores nothing, drops <paramref name="money"/> (a cash pickup template) when defeated.</summary>
    public static PoliceMan PoliceOfficer(Transform? parent, Vector3 position, int health = 12, GameObject? money = null, bool female = false, int variant = 0, Engine? engine = null)
    {
        engine ??= Engine.Current;
        var root = CharacterModels.CreatePolice(female ? 1 : (variant % 2 == 0 ? 0 : 2), engine);
        var cop = Street<PoliceMan>(root, parent, position, health, female, stopping: 0.55f);
        cop.Money = money;
        return cop;
    }

    /// <summary>A tactical (template-based) enemy: its <see cref="HealthSystem"/> holds <paramref name="health"/>; the fight rig's attacks hurt it.</summary>
    public static EnemyAIN TacticalEnemy(Transform? parent, Vector3 position, int health = 60, ENEMYTACTIC tactic = ENEMYTACTIC.ENGAGE, Engine? engine = null)
    {
        engine ??= Engine.Current;
        var root = CharacterModels.CreateEnemy(EnemyOutfit.Tactical, engine);
        root.SetActive(false);
        Body(root, parent, position, stopping: 0.1f, out var agent, out _);
        agent.UpdateRotation = false;
        var hs = root.AddComponent<HealthSystem>();
        hs.MaxHealth = health;
        hs.CurrentHealth = health;
        root.AddComponent<UnitAnimator>();
        Voice(root, female: false);
        var ai = root.AddComponent<EnemyAIN>();
        ai.enemyTactic = tactic;
        ai.AttackCollider = Zones(root);
        root.SetActive(true);
        return ai;
    }

    static T Street<T>(GameObject root, Transform? parent, Vector3 position, int health, bool female, float stopping) where T : StreetEnemyBase, new()
    {
        root.SetActive(false);
        Body(root, parent, position, stopping, out _, out _);
        var voice = Voice(root, female);
        var ai = root.AddComponent<T>();
        ai.Health = health;
        ai.Male = !female;
        ai.Female = female;
        ai.HitAudioSource = voice;
        ai.HitSound = ai.HitSoundF = Sound(root.Engine, "hit");
        ai.DeathSound = ai.DeathSoundF = Sound(root.Engine, "death");
        ai.AttackCollider = Zones(root);
        root.SetActive(true);
        return ai;
    }

    static void Body(GameObject root, Transform? parent, Vector3 position, float stopping, out NavMeshAgent agent, out Rigidbody body)
    {
        var engine = root.Engine;
        if (parent != null) root.Transform.SetParent(parent, false);
        root.Transform.Position = position;
        root.Tag = "Enemy";
        int layer = engine.Layers.NameToLayer("Enemy");
        if (layer >= 0) root.Layer = layer;

        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = CapsuleRadius;
        capsule.Height = CapsuleHeight;
        capsule.Center = new Vector3(0f, CapsuleHeight * 0.5f, 0f);
        capsule.Direction = 1;

        body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        body.FreezeRotation = true;

        agent = root.AddComponent<NavMeshAgent>();
        agent.Speed = 0f;
        agent.Acceleration = 40f;
        agent.AngularSpeed = 720f;
        agent.StoppingDistance = stopping;
        agent.Radius = 0.4f;
        agent.Height = CapsuleHeight;

        var item = root.AddComponent<MinimapItem>();
        item.Icon = MinimapIcon.Enemy;
    }

    /// <summary>A synthesised sound through the engine's asset registry ("sound:NAME"), so scene files can name it.</summary>
    static AudioClip? Sound(Engine engine, string name)
    {
        if (!engine.Assets.Contains("sound:" + name)) GameFlowModule.RegisterSounds(engine);
        return engine.Assets.Get<AudioClip>("sound:" + name);
    }

    static AudioSource Voice(GameObject root, bool female)
    {
        var voice = root.AddComponent<AudioSource>();
        voice.PlayOnAwake = false;
        voice.SpatialBlend = 1f;
        voice.MinDistance = 2f;
        voice.MaxDistance = 40f;
        if (female) voice.Pitch = 1.35f;
        return voice;
    }

    /// <summary>The fist zone at chest height and the foot zone at knee height, both in front of the enemy, hidden.</summary>
    static GameObject[] Zones(GameObject root)
    {
        return new[]
        {
            Zone(root, "FistZone", new Vector3(0f, 1.25f, 0.72f), 0.4f),
            Zone(root, "FootZone", new Vector3(0f, 0.6f, 0.72f), 0.42f),
        };
    }

    static GameObject Zone(GameObject root, string name, Vector3 local, float radius)
    {
        var go = new GameObject(root.Engine, name);
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = local;
        var sc = go.AddComponent<SphereCollider>();
        sc.Radius = radius;
        sc.IsTrigger = true;
        go.AddComponent<EnemyAttackZone>();
        go.SetActive(false);
        return go;
    }
}
