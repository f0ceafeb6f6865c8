/*
 * Checks the run-time services that the rest of the framework builds on: singletons, hooks, time
 * scale layers, easing curves, the expression evaluator, tree nodes and the module installer.
 * Singleton and hook lookups are static and take no engine, so they depend on which engine is
 * current; creating an Engine makes it the current one. The easing, expression and tree tests need
 * no engine at all.
 */
using System.Numerics;
using Platform;
using Plotforge.Core;
using Plotforge.Core.Hooks;
using Plotforge.DataStructures;

namespace Plotforge.Tests.Foundation;

/// <summary>
/// Counts its OnCreate calls, which tells an instance made on demand (1) from one found in a scene
/// (0).
/// </summary>
public class ProbeSingleton : Singleton<ProbeSingleton>
{
    public int created;
    protected override void OnCreate() => created++;
}

/// <summary>
/// Opts out of being kept across scene loads, as the counterpart to the probe above.
/// </summary>
public class LoosePerScene : Singleton<LoosePerScene>
{
    protected override bool ShouldNotDestroyOnLoad() => false;
}

public class SingletonTests
{
    [Fact]
    public void CreatedOnDemandNamedAndKeptAcrossLoads()
    {
        var e = new Engine();
        var s = ProbeSingleton.Instance!;
        Assert.Same(s, ProbeSingleton.Instance);
        Assert.Equal(1, s.created);
        Assert.Equal("Plotforge.Tests.Foundation.ProbeSingleton(singleton)", s.GameObject.Name);
        Assert.True(e.Scenes.IsKept(s.GameObject));
        Assert.False(e.Scenes.IsKept(LoosePerScene.Instance!.GameObject));
    }

    [Fact]
    public void SingletonFoundInASceneGetsNeitherOnCreateNorTheKeepMark()
    {
        var e = new Engine();
        // Placed before the first read of Instance, so the lookup finds this component and creates
        // nothing.
        var placed = new GameObject(e, "placed").AddComponent<ProbeSingleton>();
        Assert.Same(placed, ProbeSingleton.Instance);
        Assert.Equal(0, placed.created);
        Assert.False(e.Scenes.IsKept(placed.GameObject));
        Assert.Equal("placed", placed.GameObject.Name);
    }

    [Fact]
    public void DestroyedInstanceIsReplacedAndQuittingReturnsNone()
    {
        var e = new Engine();
        var first = ProbeSingleton.Instance!;
        EngineObject.Destroy(first.GameObject);
        // Destroy takes effect with the frame; after that the cached instance counts as gone and
        // the next read makes another.
        e.Frame(0.02f);
        var second = ProbeSingleton.Instance!;
        Assert.NotSame(first, second);

        e.Shutdown();
        Assert.True(ProbeSingleton.IS_EXITING);
        // The living instance is removed first, so that the null below can only come from the
        // refusal to create one while exiting.
        EngineObject.DestroyImmediate(second.GameObject);
        Assert.Null(ProbeSingleton.Instance);

        new Engine(); // a new run starts with the flag cleared
        Assert.False(ProbeSingleton.IS_EXITING);
        Assert.NotNull(ProbeSingleton.Instance);
    }

    [Fact]
    public void InstanceOfAnotherEngineCountsAsAbsent()
    {
        var a = new Engine();
        var fromA = ProbeSingleton.Instance!;
        var b = new Engine();
        var fromB = ProbeSingleton.Instance!;
        Assert.NotSame(fromA, fromB);
        Assert.Same(b, fromB.Engine);
        // Switching back finds the first engine's instance again, so the second engine's singleton
        // did not replace it for good.
        a.MakeCurrent();
        Assert.Same(fromA, ProbeSingleton.Instance);
    }

    [Fact]
    public void TasksOnTheTasksManagerOutliveTheObjectThatStartedThem()
    {
        var e = new Engine();
        int ticks = 0;
        System.Collections.IEnumerator Count() { while (true) { ticks++; yield return null; } }
        TasksManager.Instance!.StartTask(Count());
        e.Scenes.Register("Next", 1, "next.scene");
        e.Scenes.LoadScene("Next");
        e.Frame(0.02f);
        e.Frame(0.02f);
        // One tick when the task starts and one on each of the two frames make 3, so the scene
        // change did not stop the task.
        Assert.Equal(3, ticks);
    }
}

public class HookTests
{
    sealed class Health : Component { }

    [Fact]
    public void LastCreatedHookWinsAndComponentsAreFoundAndCached()
    {
        var e = new Engine();
        Assert.Null(HookPlayer.Instance);
        var first = new GameObject(e, "p1").AddComponent<HookPlayer>();
        var second = new GameObject(e, "p2").AddComponent<HookPlayer>();
        // Creating the second hook replaces the first as Instance.
        Assert.Same(second, HookPlayer.Instance);
        Assert.Null(HookCamera.Instance);

        Assert.Null(second.Get<Health>()); // nothing is cached for a miss...
        var h = second.GameObject.AddComponent<Health>();
        Assert.Same(h, second.Get<Health>()); // ...so a later lookup finds it
        Assert.Same(second.Transform, second.Get<Transform>());

        EngineObject.DestroyImmediate(second.GameObject);
        // The first hook is still alive, but Instance does not fall back to it.
        Assert.Null(HookPlayer.Instance);
    }
}

public class TimeManagerTests
{
    [Fact]
    public void SmallestLayerWinsAndSetsThePhysicsStep()
    {
        var e = new Engine();
        var tm = TimeManager.Instance!;
        tm.SetTimeScale(0.5f, 0);
        tm.SetTimeScale(0.2f, 3);
        // The smallest layer counts, here 0.2 against 0.5. The physics step is 0.02 times the
        // scale, so 0.2 gives 0.004 and 0.5 gives 0.01.
        Assert.Equal(0.2f, e.Time.TimeScale, 5);
        Assert.Equal(0.004f, e.Time.FixedDeltaTime, 6);
        tm.SetTimeScale(1f, 3); // layers are overwritten, never removed
        Assert.Equal(0.5f, e.Time.TimeScale, 5);
        Assert.Equal(0.01f, e.Time.FixedDeltaTime, 6);
    }

    [Fact]
    public void SmoothChangeReachesItsTargetAfterTheDurationEvenTowardsZero()
    {
        var e = new Engine();
        var tm = TimeManager.Instance!;
        e.Frame(0.02f);
        tm.SetSmoothTimeScale(0f, 1f, 0);
        Assert.Equal(1f, e.Time.TimeScale, 5);
        // 25 frames of 0.02 are half of the one-second change, so the scale should be near 0.5;
        // the range allows for a frame more or less.
        for (int i = 0; i < 25; i++) e.Frame(0.02f); // half a second
        Assert.InRange(e.Time.TimeScale, 0.3f, 0.7f);
        // 0.8 more seconds go well past the end. Progress has to follow unscaled time: measured in
        // scaled time it would slow down along with the scale and never quite reach 0.
        for (int i = 0; i < 40; i++) e.Frame(0.02f);
        Assert.Equal(0f, e.Time.TimeScale);
        Assert.Equal(0f, e.Time.FixedDeltaTime);
    }

    [Fact]
    public void SmoothChangeStartsFromTheLayersCurrentValue()
    {
        var e = new Engine();
        var tm = TimeManager.Instance!;
        tm.SetTimeScale(0.4f, 1);
        tm.SetSmoothTimeScale(0.8f, 2f, 1);
        // The change starts at the 0.4 already set on layer 1, not at the normal scale of 1.
        Assert.Equal(0.4f, tm.timeScales[1].from, 5);
    }
}

public class EasingTests
{
    /// <summary>
    /// The range runs from 0 to 10, so each result is ten times the curve's value at 0.5: QuadIn
    /// gives 0.25 and 2.5, QuadOut 0.75 and 7.5. BackIn is negative because it first swings below
    /// its start.
    /// </summary>
    [Theory]
    [InlineData(Easing.EaseType.QuadIn, 2.5f)]
    [InlineData(Easing.EaseType.QuadOut, 7.5f)]
    [InlineData(Easing.EaseType.Linear, 5f)]
    [InlineData(Easing.EaseType.CubicIn, 1.25f)]
    [InlineData(Easing.EaseType.QuadInOut, 5f)]
    [InlineData(Easing.EaseType.SineIn, 2.9289322f)]
    [InlineData(Easing.EaseType.BounceOut, 7.65625f)]
    [InlineData(Easing.EaseType.BackIn, -0.8769622f)]
    public void ValueAtHalfTime(Easing.EaseType type, float expected)
        => Assert.Equal(expected, Easing.GetEase(type, 0f, 10f, 0.5f), 4);

    /// <summary>
    /// Built from the enum itself, so a newly added curve is tested without a change here.
    /// </summary>
    public static IEnumerable<object[]> AllTypes() => Enum.GetValues<Easing.EaseType>().Select(t => new object[] { t });

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void EveryCurveEndsExactly(Easing.EaseType type)
    {
        // Compared without a tolerance: at 0 or below the start value has to come back exactly,
        // and at 1 or above the end value, whatever rounding the curve's formula would bring.
        Assert.Equal(3f, Easing.GetEase(type, 3f, 8f, 0f));
        Assert.Equal(3f, Easing.GetEase(type, 3f, 8f, -2f));
        Assert.Equal(8f, Easing.GetEase(type, 3f, 8f, 1f));
        Assert.Equal(8f, Easing.GetEase(type, 3f, 8f, 5f));
        Assert.True(float.IsFinite(Easing.GetEase(type, 3f, 8f, 0.37f)));
    }

    [Fact]
    public void EnumOrderAndUnknownType()
    {
        // The values run from 0 to 40. Pinning some of them catches an insertion or reordering,
        // which would give numbers stored elsewhere a different curve.
        Assert.Equal(41, Enum.GetValues<Easing.EaseType>().Length);
        Assert.Equal(4, (int)Easing.EaseType.QuadOutIn);
        Assert.Equal(5, (int)Easing.EaseType.CubicIn);
        Assert.Equal(40, (int)Easing.EaseType.BounceOutIn);
        // 41 is the first number outside the enum; it gives 0, not the start value 3.
        Assert.Equal(0f, Easing.GetEase((Easing.EaseType)41, 3f, 8f, 0.5f));
        Assert.Equal(Easing.GetEase(Easing.EaseType.ElasticOut, 1f, 2f, 0.3f), Easing.ElasticOut(1f, 2f, 0.3f));
    }
}

public class ExpressionTests
{
    /// <summary>
    /// Covers precedence, parentheses, signs, spaces and a number without a leading zero. "8-2-1"
    /// gives 5 only when read from the left; from the right it would be 7.
    /// </summary>
    [Theory]
    [InlineData("2+3*4", 14f)]
    [InlineData("(2+3)*4", 20f)]
    [InlineData("-(1.5)", -1.5f)]
    [InlineData("--2", 2f)]
    [InlineData(" 10 / 4 - 1 ", 1.5f)]
    [InlineData("8-2-1", 5f)]
    [InlineData("+.5*2", 1f)]
    public void Evaluates(string text, float expected) => Assert.Equal(expected, Plotforge.Core.Math.ExpressionEvaluator.Evaluate(text), 5);

    /// <summary>
    /// The whole text has to be used up: "2 3" starts with a valid number and fails on what is left
    /// over.
    /// </summary>
    [Theory]
    [InlineData("2 3", "Unexpected characters at end of expression")]
    [InlineData("2*(3", "Missing close parenthesis")]
    [InlineData("2+x", "Unexpected character: x")]
    [InlineData("2*", "Unexpected token: EOF")]
    [InlineData(")", "Unexpected token: CloseParens")]
    public void MalformedTextFailsWithItsMessage(string text, string message)
    {
        var ex = Assert.Throws<Plotforge.Core.Math.SyntaxException>(() => Plotforge.Core.Math.Expression.Evaluate(text));
        Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void DivisionByZeroFollowsFloatRules()
    {
        Assert.Equal(float.PositiveInfinity, Plotforge.Core.Math.Expression.Evaluate("1/0"));
        Assert.True(float.IsNaN(Plotforge.Core.Math.Expression.Evaluate("0/0")));
    }
}

public class TreeNodeTests
{
    [Fact]
    public void MovingANodeDetachesItFromItsOldParent()
    {
        var a = new TreeNode<int>("a", 1);
        var b = new TreeNode<int>("b", 2);
        var c = new TreeNode<int>("c", 3);
        a.AddChild(c);
        // Adding to b also removes the node from a, so a node has one parent at a time.
        b.AddChild(c);
        Assert.False(a.HasChild("c"));
        Assert.Same(c, b.GetChild("c"));
        Assert.Same(b, c.parent);
    }

    [Fact]
    public void DuplicatesAndMissingIdsAreErrorsThatChangeNothing()
    {
        var root = new TreeNode<string>("root", "");
        var x = root.AddChild(new TreeNode<string>("x", ""));
        var other = new TreeNode<string>("other", "");
        var dup = other.AddChild(new TreeNode<string>("x", ""));
        // The duplicate id has to be noticed before the node is detached, otherwise it would lose
        // its old parent although the call failed.
        Assert.Throws<ArgumentException>(() => root.AddChild(dup));
        Assert.Same(other, dup.parent);
        Assert.Same(x, root.GetChild("x"));
        Assert.Throws<KeyNotFoundException>(() => root.GetChild("nope"));
    }

    [Fact]
    public void OutlineIndentsOneSpacePerLevel()
    {
        var root = new TreeNode<int>("root", 0);
        var a = root.AddChild(new TreeNode<int>("a", 0));
        a.AddChild(new TreeNode<int>("a1", 0));
        root.AddChild(new TreeNode<int>("b", 0));
        // A parent comes before its children and every line, the last included, ends with a
        // newline.
        Assert.Equal("root\n a\n  a1\n b\n", root.ToString());
        // Enumerating a node gives its direct children only, so "a1" is absent.
        Assert.Equal(new[] { "a", "b" }, root.Select(n => n.GetID()));
    }
}

public class ModuleTests
{
    [Fact]
    public void InstalledFrameworkWakesTheSaveManagerAtTheFirstFrame()
    {
        var e = new Engine();
        PlotforgeModule.Install(e);
        // Installing twice must not add a second startup system, which the count at the end
        // confirms.
        PlotforgeModule.Install(e);
        // Searches the scenes instead of reading Instance, because that would create the manager
        // and hide whether the first frame did.
        Assert.Null(e.Scenes.FindObjectOfType<SaveLoadManager>());
        e.Frame(0.02f);
        var m = e.Scenes.FindObjectOfType<SaveLoadManager>();
        Assert.NotNull(m);
        Assert.True(e.Scenes.IsKept(m!.GameObject));
        Assert.Equal(1, e.Systems.Count(s => s.GetType().Name == "Startup"));
    }
}
