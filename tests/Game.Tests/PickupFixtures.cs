using System.Numerics;
using Platform;

/// <summary>
/// A physics world with a hero (tagged "Player": rigid body without gravity, capsule, a fist hit box as an
/// untagged trigger child, audio source and a bare <see cref="MoveBehaviour"/> with a cash and a checkpoint
/// clip), an enemy body (tagged "Enemy"), an untagged prop body, and a stand-in mission controller
/// (<see cref="GamePlay.manager"/>, kept inactive) carrying the <see cref="OffScreenIndicator"/>. Bodies are
/// moved by setting their position and stepping frames (60 per second).
/// </summary>
sealed class PickupFixture
{
    public const float Dt = 1f / 60f;
    public readonly Engine Engine = new(5);
    public readonly MemorySink Log = new();
    public readonly GameObject Hero, Fist, Enemy, Prop, Controller;
    public readonly MoveBehaviour Move;
    public readonly OffScreenIndicator Indicators;
    public readonly AudioClip CashClip = AudioClip.Create("cash", new float[64], 1, 22050);
    public readonly AudioClip CheckpointClip = AudioClip.Create("checkpoint", new float[64], 1, 22050);

    public PickupFixture(int level = 1)
    {
        Engine.Log.AddSink(Log);
        PhysicsModule.Install(Engine);
        AudioModule.Install(Engine);
        Engine.Prefs.SetInt(ProgressKeys.LevelNumber, level);
        GamePlay.Score = 0;

        Controller = new GameObject(Engine, "GameManager");
        Controller.SetActive(false);
        GamePlay.manager = Controller.AddComponent<GamePlay>();
        Indicators = Controller.AddComponent<OffScreenIndicator>();

        Hero = Body("Hero", "Player", new Vector3(-50, 1, 0));
        Hero.AddComponent<AudioSource>();
        Move = Hero.AddComponent<MoveBehaviour>();
        Move.MoneySound = CashClip;
        Move.triggerSound = CheckpointClip;
        Fist = new GameObject(Engine, "Fist");
        Fist.Transform.SetParent(Hero.Transform, false);
        Fist.Transform.LocalPosition = new Vector3(0, 0, 0.6f);
        var fs = Fist.AddComponent<SphereCollider>();
        fs.Radius = 0.15f; fs.IsTrigger = true;

        Enemy = Body("Thug", "Enemy", new Vector3(50, 1, 0));
        Prop = Body("Crate", "Untagged", new Vector3(0, 1, 50));
    }

    GameObject Body(string name, string tag, Vector3 at)
    {
        var go = new GameObject(Engine, name) { Tag = tag };
        go.Transform.Position = at;
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.FreezeRotation = true;
        var cap = go.AddComponent<CapsuleCollider>();
        cap.Radius = 0.3f; cap.Height = 1.8f;
        return go;
    }

    /// <summary>A trigger volume (a 2-m box) at <paramref name="at"/>, with an optional tag.</summary>
    public GameObject Zone(string name, Vector3 at, string tag = "Untagged", GameObject? parent = null)
    {
        var go = new GameObject(Engine, name) { Tag = tag };
        if (parent != null) go.Transform.SetParent(parent.Transform, false);
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 2, 2);
        box.IsTrigger = true;
        return go;
    }

    public GameObject Obj(string name, bool active = true)
    {
        var go = new GameObject(Engine, name);
        go.SetActive(active);
        return go;
    }

    /// <summary>Puts <paramref name="body"/> at <paramref name="at"/> (resting) and steps a few frames.</summary>
    public void MoveTo(GameObject body, Vector3 at, int frames = 3)
    {
        body.Transform.Position = at;
        var rb = body.GetComponent<Rigidbody>();
        if (rb != null) rb.Velocity = Vector3.Zero;
        Frames(frames);
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Engine.Frame(Dt); }

    public Collider HeroCollider => Hero.GetComponent<CapsuleCollider>()!;
    public Collider EnemyCollider => Enemy.GetComponent<CapsuleCollider>()!;
    public AudioClip? LastSound => Move.PlayerSource?.Clip;
}
