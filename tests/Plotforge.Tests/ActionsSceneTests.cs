using System.Numerics;
using Platform;
using Plotforge.Core;
using Plotforge.Pool;
using static Plotforge.Tests.ActionsTests;

namespace Plotforge.Tests;

/// <summary>The scripted demo scene: an action list with a wait and a condition, wired entirely in its scene file.</summary>
public class ActionsSceneTests
{
    static string ContentRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "VantorHero.slnx"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "src", "VantorHero", "Content");
    }

    [Fact]
    public void Script_demo_runs_its_list_with_a_wait_and_a_branch_from_the_file()
    {
        var engine = new Engine(8);
        var log = new MemorySink();
        engine.Log.AddSink(log);
        SceneFiles.Install(engine, ContentRoot());
        Assert.NotNull(engine.Scenes.LoadNow("ScriptDemo"));
        engine.Frame(Dt);
        var script = GameObject.Find("Script")!.GetComponent<Actions>()!;
        Assert.Equal(3, script.actionsList!.actions.Length);

        Vector3[] Spawned() => PoolManager.Instance!.pool.Values.Single().instances
            .Where(i => i.ActiveSelf).Select(i => i.Transform.Position).OrderBy(p => p.X).ToArray();

        script.Execute();
        Assert.Equal(new[] { new Vector3(-2, 0.5f, 4) }, Spawned()); // instant first action: at once
        for (int i = 0; i < 30; i++) engine.Frame(Dt);
        Assert.Single(Spawned()); // still waiting
        for (int i = 0; i < 60 && script.actionsList.isExecuting; i++) engine.Frame(Dt);
        Assert.False(script.actionsList.isExecuting);
        Assert.Equal(new[] { new Vector3(-2, 0.5f, 4), new Vector3(2, 0.5f, 4) }, Spawned()); // the pattern said yes

        script.Execute(); // the pattern now says no: the default actions run
        for (int i = 0; i < 90 && script.actionsList.isExecuting; i++) engine.Frame(Dt);
        Assert.Contains(new Vector3(0, 0.5f, 6), Spawned());
        Assert.Equal(0, engine.Log.ErrorCount);
    }
}
