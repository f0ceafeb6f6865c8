/*
 * Builds the world used by the player tests and advances it on demand. The constructor sets the
 * content root and installs the physics, animation and audio modules before PlayerRigBuilder
 * creates the rigs that rely on them. Nothing moves until a test calls Frames, Seconds or Tap, and
 * keys placed in Keys.Held reach the game when the next frame polls the input.
 */
using System.Numerics;
using Platform;

/// <summary>Keys and named buttons under a test's control (held until released).</summary>
sealed class PlayerTestInput : IInputDevice
{
    public readonly HashSet<KeyCode> Held = new();
    public void Poll(int frame, InputState into)
    {
        // The key state is rebuilt from Held at each poll, so a key removed from the set reads as
        // released on the next frame.
        Array.Clear(into.Keys);
        foreach (var k in Held) into.Keys[(int)k] = true;
    }
}

/// <summary>
/// A flat "Environment" floor, the hero's two rigs and the orbit camera built by <see cref="PlayerRigBuilder"/>,
/// the real "Hero" animator controller and clips, and a keyboard. Runs at 60 frames per second.
/// </summary>
sealed class PlayerFixture
{
    public const float Dt = 1f / 60f;
    public readonly Engine Engine = new(11);
    public readonly PlayerTestInput Keys = new();
    public readonly MemorySink Log = new();
    public readonly PlayerRigBuilder.Rigs Rigs;
    public readonly GameObject Floor;

    public GameObject Climb => Rigs.ClimbRig;
    public GameObject Fight => Rigs.FightRig;
    public MoveBehaviour Move => Climb.GetComponent<MoveBehaviour>()!;
    public FlyBehaviour Fly => Climb.GetComponent<FlyBehaviour>()!;
    public BasicBehaviour Manager => Climb.GetComponent<BasicBehaviour>()!;
    public Animator Anim => Climb.GetComponent<Animator>()!;
    public Rigidbody Body => Climb.GetComponent<Rigidbody>()!;

    public static string ContentRoot()
    {
        // Walks up from the test's output folder to the one holding the solution file. Without
        // that file above it, the method throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "VantorHero.slnx"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "src", "VantorHero", "Content");
    }

    public PlayerFixture(bool fightActive = false, int floorLayer = 8)
    {
        Engine.ContentRoot = ContentRoot();
        Engine.Log.AddSink(Log);
        PhysicsModule.Install(Engine);
        AnimationModule.Install(Engine);
        AudioModule.Install(Engine);
        Engine.Input.AddDevice(Keys);
        Floor = new GameObject(Engine, "Floor") { Layer = floorLayer };
        // Half the 1 m thickness below zero, so the walking surface lies at y = 0, where the rigs
        // are placed.
        Floor.Transform.Position = new Vector3(0, -0.5f, 0);
        Floor.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        Rigs = PlayerRigBuilder.BuildAll(Engine, Vector3.Zero, Quaternion.Identity, 0, fightActive);
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Engine.Frame(Dt); }
    /// <summary>
    /// Rounds to whole frames: 1.05 s becomes 63.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Round(s / Dt));
    /// <summary>
    /// Takes two frames, one with the key down and one with it up, so that both changes are seen.
    /// </summary>
    public void Tap(KeyCode k) { Keys.Held.Add(k); Frames(1); Keys.Held.Remove(k); Frames(1); }
    public Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
