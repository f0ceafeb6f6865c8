/*
 * Checks the shipped animation clips and controllers, and the character, vehicle and prop models,
 * inside a real engine. Each test gets a fresh engine and log from Game, so log checks see only
 * what that test caused. The attack tests set animator parameters, step the engine frame by frame
 * and read the calls an EventRecorder on the model collected. Those calls are what open and close
 * the hit windows, so their order matters as much as their presence.
 */
using Platform;

namespace Platform.Animation.Tests;

/// <summary>The game's clip and controller files load cleanly, and the models play them.</summary>
public class ContentTests
{
    /// <summary>
    /// The log sink is added before the animation module is installed, so messages from the
    /// installation are captured too.
    /// </summary>
    static (Engine engine, MemorySink log) Game()
    {
        var e = new Engine(3) { ContentRoot = Rig.ContentRoot() };
        var log = new MemorySink();
        e.Log.AddSink(log);
        AnimationModule.Install(e);
        return (e, log);
    }

    /// <summary>
    /// The cases are read from the folder, so a new clip file directly inside it is tested without
    /// a change here.
    /// </summary>
    public static IEnumerable<object[]> ClipNames() =>
        Directory.GetFiles(Path.Combine(Rig.ContentRoot(), "Animations"), "*.json").Select(f => new object[] { Path.GetFileNameWithoutExtension(f) });

    /// <summary>
    /// Unlike the clips, this list is fixed: a new controller is covered only once its name is
    /// added.
    /// </summary>
    public static IEnumerable<object[]> ControllerNames() =>
        new[] { "Hero", "StreetEnemy", "TacticalEnemy", "Police", "Pedestrian" }.Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Every_clip_file_loads_without_complaint(string name)
    {
        var (e, log) = Game();
        var clip = AnimationLibrary.For(e).GetClip(name);
        Assert.NotNull(clip);
        Assert.True(clip!.Length > 0);
        Assert.NotEmpty(clip.AnimatedBones);
        // Stricter than an error check: a single line of any level, even Info, fails the clip.
        Assert.Empty(log.Lines);
    }

    [Theory]
    [MemberData(nameof(ControllerNames))]
    public void Every_controller_compiles_without_complaint(string name)
    {
        var (e, log) = Game();
        var c = AnimationLibrary.For(e).GetController(name);
        Assert.NotNull(c);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void The_controllers_declare_the_parameters_the_game_sets()
    {
        var (e, _) = Game();
        var lib = AnimationLibrary.For(e);
        var hero = lib.GetController("Hero")!;
        // These names are plain strings, so a renamed parameter would not be caught by the
        // compiler; this check is what reports it.
        foreach (var p in new[] { "Speed", "Jump", "Grounded", "Fly", "StartFly", "Hit", "Death", "Punch", "Kick" }) Assert.NotNull(hero.ParameterType(p));
        Assert.Equal(AnimatorParameterType.Float, hero.ParameterType("Speed"));
        Assert.Equal(AnimatorParameterType.Trigger, hero.ParameterType("StartFly"));
        foreach (var n in new[] { "StreetEnemy", "Police" })
        {
            var c = lib.GetController(n)!;
            Assert.Equal(AnimatorParameterType.Bool, c.ParameterType("Run"));
            Assert.Equal(AnimatorParameterType.Bool, c.ParameterType("KickPunch"));
            Assert.Equal(AnimatorParameterType.Trigger, c.ParameterType("Hit"));
            Assert.Equal(AnimatorParameterType.Trigger, c.ParameterType("Death"));
        }
    }

    [Fact]
    public void Every_model_builds_and_animates_without_errors()
    {
        var (e, log) = Game();
        var models = new List<GameObject>();
        for (int i = 0; i < CharacterModels.HeroSchemes.Length; i++) models.Add(CharacterModels.CreateHero(i, e));
        foreach (var o in Enum.GetValues<EnemyOutfit>()) models.Add(CharacterModels.CreateEnemy(o, e));
        for (int i = 0; i < CharacterModels.PoliceVariantCount; i++) models.Add(CharacterModels.CreatePolice(i, e));
        for (int i = 0; i < CharacterModels.PedestrianVariantCount; i++) models.Add(CharacterModels.CreatePedestrian(i, e));
        foreach (var s in Enum.GetValues<CarStyle>()) models.Add(VehicleModels.CreateCar(s, -1, e));
        foreach (var p in Enum.GetValues<PropKind>()) models.Add(VehicleModels.CreateProp(p, e));
        // 120 frames of 1/60 s make two seconds of animation with all the models in one scene.
        for (int f = 0; f < 120; f++) e.Frame(1 / 60f);
        // Info lines are allowed here, but a warning fails as well as an error.
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
        foreach (var m in models)
        {
            var renderers = m.GetComponentsInChildren<MeshRenderer>();
            Assert.NotEmpty(renderers);
            Assert.All(renderers, r => Assert.True(r.Mesh!.TriangleCount > 0));
        }
        // Picks the first model by the end of its name, so the wheel check needs at least one car
        // whose name ends in "Car"; First throws otherwise.
        var car = models.First(m => m.Name.EndsWith("Car"));
        foreach (var w in new[] { "WheelFL", "WheelFR", "WheelRL", "WheelRR" }) Assert.NotNull(car.Transform.Find(w));
        // same build and outfit share meshes (instancing)
        var a = CharacterModels.CreateEnemy(EnemyOutfit.StreetThug, e).GetComponentsInChildren<MeshRenderer>();
        var b = CharacterModels.CreateEnemy(EnemyOutfit.StreetThug, e).GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(a.Select(r => r.Mesh), b.Select(r => r.Mesh));
        // Zip stops at the shorter list, but the comparison above has already shown both to be
        // equally long. Materials must be the very same object, not just equal.
        Assert.All(a.Zip(b), p => Assert.Same(p.First.Material, p.Second.Material));
    }

    [Fact]
    public void The_hero_punch_and_kick_open_and_close_their_windows_through_events()
    {
        var (e, _) = Game();
        var hero = CharacterModels.CreateHero(0, e);
        var rec = hero.AddComponent<EventRecorder>();
        var anim = hero.GetComponent<Animator>()!;
        for (int f = 0; f < 10; f++) e.Frame(1 / 30f);
        anim.SetTrigger("Punch");
        // 40 frames of 1/30 s are about 1.3 s, in which the window must open and close exactly
        // once; an extra, missing or swapped call changes the recorded list.
        for (int f = 0; f < 40; f++) e.Frame(1 / 30f);
        Assert.Equal(new[] { "PunchPlayer", "PunchPlayerfalse" }, rec.Got.Select(g => g.Name).ToArray());
        // Emptied so that the next comparison sees the kick's calls alone.
        rec.Got.Clear();
        anim.SetTrigger("Kick");
        for (int f = 0; f < 40; f++) e.Frame(1 / 30f);
        Assert.Equal(new[] { "KickPlayer", "KickPlayerfalse" }, rec.Got.Select(g => g.Name).ToArray());
        // Both moves must have returned to the base state by themselves, since no trigger asks for
        // it.
        Assert.Equal("Locomotion", anim.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void The_street_enemy_attacks_with_FncAttack_while_KickPunch_is_set()
    {
        var (e, _) = Game();
        var enemy = CharacterModels.CreateEnemy(EnemyOutfit.GangsterSuit, e);
        var rec = enemy.AddComponent<EventRecorder>();
        var anim = enemy.GetComponent<Animator>()!;
        // A bool stays set, unlike the hero's triggers, so the attack goes on for as long as it is
        // true.
        anim.SetBool("KickPunch", true);
        for (int f = 0; f < 60 * 4; f++) e.Frame(1 / 60f);
        var calls = rec.Got.Where(g => g.Name == "FncAttack").Select(g => (bool)g.Arg!).ToList();
        // Eight calls are four on/off pairs within four simulated seconds.
        Assert.True(calls.Count >= 8);
        // Even positions must be true and odd ones false, so the zone never opens twice without
        // closing in between.
        for (int i = 0; i < calls.Count; i++) Assert.Equal(i % 2 == 0, calls[i]); // on, off, on, off ...
        anim.SetBool("KickPunch", false);
        anim.SetTrigger("Death");
        for (int f = 0; f < 120; f++) e.Frame(1 / 60f);
        Assert.Equal("Death", anim.GetCurrentStateInfo(0).Name);
        var hips = enemy.GetComponent<Skeleton>()!.GetBone(HumanoidBone.Hips)!;
        Assert.InRange(hips.Position.Y, 0.03f, 0.25f); // lying on the ground
    }

    [Fact]
    public void A_hit_that_cuts_an_attack_short_closes_the_attack_zone()
    {
        var (e, _) = Game();
        var enemy = CharacterModels.CreateEnemy(EnemyOutfit.StreetThug, e);
        var rec = enemy.AddComponent<EventRecorder>();
        var anim = enemy.GetComponent<Animator>()!;
        anim.SetBool("KickPunch", true);
        // Stops on the frame where the newest recorded call is an opening one, so the hit below
        // lands in mid-attack. The limit of 200 frames, about 3.3 s, ends the wait if no attack
        // comes.
        for (int f = 0; f < 200 && !(rec.Got.Count > 0 && rec.Got[^1].Arg is true); f++) e.Frame(1 / 60f);
        Assert.Equal(true, rec.Got[^1].Arg); // the fist zone is open now
        // Cleared before the hit so that a new attack does not follow and open the zone again
        // during the ten frames below.
        anim.SetBool("KickPunch", false);
        anim.SetTrigger("Hit");
        for (int f = 0; f < 10; f++) e.Frame(1 / 60f);
        // The newest call was true when the loop ended, so a false here can only have come after
        // the hit.
        Assert.Equal(false, rec.Got.Last(g => g.Name == "FncAttack").Arg);
    }
}
