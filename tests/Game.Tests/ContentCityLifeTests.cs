/*
 * Builds the generated city in a headless engine, adds CityLife and checks the cars and
 * pedestrians it creates. The first frame creates them, and their parts, route points and spacing
 * are checked at once. Their positions are then recorded, and 600 more frames, 10 s of game time,
 * must move each of them by a minimum distance. The mean frame time goes to the test output and is
 * not asserted.
 */
using System.Diagnostics;
using System.Numerics;
using Platform;
using Xunit.Abstractions;

/// <summary>The city's traffic and pedestrians, built by <see cref="CityLife"/> on the generated city.</summary>
public sealed class ContentCityLifeTests
{
    readonly ITestOutputHelper output;
    public ContentCityLifeTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void Cars_drive_the_traffic_loops_and_pedestrians_walk_the_sidewalk_loops()
    {
        var e = new Engine(3);
        PhysicsModule.Install(e);
        var layout = CityContent.Layout();
        var city = CityBuilder.Build(e, layout);
        var life = city.AddComponent<CityLife>();
        // The mesh is baked before the first frame, because that frame creates cars with a
        // NavMeshAgent, which needs a mesh to move on.
        NavigationSystem.Of(e).Bake();
        Assert.Empty(life.BuiltCars);   // nothing before the first frame: a scene file written from a build carries no cars

        e.Frame(1f / 60f);
        Assert.Equal(12, life.BuiltCars.Count);
        Assert.Equal(24, life.BuiltPedestrians.Count);
        var trafficLoops = city.Transform.Find("Traffic")!;
        var walkLoops = city.Transform.Find("Pedestrians")!;
        foreach (var car in life.BuiltCars)
        {
            Assert.Equal(4, car.points.Length);
            // The grandparent of each point must be the Traffic object, which means the point
            // belongs to a loop directly below it.
            Assert.All(car.points, p => Assert.Same(trafficLoops, p.Parent!.Parent));
            // The wheels must be the first four children of the car; a child inserted ahead of
            // them would break this check.
            for (int i = 0; i < 4; i++) Assert.NotNull(car.Transform.GetChild(i).GameObject.GetComponent<wheelRotate>());
            var front = car.GameObject.GetComponents<BoxCollider>().Single(b => b.IsTrigger);
            Assert.True(front.Center.Z > 2f, "the stopping trigger is in front of the car");
            Assert.NotNull(car.GameObject.GetComponent<NavMeshAgent>());
        }
        foreach (var p in life.BuiltPedestrians)
        {
            Assert.True(p.Points.Length >= 4);
            Assert.All(p.Points, q => Assert.Same(walkLoops, q.Parent!.Parent));
            Assert.NotNull(p.GameObject.GetComponentInChildren<Animator>());
        }
        // not two cars on the same spot
        var starts = life.BuiltCars.Select(c => c.Transform.Position).ToList();
        // Starting j at i + 1 compares each pair once, 66 pairs for 12 cars.
        for (int i = 0; i < starts.Count; i++)
            for (int j = i + 1; j < starts.Count; j++) Assert.True(Vector3.Distance(starts[i], starts[j]) > 5f, $"cars {i} and {j} start on top of each other");

        var carFrom = life.BuiltCars.Select(c => c.Transform.Position).ToArray();
        var walkFrom = life.BuiltPedestrians.Select(p => p.Transform.Position).ToArray();
        var sw = Stopwatch.StartNew();
        const int frames = 600;
        for (int i = 0; i < frames; i++) e.Frame(1f / 60f);
        sw.Stop();
        output.WriteLine($"city with 12 cars and 24 pedestrians: {sw.Elapsed.TotalMilliseconds / frames:0.000} ms a frame headless");
        // This is the straight distance between start and end, not the length driven, so a car
        // that had circled back to within 20 units of its start would fail. Changing the frame
        // count or the loops can therefore affect it.
        for (int i = 0; i < carFrom.Length; i++)
            Assert.True(Vector3.Distance(carFrom[i], life.BuiltCars[i].Transform.Position) > 20f, $"car {i} did not drive ({carFrom[i]} -> {life.BuiltCars[i].Transform.Position})");
        for (int i = 0; i < walkFrom.Length; i++)
            Assert.True(Vector3.Distance(walkFrom[i], life.BuiltPedestrians[i].Transform.Position) > 5f, $"pedestrian {i} did not walk");
        Assert.All(life.BuiltCars, c => Assert.InRange(c.Transform.Position.Y, 9.5f, 11f));
    }
}
