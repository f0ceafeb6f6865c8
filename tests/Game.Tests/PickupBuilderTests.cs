/*
 * Checks that the objects PickupBuilder makes carry the tags, names, triggers, icons and
 * components that gameplay code looks for, and that a hero can really use them. The first two
 * tests inspect freshly built objects without stepping a frame. The last two attach the collecting
 * side to the hero with AttachToHero, build pickups, step frames so that everything is set up, and
 * then walk the hero into them and read the static GamePlay.Score.
 */
using System.Numerics;
using Platform;

// The built pickups carry what the components and the HUD expect, and work with a hero on the "Player" layer.
public class PickupBuilderTests
{
    [Fact]
    public void Built_pickups_have_their_tags_triggers_icons_and_components()
    {
        var f = new PickupFixture();
        var parent = f.Obj("L1").Transform;
        var cash = PickupBuilder.Cash(parent, new Vector3(0, 0, 10));
        var ring = PickupBuilder.Ring(parent, new Vector3(10, 4, 0), yaw: 90);
        var marker = PickupBuilder.Marker(parent, new Vector3(20, 0, 0));
        var person = PickupBuilder.InjuredPerson(parent, new Vector3(30, 0, 0));
        var hospital = PickupBuilder.HospitalZone(parent, new Vector3(40, 0, 0));
        var health = PickupBuilder.HealthPickup(parent, new Vector3(50, 0, 0));
        var hazard = PickupBuilder.Hazard(parent, new Vector3(60, 0, 0), new Vector3(3, 1, 3));
        var toFight = PickupBuilder.ChangeMarker(parent, new Vector3(70, 0, 0), toFight: true);
        var toClimb = PickupBuilder.ChangeMarker(parent, new Vector3(80, 0, 0), toFight: false);

        Assert.Equal("Money", cash.Tag);
        Assert.Equal("Rescue", person.Tag);
        // The two change markers are told apart differently: the one to fighting by its name, the
        // one to climbing by its tag. Changing either string breaks the switch.
        Assert.Equal("ChangePlayerToFight", toFight.Name);
        Assert.Equal("ChangeControl", toClimb.Tag);
        foreach (var go in new[] { cash, ring.GameObject, marker.GameObject, person, hospital.GameObject, health.GameObject, hazard.GameObject, toFight, toClimb })
        {
            // One trigger among the object's colliders is enough; further colliders may be solid.
            Assert.Contains(go.GetComponents<Collider>(), c => c.IsTrigger);
            Assert.Same(parent, go.Transform.Parent);
        }
        Assert.Equal(MinimapIcon.Cash, cash.GetComponent<MinimapItem>()!.Icon);
        Assert.Equal(MinimapIcon.Ring, ring.GetComponent<MinimapItem>()!.Icon);
        Assert.Equal(MinimapIcon.Marker, marker.GetComponent<MinimapItem>()!.Icon);
        Assert.Equal(MinimapIcon.Injured, person.GetComponent<MinimapItem>()!.Icon);
        Assert.Equal(MinimapIcon.Hospital, hospital.GetComponent<MinimapItem>()!.Icon);
        Assert.Equal(MinimapIcon.Health, health.GetComponent<MinimapItem>()!.Icon);
        foreach (var go in new[] { ring.GameObject, marker.GameObject, person }) Assert.NotNull(go.GetComponent<IndicatorScript>());
        Assert.NotNull(hospital.hospital);
        // The zone's hospital object exists from the start but is hidden.
        Assert.False(hospital.hospital!.ActiveSelf);
        // The pickup is its own HealthC, so using it hides the whole object rather than a child.
        Assert.Same(health.GameObject, health.HealthC);
    }

    [Fact]
    public void A_built_car_has_its_wheels_as_first_four_children_and_a_trigger_in_front()
    {
        var f = new PickupFixture();
        var points = new[] { f.Obj("A").Transform, f.Obj("B").Transform };
        var car = PickupBuilder.Car(null, new Vector3(5, 0, 5), points, CarStyle.Taxi);
        // The wheels must be children 0 to 3, so parts added to the car have to come after them.
        // The count of 4 below rules out a wheel anywhere else in the car.
        for (int i = 0; i < 4; i++)
            Assert.NotNull(car.Transform.GetChild(i).GameObject.GetComponent<wheelRotate>());
        Assert.Equal(4, car.GetComponentsInChildren<wheelRotate>().Length);
        var trigger = car.GetComponent<BoxCollider>()!;
        // The car faces +z, so a centre beyond 2 puts the trigger in front of it.
        Assert.True(trigger.IsTrigger && trigger.Center.Z > 2f);
        Assert.NotNull(car.GetComponent<NavMeshAgent>());
        // The car keeps the caller's array itself, not a copy, so later changes to the array reach
        // its route.
        Assert.Same(points, car.points);
        var walker = PickupBuilder.Pedestrian(null, Vector3.Zero, points, 2);
        Assert.NotNull(walker.GetComponent<NavMeshAgent>());
    }

    [Fact]
    public void A_hero_on_the_player_layer_collects_built_cash_rings_and_markers()
    {
        var f = new PickupFixture();
        // The built pickups must also react to a hero who is not on the default layer.
        f.Hero.Layer = f.Engine.Layers.NameToLayer("Player");
        var effect = PickupBuilder.CollectEffect(null);
        PickupBuilder.AttachToHero(f.Hero, effect);
        PickupBuilder.Cash(null, new Vector3(0, 0, 10));
        PickupBuilder.Ring(null, new Vector3(10, 1.5f, 0));
        PickupBuilder.Marker(null, new Vector3(20, 0, 0));
        // The pickups stand at least 10 units apart along the hero's stops, so one move collects
        // one item.
        f.Frames(2);
        f.MoveTo(f.Hero, new Vector3(0, 0, 10));
        f.MoveTo(f.Hero, new Vector3(10, 0, 0));
        f.MoveTo(f.Hero, new Vector3(20, 0, 0));
        // 90 is the sum for the cash, the ring and the marker, so a missed or doubled pickup
        // changes it.
        Assert.Equal(90, GamePlay.Score);
    }

    [Fact]
    public void The_carried_person_rides_on_the_hero_hidden_until_a_pickup()
    {
        var f = new PickupFixture();
        var carried = PickupBuilder.CarriedPerson(f.Hero.Transform);
        Assert.Same(f.Hero.Transform, carried.Transform.Parent);
        Assert.False(carried.ActiveSelf);
        // A null effect is accepted; the hero then collects without one.
        var rescue = PickupBuilder.AttachToHero(f.Hero, null);
        // The rescue component has to know the carried figure before the pickup, since it is what
        // switches the figure on.
        rescue.Injured = carried;
        PickupBuilder.InjuredPerson(null, new Vector3(0, 0, 8));
        f.Frames(2);
        f.MoveTo(f.Hero, new Vector3(0, 0, 8));
        Assert.True(carried.ActiveSelf);
        // Picking up the injured person is worth 30 by itself, with no delivery to a hospital.
        Assert.Equal(30, GamePlay.Score);
    }
}
