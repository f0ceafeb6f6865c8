/*
 * Exercises the pickup and zone components by building them in a PickupFixture, firing
 * OnTriggerEnter and reading back the score, reveals and destroyed objects. Some tests call the
 * handler directly, which gives exact control over how often it fires within one frame; others
 * move a body with MoveTo, so the physics step has to find the overlap itself. GamePlay.Score is
 * static and zeroed by the fixture constructor, so a starting score must be set after the fixture
 * is built. Destruction takes effect when a frame runs, hence the Frames call before a null check
 * that follows a direct call. The level 3 test uses a MissionFixture instead, because it needs the
 * mission to end.
 */
using System.Numerics;
using Platform;

// Scoring, once-flags, reveals and clean-up of the mission pickups and zones.
public class PickupScoringTests
{
    /// <summary>
    /// Zones are 2 m boxes, so one placed here spans -1 to 1 on X and Z and 0 to 2 on Y. Walk-in
    /// tests subtract 1 from Y to put the body's origin level with the bottom of the box.
    /// </summary>
    static readonly Vector3 At = new(0, 1, 0);

    /// <summary>A zone of the given kind at <see cref="At"/>; returns the component whose entry scores and the collider that triggers it.</summary>
    static (ITriggerHandler Handler, Collider Other, GameObject Zone) Setup(PickupFixture f, string kind)
    {
        // The two sides of the trigger swap roles between kinds. For "rescue" and "cash" the
        // component sits on the hero and receives the collider of the tagged object; for the other
        // kinds it sits on the zone and receives the hero's capsule. The last tuple item is in
        // both cases the object that must disappear.
        switch (kind)
        {
            case "rescue":
            {
                var rescue = f.Hero.AddComponent<Rescue>();
                var person = f.Zone("Injured", At, "Rescue");
                return (rescue, person.GetComponent<Collider>()!, person);
            }
            case "hospital": { var z = f.Zone("Hospital", At); return (z.AddComponent<Hospital>(), f.HeroCollider, z); }
            case "ring": { var z = f.Zone("Ring", At); return (z.AddComponent<Rings>(), f.HeroCollider, z); }
            case "marker": { var z = f.Zone("Marker", At); return (z.AddComponent<Particles>(), f.HeroCollider, z); }
            case "cash":
            {
                var money = f.Hero.AddComponent<Money>();
                var cash = f.Zone("Cash", At, "Money");
                return (money, cash.GetComponent<Collider>()!, cash);
            }
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [InlineData("rescue")]
    [InlineData("hospital")]
    [InlineData("ring")]
    [InlineData("marker")]
    [InlineData("cash")]
    public void A_pickup_or_zone_scores_30_once_even_when_entered_twice_in_one_step(string kind)
    {
        var f = new PickupFixture();
        var (handler, other, zone) = Setup(f, kind);
        // One frame lets the new components start before their handler is called by hand.
        f.Frames(1);
        handler.OnTriggerEnter(other);
        // No frame runs between the two calls, so the zone still exists and only the component's
        // own memory of the first entry can keep the score at 30 instead of 60.
        handler.OnTriggerEnter(other);
        Assert.Equal(30, GamePlay.Score);
        f.Frames(1);
        // The local still holds a reference, so this comparison can only succeed through the
        // engine's own equality, which treats a destroyed object as null.
        Assert.True(zone == null, "used up");
    }

    [Theory]
    [InlineData("rescue")]
    [InlineData("hospital")]
    [InlineData("ring")]
    [InlineData("marker")]
    [InlineData("cash")]
    public void The_hero_walking_into_a_pickup_or_zone_scores_30(string kind)
    {
        var f = new PickupFixture();
        var (_, _, zone) = Setup(f, kind);
        // The hero starts at x = -50, far from the zone. A score of 0 here shows that the later 30
        // comes from the walk and not from the setup.
        f.Frames(2);
        Assert.Equal(0, GamePlay.Score);
        f.MoveTo(f.Hero, At - new Vector3(0, 1, 0));
        Assert.Equal(30, GamePlay.Score);
        Assert.True(zone == null);
        // Backing off to z = -3 takes the body and its fist clear of the box face at z = -1, so
        // the next move would be a new entry if the zone still existed.
        f.MoveTo(f.Hero, At - new Vector3(0, 1, 3));
        f.MoveTo(f.Hero, At - new Vector3(0, 1, 0));
        Assert.Equal(30, GamePlay.Score);
    }

    [Fact]
    public void Only_the_first_person_picked_up_by_a_rescue_component_scores()
    {
        var f = new PickupFixture();
        var rescue = f.Hero.AddComponent<Rescue>();
        var a = f.Zone("Injured A", At, "Rescue");
        // The second person stands 5 m away, but both are handed to the same Rescue component. Its
        // once-flag therefore spans people: the second is still removed, yet the score stays at
        // 30. Cash differs, as the next test shows.
        var b = f.Zone("Injured B", At + new Vector3(5, 0, 0), "Rescue");
        f.Frames(1);
        rescue.OnTriggerEnter(a.GetComponent<Collider>()!);
        rescue.OnTriggerEnter(b.GetComponent<Collider>()!);
        Assert.Equal(30, GamePlay.Score);
        f.Frames(1);
        Assert.True(a == null && b == null, "both people are taken");
    }

    [Fact]
    public void Every_cash_object_scores_and_spawns_the_collect_effect_above_the_hero()
    {
        var f = new PickupFixture();
        var money = f.Hero.AddComponent<Money>();
        // The effect object acts as a template: it stays inactive and is filtered out of the
        // searches below, so those count spawned copies only.
        var effect = f.Obj("CollectFx", active: false);
        effect.AddComponent<ParticleSystem>();
        money.PS = effect;
        var c1 = f.Zone("Cash 1", At, "Money");
        // With its centre at x = 4 this box begins at x = 3, out of reach while the hero stands at
        // the origin. The first stop can thus collect only "Cash 1".
        var c2 = f.Zone("Cash 2", At + new Vector3(4, 0, 0), "Money");
        var item = c1.AddComponent<MinimapItem>();
        f.Frames(1);
        f.MoveTo(f.Hero, new Vector3(0, 0, 0));
        Assert.Equal(30, GamePlay.Score);
        Assert.False(item.Visible);
        Assert.Same(f.CashClip, f.LastSound);
        var spawned = GameObject.FindObjectsOfType<ParticleSystem>().Where(p => p.GameObject != effect).ToArray();
        Assert.Single(spawned);
        // The effect is expected 2 m above the hero's origin; the 0.2 m tolerance leaves room for
        // small movement during the frames stepped by MoveTo.
        Assert.True(Vector3.Distance(f.Hero.Transform.Position + new Vector3(0, 2, 0), spawned[0].Transform.Position) < 0.2f);
        f.MoveTo(f.Hero, new Vector3(4, 0, 0));
        Assert.Equal(60, GamePlay.Score);
        Assert.True(c1 == null && c2 == null);
        // Converts the lifetime from seconds to frames. The cast drops any fraction, so two extra
        // frames make sure the time has passed. The wait begins after the second pickup, so the
        // first effect has expired as well.
        f.Frames((int)(money.EffectLifetime / PickupFixture.Dt) + 2);
        Assert.DoesNotContain(GameObject.FindObjectsOfType<ParticleSystem>(), p => p.GameObject != effect);
    }

    [Theory]
    [InlineData("ring", "hero", 30)]
    [InlineData("ring", "fist", 30)]
    [InlineData("ring", "enemy", 0)]
    [InlineData("ring", "prop", 0)]
    [InlineData("marker", "hero", 30)]
    [InlineData("marker", "fist", 30)]
    [InlineData("marker", "enemy", 0)]
    [InlineData("marker", "prop", 0)]
    public void Rings_and_markers_are_used_up_by_any_collider_but_score_only_for_the_player(string kind, string who, int score)
    {
        var f = new PickupFixture();
        var (_, _, zone) = Setup(f, kind);
        f.Frames(2);
        // In the "fist" case the hero stops at z = -1.5. The capsule front reaches -1.5 + 0.3 =
        // -1.2, short of the box face at -1, while the fist centre lies at -1.5 + 0.6 = -0.9,
        // inside it. The fist itself is untagged, so the 30 points depend on its being recognised
        // as part of the hero.
        switch (who)
        {
            case "hero": f.MoveTo(f.Hero, new Vector3(0, 0, 0)); break;
            // only the fist hit box (a trigger child of the hero's body) reaches the zone
            case "fist": f.MoveTo(f.Hero, new Vector3(0, 0, -1.5f)); break;
            case "enemy": f.MoveTo(f.Enemy, new Vector3(0, 0, 0)); break;
            case "prop": f.MoveTo(f.Prop, new Vector3(0, 0, 0)); break;
        }
        Assert.True(zone == null, "used up");
        Assert.Equal(score, GamePlay.Score);
        // The checkpoint sound is read from the hero's audio source even when an enemy or a prop
        // used up the zone, so it does not depend on who scored.
        Assert.Same(f.CheckpointClip, f.LastSound);
    }

    [Theory]
    [InlineData(30, true, true)]   // the hero's ring brings the score to 60
    [InlineData(60, false, true)]  // an enemy uses a ring while the score is 60
    [InlineData(0, true, false)]
    [InlineData(60, true, false)]  // 90 afterwards
    [InlineData(30, false, false)]
    [InlineData(90, false, false)]
    public void The_ring_reveal_happens_only_when_the_score_is_exactly_60_after_the_ring(int before, bool byHero, bool reveals)
    {
        var f = new PickupFixture(level: 9);
        var ring = f.Zone("Ring", At).AddComponent<Rings>();
        ring.InGameDes = f.Obj("Hint", active: false);
        ring.Enemy = f.Obj("Enemies", active: false);
        f.Frames(1);
        // Set after the fixture has zeroed the score and just before the entry. The reveal
        // compares the score after any points are added: 30 by the hero becomes 60 and reveals, 60
        // by the hero becomes 90 and does not, and 60 by an enemy stays 60 and does.
        GamePlay.Score = before;
        ring.OnTriggerEnter(byHero ? f.HeroCollider : f.EnemyCollider);
        Assert.Equal(reveals, ring.InGameDes.ActiveSelf);
        Assert.Equal(reveals, ring.Enemy.ActiveSelf);
    }

    /// <summary>
    /// The score that counts is the one after the marker: +30 for the hero, unchanged for an enemy.
    /// Level 3 with 180 gives 210 and reveals, while 150 gives 180 and does not. Level 16 reveals
    /// at 660 + 30 = 690, but level 17 with the same score does not, so both halves of the pair
    /// must match.
    /// </summary>
    [Theory]
    [InlineData(7, 30, true, true)]
    [InlineData(7, 60, false, true)]
    [InlineData(7, 60, true, false)]
    [InlineData(3, 180, true, true)]
    [InlineData(3, 150, true, false)]
    [InlineData(11, 300, true, true)]
    [InlineData(13, 480, true, true)]
    [InlineData(16, 660, true, true)]
    [InlineData(20, 690, false, true)]
    [InlineData(1, 30, true, false)]
    [InlineData(17, 660, true, false)]
    public void A_marker_reveals_the_next_one_only_at_its_level_and_score_pair(int level, int before, bool byHero, bool reveals)
    {
        var f = new PickupFixture(level);
        var marker = f.Zone("Marker", At).AddComponent<Particles>();
        marker.InGameDes = f.Obj("Hint", active: false);
        marker.GreenPoint = f.Obj("Next marker", active: false);
        f.Frames(1);
        GamePlay.Score = before;
        marker.OnTriggerEnter(byHero ? f.HeroCollider : f.EnemyCollider);
        Assert.Equal(reveals, marker.InGameDes.ActiveSelf);
        Assert.Equal(reveals, marker.GreenPoint.ActiveSelf);
    }

    [Fact]
    public void In_level_3_the_mission_completes_at_150_so_the_marker_pair_at_210_never_fires()
    {
        var m = new MissionFixture();
        PhysicsModule.Install(m.Engine);
        var group = m.Groups[2]; // L3
        var hero = new GameObject(m.Engine, "Hero") { Tag = "Player" };
        // Parked 20 m in front of the row, so no marker is entered before the loop begins.
        hero.Transform.Position = new Vector3(0, 0, -20);
        var rb = hero.AddComponent<Rigidbody>(); rb.UseGravity = false;
        hero.AddComponent<CapsuleCollider>().Height = 1.8f;
        var markers = new Particles[7];
        // Seven markers stand 10 m apart, enough for the hero to touch one at a time. All seven
        // would give 7 × 30 = 210, the score at which level 3 has its reveal pair.
        for (int i = 0; i < markers.Length; i++)
        {
            var z = new GameObject(m.Engine, "Marker" + i);
            z.Transform.SetParent(group.Transform, false);
            z.Transform.Position = new Vector3(i * 10, 1, 0);
            var box = z.AddComponent<BoxCollider>(); box.IsTrigger = true; box.Size = new Vector3(2, 2, 2);
            markers[i] = z.AddComponent<Particles>();
        }
        var beacon = new GameObject(m.Engine, "Beacon"); beacon.SetActive(false);
        // The beacon hangs on the seventh marker, the one that would bring the score to 210 if the
        // mission were still running.
        markers[6].GreenPoint = beacon;
        m.Start(3);
        m.Frames(2);
        for (int i = 0; i < markers.Length; i++)
        {
            hero.Transform.Position = new Vector3(i * 10, 0, 0);
            m.Frames(3);
            // Index 4 is the fifth marker: 5 × 30 = 150, the level's target. Once time is frozen,
            // moving the hero onto markers 5 and 6 no longer triggers them.
            if (i == 4) m.RunFor(4f); // the level-complete sequence ends and freezes time
        }
        Assert.Equal(MissionOutcome.Complete, m.Game.Outcome);
        Assert.Equal(150, GamePlay.Score);
        Assert.True(markers[5] != null && markers[6] != null, "markers after the target stay in place");
        Assert.False(beacon.ActiveSelf);
    }

    [Fact]
    public void Using_up_any_pickup_or_zone_removes_its_indicator_and_minimap_icon()
    {
        var f = new PickupFixture();
        var rescue = f.Hero.AddComponent<Rescue>();
        var person = f.Zone("Injured", At, "Rescue");
        person.AddComponent<IndicatorScript>();
        // The hospital gets no IndicatorScript here, yet it is expected among the indicator
        // targets below; its Hospital component is enough. Cash is left out of that check and is
        // tested for its minimap icon only.
        var hospital = f.Zone("Hospital", At + new Vector3(10, 0, 0));
        var zone = hospital.AddComponent<Hospital>();
        var ring = f.Zone("Ring", At + new Vector3(20, 0, 0));
        var rings = ring.AddComponent<Rings>();
        ring.AddComponent<IndicatorScript>();
        var marker = f.Zone("Marker", At + new Vector3(30, 0, 0));
        var particles = marker.AddComponent<Particles>();
        marker.AddComponent<IndicatorScript>();
        var cash = f.Zone("Cash", At + new Vector3(40, 0, 0), "Money");
        var money = f.Hero.AddComponent<Money>();
        var all = new[] { person, hospital, ring, marker, cash };
        var icons = all.Select(g => g.AddComponent<MinimapItem>()).ToArray();
        f.Frames(1);
        foreach (var g in new[] { person, hospital, ring, marker }) Assert.True(f.Indicators.HasTarget(g.Transform), g.Name);

        // within one frame, before the engine destroys anything
        rescue.OnTriggerEnter(person.GetComponent<Collider>()!);
        zone.OnTriggerEnter(f.HeroCollider);
        // An enemy uses the ring, which shows that the indicator and icon are removed even when
        // nobody scores.
        rings.OnTriggerEnter(f.EnemyCollider);
        particles.OnTriggerEnter(f.HeroCollider);
        money.OnTriggerEnter(cash.GetComponent<Collider>()!);
        Assert.Equal(0, f.Indicators.TargetCount);
        Assert.All(icons, i => Assert.False(i.Visible));
    }

    [Fact]
    public void The_rescue_chain_shows_the_hospitals_and_carried_person_then_the_drop_off_reveals_the_next_enemies()
    {
        var f = new PickupFixture();
        var rescue = f.Hero.AddComponent<Rescue>();
        var hospital = f.Zone("Hospital", At + new Vector3(10, 0, 0));
        var zone = hospital.AddComponent<Hospital>();
        zone.hospital = f.Obj("Zone visual", active: false);
        zone.Enemy = f.Obj("Next enemies", active: false);
        zone.DroDes = f.Obj("Drop-off hint", active: false);
        var carried = f.Obj("Carried person", active: false);
        // Rescue and Hospital share this object: the pickup switches it on and the drop-off
        // switches it off again.
        zone.Injured = carried;
        rescue.hospital = hospital;
        // These two and the real hospital start active, so the check after two frames proves that
        // Rescue hides them itself when it starts.
        rescue.hospital2 = f.Obj("Hospital 2");
        rescue.hospital3 = f.Obj("Hospital 3");
        rescue.PickDes = f.Obj("Pickup hint", active: false);
        rescue.Injured = carried;
        // The three markers are active on purpose, so that the pickup has something to switch off.
        rescue.Particles = f.Obj("Marker A"); rescue.particle9 = f.Obj("Marker B"); rescue.particle17 = f.Obj("Marker C");
        var person = f.Zone("Injured", At, "Rescue");
        f.Frames(2);
        Assert.False(hospital.ActiveSelf || rescue.hospital2.ActiveSelf || rescue.hospital3.ActiveSelf);

        f.MoveTo(f.Hero, new Vector3(0, 0, 0));
        Assert.Equal(30, GamePlay.Score);
        Assert.True(f.Log.Contains("ChangeControl"));
        Assert.True(person == null);
        Assert.True(hospital.ActiveSelf && rescue.hospital2.ActiveSelf && rescue.hospital3.ActiveSelf);
        Assert.True(rescue.PickDes.ActiveSelf && carried.ActiveSelf);
        Assert.False(rescue.Particles.ActiveSelf || rescue.particle9.ActiveSelf || rescue.particle17.ActiveSelf);
        Assert.Same(f.CashClip, f.LastSound);
        // The hospital has only just been activated by the pickup; its component needs another
        // frame to start, show its visual and register its indicator.
        f.Frames(1);
        Assert.True(zone.hospital.ActiveSelf, "the zone shows its visual once it starts");
        Assert.True(f.Indicators.HasTarget(hospital.Transform));

        // The box spans x = 9 to 11, so this move makes the delivery, and its 30 points on top of
        // the pickup's give 60.
        f.MoveTo(f.Hero, new Vector3(10, 0, 0));
        Assert.Equal(60, GamePlay.Score);
        Assert.True(hospital == null);
        Assert.True(zone.Enemy.ActiveSelf && zone.DroDes.ActiveSelf);
        Assert.False(carried.ActiveSelf || zone.hospital.ActiveSelf);
        Assert.Same(f.CashClip, f.LastSound);
    }

    [Fact]
    public void Enemies_and_props_neither_pick_up_people_nor_deliver_them()
    {
        var f = new PickupFixture();
        var hospital = f.Zone("Hospital", At);
        hospital.AddComponent<Hospital>();
        f.Frames(1);
        f.MoveTo(f.Enemy, new Vector3(0, 0, 0));
        // The enemy is still in the zone when the prop joins it at z = 0.5, also inside the box.
        // Unlike a ring or marker, the hospital must survive both entries.
        f.MoveTo(f.Prop, new Vector3(0, 0, 0.5f));
        Assert.Equal(0, GamePlay.Score);
        Assert.True(hospital != null);
    }
}
