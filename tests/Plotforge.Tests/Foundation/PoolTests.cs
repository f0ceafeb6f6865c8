/*
 * Checks how PoolManager hands out copies of a template. Pick finds the pool by the template's
 * InstanceId, fills it on first use, activates an idle instance and adds one when none is idle. A
 * PoolObject on the template sets the initial count and the time after which an instance goes idle
 * again.
 */
using Platform;
using Plotforge.Pool;

namespace Plotforge.Tests.Foundation;

public class PoolTests
{
    [Fact]
    public void FirstPickFillsTwentyAndReturnsTheLastThenAddsA21st()
    {
        var e = new Engine();
        var template = new GameObject(e, "Bullet");
        var manager = PoolManager.Instance!;

        var first = manager.Pick(template)!;
        var data = manager.pool[template.InstanceId];
        Assert.Equal(20, data.instances.Count);
        Assert.Same(data.instances[19], first);
        Assert.True(first.ActiveSelf);
        Assert.Equal(19, data.instances.Count(i => !i.ActiveSelf));
        Assert.False(template.ActiveSelf);
        Assert.Same(manager.Transform, data.container.Parent);
        Assert.Equal("Bullet", data.container.GameObject.Name);
        Assert.Same(data.container, first.Transform.Parent);

        // One instance is already out, so 19 more picks use up the twenty and the next one has to
        // grow the pool.
        for (int i = 0; i < 19; i++) manager.Pick(template);
        Assert.All(data.instances, i => Assert.True(i.ActiveSelf));
        var extra = manager.Pick(template)!;
        Assert.Equal(21, data.instances.Count);
        Assert.Same(data.instances[20], extra);
        Assert.True(extra.ActiveSelf);
    }

    [Fact]
    public void InstanceReturnsAfterItsDurationAndIsReusedNext()
    {
        var e = new Engine();
        var template = new GameObject(e, "Spark");
        var po = template.AddComponent<PoolObject>();
        po.initCount = 3;
        po.duration = 0.5f;
        var manager = PoolManager.Instance!;
        var a = manager.Pick(template)!;
        var b = manager.Pick(template)!;
        Assert.NotSame(a, b);
        // At 0.02 per frame the duration of 0.5 takes about 25 frames; the limit of 30 leaves some
        // slack.
        for (int i = 0; i < 30 && a.ActiveSelf; i++) e.Frame(0.02f);
        Assert.False(a.ActiveSelf);
        Assert.InRange(e.Time.GameTime, 0.49f, 0.6f);
        var c = manager.Pick(template)!;
        Assert.Same(a, c); // the one that returned is reused first
        Assert.True(c.ActiveSelf);
    }

    [Fact]
    public void DestroyedEntriesAreDroppedOnTheNextPick()
    {
        var e = new Engine();
        var template = new GameObject(e, "Crate");
        template.AddComponent<PoolObject>().initCount = 2;
        var manager = PoolManager.Instance!;
        manager.Pick(template);
        var data = manager.pool[template.InstanceId];
        // The first pick took the last of the two, so this destroys the idle one. The next pick
        // drops the dead entry, finds nothing idle and adds a new instance, which brings the count
        // back to 2.
        EngineObject.DestroyImmediate(data.instances[0]);
        var next = manager.Pick(template)!;
        Assert.DoesNotContain(data.instances, i => i == null);
        Assert.True(next.ActiveSelf);
        Assert.Equal(2, data.instances.Count);
        Assert.Null(manager.Pick((GameObject?)null));
    }
}
