/*
 * Supplies the animation tests with a humanoid built in code and a component that records the
 * events it is sent. Clips are registered by name through Pose or directly in Clips, Build then
 * compiles a controller against them and creates the model, and Step and AngleX work on the
 * result. Calling those two before Build fails, because the model fields are still null. The
 * static path helpers need no instance and locate the real content folder.
 */
using System.Numerics;
using Platform;

namespace Platform.Animation.Tests;

/// <summary>A small fixture: one engine, one humanoid with an animator, clips built in code.</summary>
sealed class Rig
{
    public readonly Engine Engine = new(1);
    public readonly MemorySink Log = new();
    public readonly Dictionary<string, AnimationClip> Clips = new();
    /// <summary>
    /// Root, Animator and Skeleton are null until Build assigns them; the null! only quiets the
    /// compiler.
    /// </summary>
    public GameObject Root = null!;
    public Animator Animator = null!;
    public Skeleton Skeleton = null!;

    public Rig() => Engine.Log.AddSink(Log);

    /// <summary>A clip holding one bone at a constant X angle (degrees), with optional events.</summary>
    public AnimationClip Pose(string name, HumanoidBone bone, float x, float length = 1f, bool loop = true, params ClipEvent[] events)
    {
        // Two equal keys, at the start and the end, hold the angle over the full length.
        var c = AnimationClip.Create(name, length, loop,
            new Dictionary<HumanoidBone, RotationKey[]> { [bone] = new[] { new RotationKey(0, new Vector3(x, 0, 0)), new RotationKey(length, new Vector3(x, 0, 0)) } },
            events: events);
        // Stored under its name for the lookup in Build; a second clip with the same name replaces
        // the first.
        Clips[name] = c;
        return c;
    }

    public Animator Build(ControllerDefinition def)
    {
        Root = new GameObject(Engine, "Model");
        Skeleton = Skeleton.Build(Root, BodyProportions.Male);
        Animator = Root.AddComponent<Animator>();
        // A name that is not in Clips gives null here instead of an exception, and the engine's
        // log is handed over for messages.
        Animator.Controller = AnimatorController.Compile(def, n => Clips.GetValueOrDefault(n), Engine.Log);
        return Animator;
    }

    /// <summary>
    /// Calls the animator directly and bypasses Engine.Frame, so a test controls the exact time
    /// slices.
    /// </summary>
    public void Step(float dt, int frames = 1) { for (int i = 0; i < frames; i++) Animator.Evaluate(dt); }

    /// <summary>Signed X angle of a bone's local rotation (degrees), for poses made of pure X rotations.</summary>
    public float AngleX(HumanoidBone bone)
    {
        var q = Skeleton.GetBone(bone)!.LocalRotation;
        float a = MathUtil.Angle(Quaternion.Identity, q);
        // Angle has no sign, so it is taken from the quaternion. q and -q are the same rotation,
        // which is why X alone is not enough but X * W is: for -40 degrees X is about -0.34 and W
        // about 0.94, the product is negative and the result is -40.
        return q.X * q.W < 0 ? -a : a;
    }

    public string State(int layer = 0) => Animator.GetCurrentStateInfo(layer).Name;

    public static string RepoRoot()
    {
        // Climbs from the folder of the test binaries until the solution file is found; past the
        // drive's root the parent is null and the method throws.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "VantorHero.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    public static string ContentRoot() => Path.Combine(RepoRoot(), "src", "VantorHero", "Content");
}

/// <summary>Records the events it receives (name, weight, argument).</summary>
public sealed class EventRecorder : Component
{
    public readonly List<(string Name, float Weight, object? Arg, int Frame)> Got = new();
    /// <summary>
    /// Set by the test before each step; it is copied into the entries and does not advance by
    /// itself.
    /// </summary>
    public int Frame;
    /// <summary>
    /// The handlers are found by the event's name, so renaming one breaks delivery without a
    /// compile error.
    /// </summary>
    void Ping(AnimationEvent e) => Got.Add(("Ping", e.Weight, e.Argument, Frame));
    void Pong(AnimationEvent e) => Got.Add(("Pong", e.Weight, e.Argument, Frame));
    /// <summary>
    /// This signature carries no weight, so a fixed 1 is stored to keep the entries alike.
    /// </summary>
    void FncAttack(bool isOn) => Got.Add(("FncAttack", 1, isOn, Frame));
    void PunchPlayer() => Got.Add(("PunchPlayer", 1, null, Frame));
    void PunchPlayerfalse() => Got.Add(("PunchPlayerfalse", 1, null, Frame));
    void KickPlayer() => Got.Add(("KickPlayer", 1, null, Frame));
    void KickPlayerfalse() => Got.Add(("KickPlayerfalse", 1, null, Frame));
    public int Count(string name) => Got.Count(g => g.Name == name);
}
