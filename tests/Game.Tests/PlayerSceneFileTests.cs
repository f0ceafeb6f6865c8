/*
 * Takes the player rigs through a full save and load, then plays them with key presses. One engine
 * builds a floor and the rigs and turns them into JSON; a second engine loads that JSON from a
 * temporary folder, so only what the file holds can reach it. The play steps run on one scene in
 * sequence, each starting from the state the previous one left.
 */
using System.Numerics;
using Platform;

// The rigs are written into the mission scene file by the content builders: they must load back and play.
public class PlayerSceneFileTests
{
    [Fact]
    public void Rigs_written_to_a_scene_file_load_back_and_walk_fly_and_punch()
    {
        string json;
        {
            var build = new Engine(1) { ContentRoot = PlayerFixture.ContentRoot() };
            GameFlowModule.RegisterSounds(build);
            // Layer 8 is the one the walking rig's ground test looks at; on another layer the hero
            // would stand but not count as grounded.
            var floor = new GameObject(build, "Floor") { Layer = 8 };
            // The box is 1 thick, so a centre at -0.5 puts its upper face at height 0, where the
            // rigs are placed.
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
            PlayerRigBuilder.BuildAll(build, Vector3.Zero, Quaternion.Identity, 0);
            json = SceneFileWriter.ToJson(build.Scenes.ActiveScene.RootObjects, "Rigs.json");
        }
        // The random part of the name keeps parallel or repeated runs out of each other's folders.
        var root = Path.Combine(Path.GetTempPath(), "rigs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        File.WriteAllText(Path.Combine(root, "Scenes", "Rigs.json"), json);
        var e = new Engine(2);
        var log = new MemorySink();
        e.Log.AddSink(log);
        PhysicsModule.Install(e); AudioModule.Install(e);
        // Scenes come from the temporary root, which holds no animations, so the clips are pointed
        // at the real content folder.
        AnimationModule.Install(e).RootOverride = Path.Combine(PlayerFixture.ContentRoot(), "Animations");
        SceneFiles.Install(e, root);
        GameFlowModule.RegisterSounds(e);
        var keys = new PlayerTestInput();
        e.Input.AddDevice(keys);
        Assert.NotNull(e.Scenes.LoadNow("Rigs"));
        void Frames(int n) { for (int i = 0; i < n; i++) e.Frame(PlayerFixture.Dt); }
        Frames(30);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        var climb = GameObject.Find(PlayerRigBuilder.ClimbRigName)!;
        var move = climb.GetComponent<MoveBehaviour>()!;
        Assert.NotNull(move.PunchSound);
        keys.Held.Add(KeyCode.W);
        Frames(60);
        Assert.True(climb.Transform.Position.Z > 1.5f, $"at {climb.Transform.Position}");
        keys.Held.Clear();
        keys.Held.Add(KeyCode.J);
        Frames(1);
        keys.Held.Clear();
        bool opened = false;
        // The flag is gathered with OR on each frame, so a fight window that opens and closes
        // again within the 30 frames still counts.
        for (int i = 0; i < 30; i++) { Frames(1); opened |= MoveBehaviour.IsFight; }
        Assert.True(opened);
        keys.Held.Add(KeyCode.F); Frames(1); keys.Held.Clear(); Frames(1);
        var fly = climb.GetComponent<FlyBehaviour>()!;
        Assert.True(climb.GetComponent<BasicBehaviour>()!.IsCurrentBehaviour(fly.behaviourCode));
        Assert.True(fly.flyCollider != null && fly.flyCollider.ActiveSelf);
    }
}
