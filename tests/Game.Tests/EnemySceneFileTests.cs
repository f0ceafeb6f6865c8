/*
 * Checks that enemies survive a round trip through a scene file. One engine builds a road, a
 * player, cash and three kinds of enemy and writes its root objects as JSON into a temporary
 * folder. A second engine installs its modules, loads that scene and runs it for 3 s. The test
 * then compares the enemies' settings and references with what was built, and kills two of them to
 * see that they still score.
 */
using System.Numerics;
using Platform;

// The level builders write enemies into the mission scene file: they must load back whole and fight.
public class EnemySceneFileTests
{
    [Fact]
    public void Enemies_written_to_a_scene_file_load_back_and_fight()
    {
        string json;
        {
            var build = new Engine(1) { ContentRoot = PlayerFixture.ContentRoot() };
            // Sounds are registered before the enemies are built, and again in the loading engine,
            // so that the hit sound can be compared with the bank's entry after loading.
            GameFlowModule.RegisterSounds(build);
            var floor = new GameObject(build, "Road") { Layer = 8 };
            floor.Transform.Position = new Vector3(0, 9.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
            var player = new GameObject(build, "Player") { Tag = "Player", Layer = 9 };
            player.Transform.Position = new Vector3(0, 10, 0);
            var cap = player.AddComponent<CapsuleCollider>();
            cap.Radius = 0.3f; cap.Height = 1.8f; cap.Center = new Vector3(0, 0.9f, 0);
            player.AddComponent<Rigidbody>().IsKinematic = true;
            var cash = new GameObject(build, "Cash") { Tag = "Money" };
            cash.SetActive(false);
            EnemyBuilder.StreetEnemy(null, new Vector3(-6, 10, 0), health: 9, female: true, engine: build).GameObject.Name = "Street";
            EnemyBuilder.PoliceOfficer(null, new Vector3(6, 10, 0), money: cash, engine: build).GameObject.Name = "Cop";
            EnemyBuilder.TacticalEnemy(null, new Vector3(0, 10, 6), health: 33, tactic: ENEMYTACTIC.KEEPCLOSEDISTANCE, engine: build).GameObject.Name = "Tactical";
            // Only root objects are passed in; the enemies are among them because they were built
            // with a null parent.
            json = SceneFileWriter.ToJson(build.Scenes.ActiveScene.RootObjects, "Enemies.json");
        }
        var root = Path.Combine(Path.GetTempPath(), "enemies-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        File.WriteAllText(Path.Combine(root, "Scenes", "Enemies.json"), json);
        try
        {
            var e = new Engine(2);
            var log = new MemorySink();
            e.Log.AddSink(log);
            PhysicsModule.Install(e); AudioModule.Install(e);
            // The scene root is a temporary folder holding nothing but the scene file, so
            // animations have to be pointed at the real content folder.
            AnimationModule.Install(e).RootOverride = Path.Combine(PlayerFixture.ContentRoot(), "Animations");
            SceneFiles.Install(e, root);
            GameFlowModule.RegisterSounds(e);
            GamePlay.Score = 0;
            var loaded = e.Scenes.LoadNow("Enemies");
            Assert.True(loaded != null, string.Join("\n", log.Lines.Select(l => l.Message)));
            for (int i = 0; i < 150; i++) e.Frame(0.02f);
            // The assertion message lists the logged errors, since a component or reference that
            // fails to load may show up only in the log.
            Assert.True(!log.Lines.Any(l => l.Level == LogLevel.Error), string.Join("\n", log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message)));

            var street = GameObject.Find("Street")!.GetComponent<EnemyAI>()!;
            Assert.Equal(9, street.Health);
            Assert.False(street.Male);
            Assert.Same(SoundBank.Get("hit"), street.HitSoundF);
            Assert.All(street.AttackCollider, z => Assert.True(z != null && z.Transform.IsChildOf(street.Transform)));
            // The enemy starts 6 units from the player, so it must cover more than 4.8 units
            // within the 150 frames of 0.02 s.
            Assert.True(Vector3.Distance(street.Transform.Position, new Vector3(0, 10, 0)) < 1.2f, "the street enemy did not close in");
            var cop = GameObject.Find("Cop")!.GetComponent<PoliceMan>()!;
            Assert.Equal("Cash", cop.Money!.Name);
            var tactical = GameObject.Find("Tactical")!.GetComponent<EnemyAIN>()!;
            Assert.Equal(ENEMYTACTIC.KEEPCLOSEDISTANCE, tactical.enemyTactic);
            Assert.Equal(33, tactical.health!.CurrentHealth);
            Assert.True(tactical.targetSpotted);

            street.Health = 0;
            // A damage of 40 exceeds the 33 hit points, so this one hit kills. The frame after it
            // lets the street enemy react to its zero health, and the two kills add 30 each.
            tactical.Hit(new DamageObject(40, null));
            e.Frame(0.02f);
            Assert.Equal(60, GamePlay.Score);
        }
        finally
        {
            // The score is static and would otherwise carry over into later tests, even after a
            // failed assertion.
            GamePlay.Score = 0;
            Directory.Delete(root, true);
        }
    }
}
