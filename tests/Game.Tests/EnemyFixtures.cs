using System.Numerics;
using Platform;

/// <summary>A stand-in for the player's fight rig: counts the hits it takes (and their damage).</summary>
sealed class TestVictim : Component, IDamagable
{
    public readonly List<DamageObject> Hits = new();
    public int Damage => Hits.Sum(h => h.damage);
    public void Hit(DamageObject damage) => Hits.Add(damage);
}

/// <summary>
/// A flat street at height 10 (the enemies' street height band) on the "Environment" layer, the real enemy
/// controllers and clips, and a stand-in player: a kinematic capsule tagged "Player" that records hits. The
/// mission score starts at 0. Runs at 50 frames per second (one physics step a frame).
/// </summary>
sealed class EnemyFixture : IDisposable
{
    public const float Dt = 0.02f;
    public const float StreetY = 10f;
    public readonly Engine Engine = new(5);
    public readonly MemorySink Log = new();
    public readonly GameObject Player;
    public readonly TestVictim Victim;

    public EnemyFixture(bool withPlayer = true)
    {
        Engine.ContentRoot = PlayerFixture.ContentRoot();
        Engine.Log.AddSink(Log);
        PhysicsModule.Install(Engine);
        AnimationModule.Install(Engine);
        AudioModule.Install(Engine);
        var floor = new GameObject(Engine, "Street") { Layer = 8 };
        floor.Transform.Position = new Vector3(0, StreetY - 0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(120, 1, 120);
        GamePlay.Score = 0;
        MoveBehaviour.IsFight = MoveBehaviour.IsFightKick = false;

        Player = new GameObject(Engine, "Player") { Tag = "Player", Layer = 9 };
        Player.Transform.Position = new Vector3(0, StreetY, 0);
        var cap = Player.AddComponent<CapsuleCollider>();
        cap.Radius = 0.3f; cap.Height = 1.8f; cap.Center = new Vector3(0, 0.9f, 0);
        var rb = Player.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        Victim = Player.AddComponent<TestVictim>();
        if (!withPlayer) Player.SetActive(false);
    }

    /// <summary>Where the player stands for a given squared distance along +X from an enemy at <paramref name="enemy"/>.</summary>
    public void PlacePlayer(Vector3 enemy, float d2, float? y = null)
    {
        var p = enemy + new Vector3(MathF.Sqrt(d2), 0, 0);
        if (y is { } h) p.Y = h;
        Player.Transform.Position = p;
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Engine.Frame(Dt); }
    public void Seconds(float s) => Frames((int)MathF.Round(s / Dt));

    public static Vector3 Street(float x, float z) => new(x, StreetY, z);

    public void Dispose()
    {
        MoveBehaviour.IsFight = MoveBehaviour.IsFightKick = false;
        MoveBehaviour.PlayerHitb = true;
        GamePlay.Score = 0;
    }
}
