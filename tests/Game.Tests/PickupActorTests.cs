/*
 * Checks how the hero, enemies and props affect health pickups, hazards, rig markers and traffic,
 * and how vehicles, pedestrians and wheels move. Each test builds its own PickupFixture, adds the
 * component under test and steps a frame or more so that it is set up. Some tests then move actors
 * with MoveTo and let the physics raise the trigger events, while others call the trigger methods
 * directly to control their exact order. Traffic builds the car scene shared by the two vehicle
 * tests, and Point makes the route points.
 */
using System.Numerics;
using Platform;

// Health pickups, hazards, rig switching, traffic and pedestrians.
public class PickupActorTests
{
    /// <summary>
    /// Zones are centred one unit above the ground, while actors are moved to points at y = 0.
    /// </summary>
    static readonly Vector3 At = new(0, 1, 0);

    [Fact]
    public void Health_pickups_raise_the_heros_hit_points_above_the_maximum_once_each()
    {
        var f = new PickupFixture();
        // an enemy's health component comes first in the scene: the pickups still heal the hero
        var boss = new GameObject(f.Engine, "Boss") { Tag = "Enemy" };
        var bossHealth = boss.AddComponent<HealthSystem>();
        // Being first in the scene makes the boss's component the one FindObjectOfType returns, as
        // asserted below; a pickup that took the first match would heal the wrong body.
        boss.Transform.SetAsFirstSibling();
        var hp = f.Hero.AddComponent<HealthSystem>();
        hp.MaxHealth = 100;
        Assert.Same(bossHealth, GameObject.FindObjectOfType<HealthSystem>());

        GameObject Pickup(string name, Vector3 at)
        {
            var z = f.Zone(name, at);
            var visual = new GameObject(f.Engine, "Cross");
            visual.Transform.SetParent(z.Transform, false);
            // HealthC is the object the pickup hides when it is used, which is why its active
            // state tells whether the pickup is empty.
            z.AddComponent<Health>().HealthC = visual;
            return visual;
        }
        var v1 = Pickup("Health 1", At);
        // Six units away, so that standing on one pickup does not touch the other.
        Pickup("Health 2", At + new Vector3(6, 0, 0));
        f.Frames(1);
        Assert.Equal(100, hp.CurrentHealth);

        f.MoveTo(f.Hero, new Vector3(0, 0, 0));
        // A pickup adds 10 and is not capped at MaxHealth: 100 becomes 110 here and 120 after the
        // second one.
        Assert.Equal(110, hp.CurrentHealth);
        Assert.False(v1.ActiveSelf);
        // The hero has to leave the zone and come back, since a new enter event comes only after
        // an exit.
        f.MoveTo(f.Hero, new Vector3(0, 0, -4));
        f.MoveTo(f.Hero, new Vector3(0, 0, 0));
        Assert.Equal(110, hp.CurrentHealth); // an emptied pickup gives nothing
        f.MoveTo(f.Hero, new Vector3(6, 0, 0));
        Assert.Equal(120, hp.CurrentHealth);
        Assert.Equal(100, bossHealth.CurrentHealth);

        f.MoveTo(f.Enemy, new Vector3(0, 0, 0)); // enemies do not use them
        Assert.Equal(120, hp.CurrentHealth);
    }

    [Fact]
    public void A_hazard_gives_the_hero_a_hit_reaction_and_ignores_enemies()
    {
        var f = new PickupFixture();
        f.Zone("Hazard", At).AddComponent<TriggerEnter>();
        f.Frames(2);
        // The enemy goes first because the hero's hit turns the static flag to false; in the other
        // order the enemy's check could not pass.
        f.MoveTo(f.Enemy, new Vector3(0, 0, 0));
        Assert.True(MoveBehaviour.PlayerHitb);
        f.MoveTo(f.Hero, new Vector3(0, 0, 0.5f));
        Assert.False(MoveBehaviour.PlayerHitb);
    }

    /// <summary>
    /// A marker is recognised by its tag or by its name, so the first case relies on the tag and
    /// the other two on the name. The last two share the same marker but switch opposite ways,
    /// which shows that the direction comes from ToFightFighting.
    /// </summary>
    [Theory]
    [InlineData(true, "ChangeControl", "Marker")]
    [InlineData(false, "Untagged", "ChangePlayerToFight")]
    [InlineData(true, "Untagged", "ChangePlayerToFight")]
    public void A_change_marker_switches_the_rigs_in_its_direction_and_is_used_once(bool toFight, string tag, string name)
    {
        var f = new PickupFixture();
        // The rig to be switched on starts hidden and the one to be switched off starts visible,
        // so both must change.
        var fightRig = f.Obj("FightRig", active: !toFight);
        var fightExtra = f.Obj("FightControls", active: !toFight);
        var climbRig = f.Obj("ClimbRig", active: toFight);
        climbRig.Transform.SetPositionAndRotation(new Vector3(3, 0, 4), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        // When switching to fight, this rig starts well away from the climbing rig and must be
        // brought to its position, (3, 0, 4).
        fightRig.Transform.Position = new Vector3(-7, 0, 0);
        if (!toFight) fightRig.Transform.SetPositionAndRotation(new Vector3(3, 0, 4), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        var cc = f.Hero.AddComponent<ChangeControl>();
        cc.ToFightFighting = toFight;
        cc.FightingObj = new[] { fightRig, fightExtra };
        cc.ClimbObj = new[] { climbRig };
        var marker = f.Zone(name, At, tag);
        f.Frames(1);

        cc.OnTriggerEnter(marker.GetComponent<Collider>()!);
        // A call that switches writes the line twice, and a call that does nothing writes it once.
        // That gives 2 here and 3 after the second call below.
        Assert.Equal(2, f.Log.Lines.Count(l => l.Message == "ChangeControl"));
        Assert.Equal(toFight, fightRig.ActiveSelf);
        Assert.Equal(toFight, fightExtra.ActiveSelf);
        Assert.Equal(!toFight, climbRig.ActiveSelf);
        var shown = toFight ? fightRig : climbRig;
        Assert.True(Vector3.Distance(new Vector3(3, 0, 4), shown.Transform.Position) < 1e-4f);
        Assert.False(marker.ActiveSelf);

        // the hidden marker does not switch again
        cc.OnTriggerEnter(marker.GetComponent<Collider>()!);
        Assert.Equal(3, f.Log.Lines.Count(l => l.Message == "ChangeControl"));
    }

    [Fact]
    public void Other_triggers_only_write_the_debug_line_and_collisions_write_colided()
    {
        var f = new PickupFixture();
        var cc = f.Hero.AddComponent<ChangeControl>();
        var fight = f.Obj("FightRig", active: false);
        cc.ToFightFighting = true; cc.FightingObj = new[] { fight }; cc.ClimbObj = new[] { f.Obj("ClimbRig") };
        // Neither the tag nor the name is one that ChangeControl reacts to, so the rigs and the
        // zone must stay as they are.
        var other = f.Zone("Water", At, "Rescue");
        f.Frames(1);
        cc.OnTriggerEnter(other.GetComponent<Collider>()!);
        Assert.Single(f.Log.Lines, l => l.Message == "ChangeControl");
        Assert.False(fight.ActiveSelf);
        Assert.True(other.ActiveSelf);
        ((ICollisionHandler)cc).OnCollisionEnter(null!);
        // The handler was given null, so it must write its line without reading the collision.
        Assert.Contains(f.Log.Lines, l => l.Message == "colided");
    }

    /// <summary>A car with four wheel children and a trigger in front, driving a loop of three points.</summary>
    static (MoveObjects Car, wheelRotate[] Wheels, wheelRotate Parked) Traffic(PickupFixture f)
    {
        // a parked car's wheel is the scene's first wheelRotate
        var parked = f.Obj("Parked car");
        // Created before the car's wheels, so that a scene-wide search meets this wheel first.
        var parkedWheel = new GameObject(f.Engine, "Wheel").AddComponent<wheelRotate>();
        parkedWheel.Transform.SetParent(parked.Transform, false);

        var floor = f.Obj("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        // The box is one unit high and centred at -0.5, so its top is at y = 0, where the car and
        // its route points lie.
        floor.AddComponent<BoxCollider>().Size = new Vector3(80, 1, 80);
        var car = f.Obj("Car");
        car.Transform.Position = new Vector3(0, 0, 0);
        var wheels = new wheelRotate[4];
        for (int i = 0; i < 4; i++)
        {
            var w = new GameObject(f.Engine, "Wheel" + i);
            w.Transform.SetParent(car.Transform, false);
            // Odd and even indices choose the side, and the first two wheels sit at the front:
            // wheel 0 is at x -0.8, z 1.3 and wheel 3 at x 0.8, z -1.3.
            w.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0.35f, i < 2 ? 1.3f : -1.3f);
            wheels[i] = w.AddComponent<wheelRotate>();
        }
        var front = new GameObject(f.Engine, "Front trigger");
        front.Transform.SetParent(car.Transform, false);
        var box = car.AddComponent<BoxCollider>();
        // The trigger reaches from z = 1.5 to 4.5 ahead of the car and from the ground to y = 2.
        box.IsTrigger = true; box.Size = new Vector3(2, 2, 3); box.Center = new Vector3(0, 1, 3);
        car.AddComponent<NavMeshAgent>().Speed = 4f;
        var mo = car.AddComponent<MoveObjects>();
        mo.points = new[] { Point(f, 0, 20), Point(f, 20, 20), Point(f, 20, 0) };
        return (mo, wheels, parkedWheel);
    }

    static Transform Point(PickupFixture f, float x, float z) { var p = f.Obj("P"); p.Transform.Position = new Vector3(x, 0, z); return p.Transform; }

    [Fact]
    public void A_vehicle_stops_for_the_player_and_drives_on_when_he_leaves_while_the_first_found_wheel_stays_still()
    {
        var f = new PickupFixture();
        var (car, wheels, parked) = Traffic(f);
        f.Frames(30);
        // The car's script holds the parked car's wheel, not one of its own four; the checks below
        // depend on this.
        Assert.Same(parked, car.wheelRotateScript);
        Assert.NotNull(car.agent);
        Assert.False(car.agent!.AutoBraking);
        // destPoint is the index of the point after the current target: the car is driving to
        // point 0, and the index has already moved on to 1.
        Assert.Equal(1, car.destPoint);
        var moved = car.Transform.Position;
        Assert.True(moved.Z > 0.3f, $"drives toward the first point, at {moved}");

        // Three units ahead is the centre of the car's trigger box.
        var ahead = car.Transform.Position + new Vector3(0, 0, 3);
        f.MoveTo(f.Hero, ahead);
        Assert.False(car.agent.Enabled);
        Assert.All(wheels, w => Assert.False(w.Enabled));
        // Stopping also switches off the parked wheel held in wheelRotateScript, and driving on
        // does not switch it back on.
        Assert.False(parked.Enabled);
        var stoppedAt = car.Transform.Position;
        var wheelTurn = wheels[0].Transform.LocalRotation;
        f.Frames(30);
        Assert.True(Vector3.Distance(stoppedAt, car.Transform.Position) < 1e-3f, "stands still");
        Assert.Equal(wheelTurn, wheels[0].Transform.LocalRotation);

        // Far outside the trigger, so the exit event lets the car go.
        f.MoveTo(f.Hero, new Vector3(-30, 0, -30));
        Assert.True(car.agent.Enabled);
        Assert.All(wheels, w => Assert.True(w.Enabled));
        Assert.False(parked.Enabled);
        var parkedTurn = parked.Transform.LocalRotation;
        f.Frames(30);
        Assert.True(car.Transform.Position.Z > stoppedAt.Z + 0.3f, "drives on");
        Assert.NotEqual(wheelTurn, wheels[0].Transform.LocalRotation);
        Assert.Equal(parkedTurn, parked.Transform.LocalRotation);
    }

    [Fact]
    public void A_vehicle_waits_until_every_collider_of_a_body_has_left_and_also_stops_for_enemies()
    {
        var f = new PickupFixture();
        var (car, _, _) = Traffic(f);
        // The car needs these frames to find its agent before the trigger methods are called by
        // hand.
        f.Frames(2);
        var colliderOfHero = f.HeroCollider;
        var fist = f.Fist.GetComponent<Collider>()!;
        car.OnTriggerEnter(colliderOfHero);
        car.OnTriggerEnter(fist);
        // Two colliders entered and one has left, so the car must still wait; it drives on when
        // the second one leaves.
        car.OnTriggerExit(fist);
        Assert.False(car.agent!.Enabled);
        car.OnTriggerExit(colliderOfHero);
        Assert.True(car.agent.Enabled);
        car.OnTriggerEnter(f.EnemyCollider);
        Assert.False(car.agent.Enabled);
        car.OnTriggerExit(f.EnemyCollider);
        // A prop in front is ignored, so the agent stays enabled.
        car.OnTriggerEnter(f.Prop.GetComponent<Collider>()!);
        Assert.True(car.agent.Enabled);
    }

    [Fact]
    public void Traffic_and_pedestrians_cycle_their_points()
    {
        var f = new PickupFixture();
        var floor = f.Obj("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(80, 1, 80);
        var walker = f.Obj("Pedestrian");
        walker.AddComponent<NavMeshAgent>().Speed = 6f;
        var human = walker.AddComponent<HumanAI>();
        human.Points = new[] { Point(f, 0, 4), Point(f, 4, 4) };
        var seen = new HashSet<int>();
        // The index is sampled after each frame, because the final value alone would not show that
        // it cycles. With two points, seeing just 0 and 1 also proves that it wraps before
        // reaching 2.
        for (int i = 0; i < 240; i++) { f.Frames(1); seen.Add(human.DestPoint); }
        Assert.Equal(new HashSet<int> { 0, 1 }, seen);
        Assert.InRange(human.DestPoint, 0, 1);

        var car = f.Obj("Car").AddComponent<MoveObjects>();
        car.GotoNextPoint(); // no points, no agent: nothing happens
        // The index stays at 0, so it is not advanced when there is nowhere to go.
        Assert.Equal(0, car.destPoint);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 120f)]
    public void A_wheel_turns_7_degrees_a_frame_whatever_the_frame_time(float dt)
    {
        var f = new PickupFixture();
        var wheel = f.Obj("Wheel").AddComponent<wheelRotate>();
        f.Engine.Frame(dt);
        // Sampled after one frame, so exactly the five frames that follow are measured: 5 × 7 = 35
        // degrees at either frame time.
        var a = wheel.Transform.LocalRotation;
        for (int i = 0; i < 5; i++) f.Engine.Frame(dt);
        var b = wheel.Transform.LocalRotation;
        // The angle between two rotations is twice the arc cosine of their dot product. The
        // absolute value is needed because q and -q are the same rotation, and the clamp because
        // rounding just above 1 would make Acos return NaN.
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * 180f / MathF.PI;
        Assert.Equal(35f, angle, 2);
        // A turn purely about x leaves the y and z parts of the quaternion at zero.
        Assert.True(MathF.Abs(b.Y) < 1e-4f && MathF.Abs(b.Z) < 1e-4f, $"about x: {b}");
    }
}
