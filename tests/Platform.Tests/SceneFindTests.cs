/*
 * Checks how objects are looked up by name, tag and component type in a scene of about a thousand
 * objects. City builds the same scene for both tests, with one matching object under an inactive
 * root and one under an active block. The first test toggles the two branches to see which match
 * is returned; the second repeats the same searches and requires zero allocated bytes.
 */
using Platform;

public class SceneFindTests
{
    sealed class Marker : Component { }

    static Engine City(out GameObject inactiveBranch)
    {
        var e = new Engine(1);
        for (int i = 0; i < 50; i++)
        {
            var block = new GameObject(e, $"Block{i}");
            for (int j = 0; j < 20; j++) new GameObject(e, $"House{i}_{j}").Transform.SetParent(block.Transform, false);
        }
        // This root is created after Block49, so a depth-first walk in root order reaches the
        // visible target first, although the hidden one is created earlier.
        inactiveBranch = new GameObject(e, "Hidden");
        var hiddenChild = new GameObject(e, "Target") { Tag = "Player" };
        hiddenChild.AddComponent<Marker>();
        hiddenChild.Transform.SetParent(inactiveBranch.Transform, false);
        inactiveBranch.SetActive(false);
        var visible = new GameObject(e, "Target") { Tag = "Player" };
        visible.Transform.SetParent(GameObject.Find("Block49")!.Transform, false);
        visible.AddComponent<Marker>();
        return e;
    }

    [Fact]
    public void Finders_skip_inactive_branches_unless_asked_and_keep_depth_first_order()
    {
        var e = City(out var hidden);
        var found = GameObject.Find("Target")!;
        Assert.Equal("Block49", found.Transform.Parent!.GameObject.Name);
        Assert.Same(found, GameObject.FindWithTag("Player"));
        Assert.Single(GameObject.FindGameObjectsWithTag("Player"));
        Assert.Single(e.Scenes.FindObjectsOfType<Marker>());
        Assert.Equal(2, e.Scenes.FindObjectsOfType<Marker>(includeInactive: true).Length);
        // roots in creation order: Block49's target comes before the hidden one
        Assert.Equal("Block49", e.Scenes.FindObjectOfType<Marker>(includeInactive: true)!.Transform.Parent!.GameObject.Name);
        found.SetActive(false);
        // With the visible target switched off, both matches are inactive, so the search yields
        // null until the Hidden root is activated.
        Assert.Null(GameObject.Find("Target"));
        Assert.Null(e.Scenes.FindObjectOfType<Marker>());
        hidden.SetActive(true);
        Assert.Equal("Hidden", GameObject.Find("Target")!.Transform.Parent!.GameObject.Name);
    }

    [Fact]
    public void Finding_by_name_tag_and_type_allocates_nothing()
    {
        var e = City(out _);
        GameObject.Find("Target"); GameObject.FindWithTag("Player"); e.Scenes.FindObjectOfType<Marker>(); // warm up
        GameObject? a = null; GameObject? b = null; Marker? c = null;
        long bytes = Allocations.SteadyBytes(() =>
        {
            // The results go to captured locals so the assertions below can show that the measured
            // searches found something, not just that they were free.
            for (int i = 0; i < 20; i++) { a = GameObject.Find("Target"); b = GameObject.FindWithTag("Player"); c = e.Scenes.FindObjectOfType<Marker>(); }
        });
        Assert.NotNull(a); Assert.NotNull(b); Assert.NotNull(c);
        Assert.Equal(0, bytes);
    }
}
