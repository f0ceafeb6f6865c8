using System.Numerics;
using Platform;

namespace PhysicsTests;

public class NavigationRepathTests
{
    [Fact]
    public void A_destination_moving_every_frame_is_searched_for_a_few_times_a_second_and_still_reached()
    {
        var e = TestWorld.NewEngine();
        TestWorld.Box(e, new Vector3(0, 9.5f, 0), new Vector3(60, 1, 60), layer: 8, name: "street");
        TestWorld.Box(e, new Vector3(0, 11.5f, 0), new Vector3(1, 3, 30), layer: 8, name: "wall");
        NavMesh.Bake();
        var go = new GameObject(e, "chaser");
        go.Transform.Position = new Vector3(-10, 10, 0);
        var agent = go.AddComponent<NavMeshAgent>();
        agent.Speed = 4f; agent.Acceleration = 20f;
        var nav = e.GetSystem<NavigationSystem>()!;

        // the target runs along the far side of the wall, 1 m further every frame: every call is past the tolerance
        long before = nav.PathsComputed + nav.PathsReused;
        for (int i = 0; i < 60; i++)
        {
            agent.SetDestination(new Vector3(10, 10, -20 + i * 0.5f));
            e.Frame(1f / 60f);
        }
        long searches = nav.PathsComputed + nav.PathsReused - before;
        Assert.InRange(searches, 2, 6); // one second of chasing: about one search per interval, not one per frame

        // once the target stops, the agent gets there
        var end = new Vector3(10, 10, 9.5f);
        for (int i = 0; i < 900; i++) { agent.SetDestination(end); e.Frame(1f / 60f); }
        Assert.True(Vector3.Distance(go.Transform.Position, end) < 0.5f, $"ended at {go.Transform.Position}");
    }
}
