/*
 * Checks when trigger and collision callbacks fire, and how often. The scenes put Recorder
 * components on the objects involved, move or drop something, run frames, and compare the counts.
 * Callbacks are counted after frames have run, so a move is followed by Run before the asserts.
 * Setup and MoveTo let the same entry test cover a kinematic crate and a character controller.
 */
using System.Numerics;

using Platform;

namespace PhysicsTests;

public class TriggerTests
{
    /// <summary>
    /// The zone spans -1 to 1 in x and 0 to 2 in y. The mover starts at x = -5, clear of it, so an
    /// early enter would be a false report.
    /// </summary>
    static (Engine e, Recorder zone, GameObject mover, Recorder moverRec) Setup(bool controller)
    {
        var e = TestWorld.NewEngine();
        var zoneGo = TestWorld.Box(e, new Vector3(0, 1, 0), new Vector3(2, 2, 2), name: "zone");
        zoneGo.GetComponent<BoxCollider>()!.IsTrigger = true;
        var zone = zoneGo.AddComponent<Recorder>();
        GameObject mover;
        if (controller) mover = TestWorld.Controller(e, new Vector3(-5, 0, 0)).GameObject;
        else
        {
            mover = new GameObject(e, "crate");
            // The crate's position is its centre, hence y = 1, while the controller's is its feet
            // at y = 0. Both pass through the middle of the zone.
            mover.Transform.Position = new Vector3(-5, 1, 0);
            mover.AddComponent<SphereCollider>().Radius = 0.4f;
            mover.AddComponent<Rigidbody>().IsKinematic = true;
        }
        mover.Tag = "Player";
        var rec = mover.AddComponent<Recorder>();
        return (e, zone, mover, rec);
    }

    static void MoveTo(GameObject go, float x)
    {
        var cc = go.GetComponent<CharacterController>();
        // Move takes a displacement, so the target is turned into a difference: from -5 to 0 it is
        // +5. The crate is simply placed at the target.
        if (cc != null) cc.Move(new Vector3(x - go.Transform.Position.X, 0, 0));
        else go.Transform.Position = new Vector3(x, 1, 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void One_entry_gives_one_enter_and_one_exit_to_both_objects(bool controller)
    {
        var (e, zone, mover, rec) = Setup(controller);
        TestWorld.Run(e, 3);
        Assert.Equal(0, zone.Enters);

        MoveTo(mover, 0);
        TestWorld.Run(e, 10); // stays inside for many steps
        Assert.Equal(1, zone.Enters);
        Assert.Equal(1, rec.Enters);
        // Ten frames ran inside the zone; the bound of 8 leaves room for the frame that reports
        // the enter instead of a stay.
        Assert.True(zone.Stays >= 8);
        Assert.Equal("Player", zone.LastTag);
        Assert.Same(mover, zone.LastOther!.GameObject);
        Assert.Equal(0, zone.Exits);

        MoveTo(mover, 5);
        TestWorld.Run(e, 3);
        Assert.Equal(1, zone.Exits);
        Assert.Equal(1, rec.Exits);

        // Going back in after a finished exit must count as a new entry, bringing the total to 2.
        MoveTo(mover, 0.5f);
        TestWorld.Run(e, 3);
        Assert.Equal(2, zone.Enters);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Destroying_or_deactivating_an_object_inside_sends_its_exit(bool destroy)
    {
        var (e, zone, mover, _) = Setup(false);
        MoveTo(mover, 0);
        TestWorld.Run(e, 2);
        Assert.Equal(1, zone.Enters);
        if (destroy) EngineObject.Destroy(mover); else mover.SetActive(false);
        TestWorld.Run(e, 2);
        Assert.Equal(1, zone.Exits);
        // Further frames show that the exit is sent once and that the removed object does not
        // enter again.
        TestWorld.Run(e, 3);
        Assert.Equal(1, zone.Exits);
        Assert.Equal(1, zone.Enters);
    }

    [Fact]
    public void Static_colliders_do_not_report_each_other_and_solid_bodies_pass_through_triggers()
    {
        var e = TestWorld.NewEngine();
        TestWorld.Ground(e);
        // The zone spans y from -2 to 2 and so overlaps the ground from the start. If static pairs
        // were reported, Enters would be 2 rather than 1.
        var zoneGo = TestWorld.Box(e, new Vector3(0, 0, 0), new Vector3(4, 4, 4), name: "zone");
        zoneGo.GetComponent<BoxCollider>()!.IsTrigger = true;
        var zone = zoneGo.AddComponent<Recorder>();
        // a dynamic ball dropped through the trigger lands on the ground
        var ball = new GameObject(e, "ball");
        ball.Transform.Position = new Vector3(0, 3, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        ball.AddComponent<Rigidbody>();
        TestWorld.Run(e, 120);
        Assert.Equal(1, zone.Enters);                           // the ball, not the ground
        Assert.InRange(ball.Transform.Position.Y, 0.4f, 0.6f); // fell through the volume onto the floor
    }

    [Fact]
    public void Collisions_enter_once_and_exit_when_separated()
    {
        var e = TestWorld.NewEngine();
        var ground = TestWorld.Ground(e).AddComponent<Recorder>();
        var crate = TestWorld.Box(e, new Vector3(0, 2, 0), Vector3.One, name: "crate");
        var body = crate.AddComponent<Rigidbody>();
        var rec = crate.AddComponent<Recorder>();
        // Two seconds are enough for the crate to drop from 2, land, and lie still long enough to
        // collect more than ten stays.
        TestWorld.Run(e, 100);
        Assert.Equal(1, ground.CollisionEnters);
        Assert.Equal(1, rec.CollisionEnters);
        Assert.True(rec.CollisionStays > 10);
        Assert.True(rec.LastNormal.Y > 0.9f, $"normal on the crate points away from the ground: {rec.LastNormal}");
        // Lifting the body to 20 breaks the contact at once, and three frames are too short for it
        // to fall back and touch again.
        body.Position = new Vector3(0, 20, 0);
        TestWorld.Run(e, 3);
        Assert.Equal(1, rec.CollisionExits);
        Assert.Equal(1, ground.CollisionExits);
    }
}
