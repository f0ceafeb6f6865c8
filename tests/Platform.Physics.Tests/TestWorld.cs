/*
 * Builds the engines and simple objects that the physics tests start from, and provides a
 * component that records physics callbacks. NewEngine comes first, because the scene builders need
 * an engine with physics installed. Tests then add objects, attach a Recorder where callbacks
 * matter, and advance time with Run before reading the counts.
 */
using System.Numerics;

using Platform;

namespace PhysicsTests;

/// <summary>Small scene builders shared by the physics tests.</summary>
internal static class TestWorld
{
    public static Engine NewEngine(MemorySink? log = null)
    {
        // A fixed seed makes engine randomness repeat between runs. The sink is attached before
        // the install so that it can receive messages logged during it.
        var e = new Engine(7);
        if (log != null) e.Log.AddSink(log);
        PhysicsModule.Install(e);
        return e;
    }

    public static void Run(Engine e, int frames, float dt = 0.02f) { for (int i = 0; i < frames; i++) e.Frame(dt); }

    public static GameObject Box(Engine e, Vector3 position, Vector3 size, int layer = 0, string name = "box", Quaternion? rotation = null)
    {
        var go = new GameObject(e, name) { Layer = layer };
        // The pose is set before the collider is added, so the collider starts at its final place.
        // Size goes to the collider and leaves the transform's scale alone.
        go.Transform.Position = position;
        if (rotation is { } r) go.Transform.Rotation = r;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>A 200 x 1 x 200 floor whose top is at <paramref name="top"/>.</summary>
    public static GameObject Ground(Engine e, float top = 0f, int layer = 0) => Box(e, new Vector3(0, top - 0.5f, 0), new Vector3(200, 1, 200), layer, "ground");

    public static CharacterController Controller(Engine e, Vector3 feet, float radius = 0.5f, float height = 2f)
    {
        var go = new GameObject(e, "player");
        go.Transform.Position = feet;
        var cc = go.AddComponent<CharacterController>();
        // Raising the centre by half the height makes the object's position the feet: with height
        // 2 at y 0, the capsule spans 0 to 2.
        cc.Radius = radius; cc.Height = height; cc.Center = new Vector3(0, height / 2, 0);
        return cc;
    }
}

/// <summary>Counts trigger and collision callbacks and remembers the last other collider.</summary>
internal sealed class Recorder : Component, ITriggerHandler, ICollisionHandler
{
    public int Enters, Stays, Exits, CollisionEnters, CollisionStays, CollisionExits;
    /// <summary>
    /// Written on trigger enter, trigger exit and collision enter; the stay callbacks and collision
    /// exit leave it alone. LastTag is taken on trigger enter alone.
    /// </summary>
    public Collider? LastOther;
    public string LastTag = "";
    public Vector3 LastNormal;
    public void OnTriggerEnter(Collider other) { Enters++; LastOther = other; LastTag = other.GameObject.Tag; }
    public void OnTriggerStay(Collider other) => Stays++;
    public void OnTriggerExit(Collider other) { Exits++; LastOther = other; }
    public void OnCollisionEnter(Collision c) { CollisionEnters++; LastOther = c.Collider; LastNormal = c.Contact.Normal; }
    public void OnCollisionStay(Collision c) => CollisionStays++;
    public void OnCollisionExit(Collision c) => CollisionExits++;
}
