using System.Numerics;
using Platform;

// The hero chosen in the player-choice scene ("pLAYERuNDEX") dresses both rigs when the mission starts.
public class PlayerAppearanceTests
{
    /// <summary>Vertex colours of every mesh under <paramref name="root"/> by path (the rig's model parts only).</summary>
    static Dictionary<string, Vector4[]> Colours(Transform root)
    {
        var d = new Dictionary<string, Vector4[]>();
        void Walk(Transform t, string path)
        {
            for (int i = 0; i < t.ChildCount; i++)
            {
                var c = t.GetChild(i);
                var p = path + "/" + c.GameObject.Name;
                var mr = c.GameObject.GetComponent<MeshRenderer>();
                if (mr?.Mesh != null) d[p] = mr.Mesh.Colors;
                Walk(c, p);
            }
        }
        Walk(root, "");
        return d;
    }

    static Dictionary<string, Vector4[]> Reference(int scheme) => Colours(CharacterModels.CreateHero(scheme, new Engine(3)).Transform);

    static void AssertDressedIn(GameObject rig, int scheme)
    {
        var want = Reference(scheme);
        var have = Colours(rig.Transform);
        Assert.True(want.Count > 10);
        foreach (var (path, colours) in want)
        {
            Assert.True(have.ContainsKey(path), $"{rig.Name}{path} missing");
            Assert.Equal(colours, have[path]);
        }
        Assert.Equal(scheme, rig.GetComponent<HeroAppearance>()!.builtScheme);
    }

    /// <summary>The two rigs (built in scheme 0) written to a scene file and loaded back into an engine whose stored choice is <paramref name="stored"/>.</summary>
    static (Engine e, GameObject climb, GameObject fight, MemorySink log) Mission(int? stored)
    {
        string json;
        {
            var build = new Engine(1) { ContentRoot = PlayerFixture.ContentRoot() };
            GameFlowModule.RegisterSounds(build);
            PlayerRigBuilder.BuildAll(build, Vector3.Zero, Quaternion.Identity, 0);
            json = SceneFileWriter.ToJson(build.Scenes.ActiveScene.RootObjects, "Rigs.json");
        }
        var root = Path.Combine(Path.GetTempPath(), "appearance-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        File.WriteAllText(Path.Combine(root, "Scenes", "Rigs.json"), json);
        var e = new Engine(2);
        var log = new MemorySink();
        e.Log.AddSink(log);
        if (stored is { } s) e.Prefs.SetInt("pLAYERuNDEX", s);
        PhysicsModule.Install(e); AudioModule.Install(e);
        AnimationModule.Install(e).RootOverride = Path.Combine(PlayerFixture.ContentRoot(), "Animations");
        SceneFiles.Install(e, root);
        GameFlowModule.RegisterSounds(e);
        Assert.NotNull(e.Scenes.LoadNow("Rigs"));
        e.Frame(1f / 60f);
        var climb = GameObject.Find(PlayerRigBuilder.ClimbRigName)!;
        var fight = e.Scenes.AllObjects().First(g => g.Name == PlayerRigBuilder.FightRigName && g.Transform.Parent == null);
        return (e, climb, fight, log);
    }

    [Fact]
    public void Stored_index_2_dresses_both_rigs_in_scheme_2()
    {
        var (e, climb, fight, log) = Mission(2);
        AssertDressedIn(climb, 2);
        Assert.False(fight.ActiveSelf);
        fight.SetActive(true);   // the fight rig is dressed before it is first drawn
        AssertDressedIn(fight, 2);
        e.Frame(1f / 60f);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error || l.Level == LogLevel.Warning && l.Message.Contains("appearance"));
        Assert.Same(e, Engine.Current);
        // scheme 2 differs from the saved scheme 0 part by part, so the comparison above can fail
        Assert.NotEqual(Reference(0)["/Hips/Spine/SpineMesh"], Reference(2)["/Hips/Spine/SpineMesh"]);
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData(0, 0)]
    [InlineData(9, 4)]
    [InlineData(-3, 0)]
    public void The_stored_index_is_clamped_and_absent_means_the_first_scheme(int? stored, int scheme)
    {
        var (_, climb, fight, _) = Mission(stored);
        fight.SetActive(true);
        AssertDressedIn(climb, scheme);
        AssertDressedIn(fight, scheme);
    }
}
