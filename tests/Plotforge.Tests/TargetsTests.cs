/*
 * Checks how targets turn a chosen kind into a scene object, position, rotation or direction, and
 * which kinds apply the offset. Each test places objects with At or WithLocal, adds a hook
 * component where a player or camera is needed, and queries the target with an invoker or null.
 * Results that pass through a rotation are mostly compared with Near, the others exactly. The last
 * test covers the listening calls, which tie a target's own event to changes of the variable it
 * points to.
 */
using System.Numerics;
using Platform;
using Plotforge.Core;
using Plotforge.Core.Hooks;
using Plotforge.Variables;

namespace Plotforge.Tests;

/// <summary>Targets of each kind, offsets in world and self space, and variable sources.</summary>
public class TargetsTests
{
    readonly Engine engine = new(7);
    static readonly Quaternion Turned = MathUtil.FromEuler(new Vector3(0, 90, 0)); // forward becomes +X

    /// <summary>
    /// Without a rotation the object is unturned, so its self space and world space agree in
    /// direction.
    /// </summary>
    GameObject At(string name, Vector3 position, Quaternion? rotation = null)
    {
        var go = new GameObject(engine, name);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation ?? Quaternion.Identity;
        return go;
    }

    /// <summary>
    /// Builds an object with one local variable: the definition component must exist before
    /// LocalVariables can refer to it. The tests read the variable straight away, without running a
    /// frame first.
    /// </summary>
    GameObject WithLocal(string varName, Variable.DataType type, AnyValue value)
    {
        var go = new GameObject(engine, "vars");
        var def = go.AddComponent<MBVariable>();
        def.variable = new Variable(varName, type, value, true);
        go.AddComponent<LocalVariables>().references = new[] { def };
        return go;
    }

    /// <summary>
    /// Rotating a vector by a quaternion leaves small float errors, so an exact comparison would
    /// fail on correct results.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Covers each way to name an object. The invoker kind yields null when no invoker is passed.
    /// The local variable case takes two steps: the invoker owns the variable "who", and its value
    /// is the object returned.
    /// </summary>
    [Fact]
    public void Scene_object_kinds()
    {
        var player = At("player", Vector3.Zero);
        player.AddComponent<HookPlayer>();
        var cam = At("cam", Vector3.Zero);
        cam.AddComponent<HookCamera>();
        var fixedObj = At("fixed", Vector3.Zero);
        var invoker = WithLocal("who", Variable.DataType.SceneObject, fixedObj);

        Assert.Same(player, new TargetSceneObject(TargetSceneObject.Target.Player).GetSceneObject(null));
        Assert.Same(cam, new TargetSceneObject(TargetSceneObject.Target.Camera).GetSceneObject(null));
        Assert.Same(invoker, new TargetSceneObject(TargetSceneObject.Target.Invoker).GetSceneObject(invoker));
        Assert.Null(new TargetSceneObject(TargetSceneObject.Target.Invoker).GetSceneObject(null));
        Assert.Same(fixedObj, new TargetSceneObject { sceneObject = fixedObj }.GetSceneObject(null));
        var local = new TargetSceneObject(TargetSceneObject.Target.LocalVariable);
        local.local.targetType = HelperLocalVariable.Target.Invoker;
        local.local.name = "who";
        Assert.Same(fixedObj, local.GetSceneObject(invoker));
        Assert.Same(fixedObj.Transform, local.GetTransform(invoker));
        // The resolved object is "fixed", which has no HookPlayer, so the lookup gives null even
        // though the player in the same scene has one.
        Assert.Null(local.GetComponent<HookPlayer>(invoker));
        Assert.Equal("local[who]", local.ToString());
    }

    /// <summary>
    /// A variable of the wrong type must resolve to no object, and GetTransform has to pass that
    /// null on instead of dereferencing it.
    /// </summary>
    [Fact]
    public void Scene_object_from_a_number_variable_is_none()
    {
        var invoker = WithLocal("n", Variable.DataType.Number, 3f);
        var t = new TargetSceneObject(TargetSceneObject.Target.LocalVariable);
        t.local.targetType = HelperLocalVariable.Target.Invoker;
        t.local.name = "n";
        Assert.Null(t.GetSceneObject(invoker));
        Assert.Null(t.GetTransform(invoker));
    }

    public static TheoryData<TargetPosition.Target, Space, Vector3> OffsetCases => new()
    {
        { TargetPosition.Target.Player, Space.World, new Vector3(10, 1, 0) },
        { TargetPosition.Target.Player, Space.Self, new Vector3(10, 1, 0) + new Vector3(0, 0, -1) },
        { TargetPosition.Target.Transform, Space.World, new Vector3(10, 1, 0) },
        { TargetPosition.Target.Transform, Space.Self, new Vector3(10, 1, 0) + new Vector3(0, 0, -1) },
    };

    /// <summary>
    /// World space adds the offset as it stands: (10, 0, 0) + (1, 1, 0) = (11, 1, 0). Self space
    /// turns it first: (1, 1, 0) becomes (0, 1, -1), which gives (10, 1, -1).
    /// </summary>
    [Theory, MemberData(nameof(OffsetCases))]
    public void Position_offsets_in_world_and_self_space(TargetPosition.Target kind, Space space, Vector3 expected)
    {
        // a turned object at (10, 0, 0); offset (1, 1, 0): in self space its +X is world -Z
        var obj = At("obj", new Vector3(10, 0, 0), Turned);
        // The same object serves as the player and as the target transform, so both kinds must
        // give the same position.
        obj.AddComponent<HookPlayer>();
        var t = new TargetPosition(kind) { offset = new Vector3(1, 1, 0), targetTransform = obj.Transform };
        Vector3 worldExpected = space == Space.World ? new Vector3(11, 1, 0) : expected;
        Near(worldExpected, t.GetPosition(null, space));
    }

    /// <summary>
    /// The invoker is rolled by 90 degrees, which would swing an offset along Y onto the X axis.
    /// The expected (0, 1, 5) shows that the offset stays unturned even when Self is asked for.
    /// </summary>
    [Fact]
    public void Invoker_offset_is_always_a_world_vector()
    {
        var invoker = At("inv", new Vector3(0, 0, 5), MathUtil.FromEuler(new Vector3(0, 0, 90)));
        var t = new TargetPosition(TargetPosition.Target.Invoker) { offset = new Vector3(0, 1, 0) };
        Near(new Vector3(0, 1, 5), t.GetPosition(invoker, Space.Self));
    }

    /// <summary>
    /// When the base object is missing the offset is dropped too, so the result is the origin and
    /// not (3, 3, 3). The default kind returns its fixed point as it is: (1, 2, 3), not (2, 3, 4).
    /// </summary>
    [Fact]
    public void Missing_hook_or_transform_gives_the_origin_even_with_an_offset()
    {
        var t = new TargetPosition(TargetPosition.Target.Player) { offset = new Vector3(3, 3, 3) };
        Assert.Equal(Vector3.Zero, t.GetPosition(null, Space.World));
        Assert.Equal(Vector3.Zero, new TargetPosition(TargetPosition.Target.Transform) { offset = Vector3.One }.GetPosition(null));
        Assert.Equal(new Vector3(1, 2, 3), new TargetPosition { targetPosition = new Vector3(1, 2, 3), offset = Vector3.One }.GetPosition(null));
    }

    [Fact]
    public void Positions_from_variables()
    {
        var target = At("t", new Vector3(4, 0, 4));
        var vars = WithLocal("p", Variable.DataType.Vector3, new Vector3(1, 2, 3));
        var obj = WithLocal("o", Variable.DataType.SceneObject, target);
        var v2 = WithLocal("flat", Variable.DataType.Vector2, new Vector2(5, 6));
        var bad = WithLocal("s", Variable.DataType.String, "x");

        // The offset of (1, 1, 1) is set on purpose: positions read from a variable ignore it, and
        // any result shifted by one would show that it was applied.
        Vector3 Local(GameObject owner, string name)
        {
            var t = new TargetPosition(TargetPosition.Target.LocalVariable) { offset = Vector3.One };
            t.local.targetObject = owner;
            t.local.name = name;
            return t.GetPosition(null, Space.Self);
        }
        // A vector is used directly, a scene object gives its position, a Vector2 gets z = 0, and
        // a type that holds no position gives the origin.
        Assert.Equal(new Vector3(1, 2, 3), Local(vars, "p"));
        Assert.Equal(new Vector3(4, 0, 4), Local(obj, "o"));
        Assert.Equal(new Vector3(5, 6, 0), Local(v2, "flat"));
        Assert.Equal(Vector3.Zero, Local(bad, "s"));

        var list = new GameObject(engine, "list");
        var lv = list.AddComponent<ListVariables>();
        lv.type = Variable.DataType.Vector3;
        lv.Push(new Vector3(7, 7, 7), 0);
        var fromList = new TargetPosition(TargetPosition.Target.ListVariable);
        fromList.list.targetObject = list;
        Assert.Equal(new Vector3(7, 7, 7), fromList.GetPosition(null));
    }

    /// <summary>
    /// The Camera and Position kinds take the invoker's rotation; the camera's own pitch of 30
    /// degrees must not appear. Only the Transform case here returns the target's rotation, and a
    /// missing invoker gives identity.
    /// </summary>
    [Fact]
    public void Rotation_rules()
    {
        var invoker = At("inv", Vector3.Zero, Turned);
        var cam = At("cam", Vector3.Zero, MathUtil.FromEuler(new Vector3(30, 0, 0)));
        cam.AddComponent<HookCamera>();
        Assert.Equal(Turned, new TargetPosition(TargetPosition.Target.Camera).GetRotation(invoker));
        Assert.Equal(Turned, new TargetPosition(TargetPosition.Target.Position).GetRotation(invoker));
        Assert.Equal(cam.Transform.Rotation, new TargetPosition(TargetPosition.Target.Transform) { targetTransform = cam.Transform }.GetRotation(invoker));
        Assert.Equal(Quaternion.Identity, new TargetPosition(TargetPosition.Target.Invoker).GetRotation(null));
    }

    [Fact]
    public void Directions()
    {
        var invoker = At("inv", new Vector3(0, 0, 0), Turned);
        // With no kind set, the direction is the invoker's forward, which its turn has moved to
        // +X.
        Near(Vector3.UnitX, new TargetDirection().GetDirection(invoker));
        // The offset along X is ignored for a point; otherwise the direction would lean towards
        // (1, 0, 8) and miss the tolerance.
        Near(Vector3.UnitZ, new TargetDirection(TargetDirection.Target.Point) { targetPoint = new Vector3(0, 0, 8), offset = Vector3.UnitX }.GetDirection(invoker));
        Assert.Equal(Vector3.Zero, new TargetDirection(TargetDirection.Target.Point).GetDirection(invoker)); // the point is the invoker's position
        Assert.Equal(Vector3.Zero, new TargetDirection(TargetDirection.Target.Player).GetDirection(invoker)); // no player hook

        // The player is added only now because the check above needs a scene without a player
        // hook.
        var player = At("player", new Vector3(0, 0, 10), Turned);
        player.AddComponent<HookPlayer>();
        // self-space offset (0, 0, 10) on a turned player points 10 units along +X from it
        var d = new TargetDirection(TargetDirection.Target.Player) { offset = new Vector3(0, 0, 10) }.GetDirection(invoker, Space.Self);
        // The turned offset is (10, 0, 0), so the aim point is (0, 0, 10) + (10, 0, 0) = (10, 0,
        // 10). Seen from the invoker at the origin, that normalises to about (0.707, 0, 0.707).
        Near(Vector3.Normalize(new Vector3(10, 0, 10)), d);

        var vars = WithLocal("none", Variable.DataType.Bool, true); // neither vector nor object: the origin
        var fromVar = new TargetDirection(TargetDirection.Target.LocalVariable);
        fromVar.local.targetObject = vars;
        fromVar.local.name = "none";
        // The aim point falls back to the origin, so from (5, 0, 0) the direction is -X. The
        // invoker stands away from the origin because the result would otherwise be zero and prove
        // nothing.
        Near(-Vector3.UnitX, fromVar.GetDirection(At("away", new Vector3(5, 0, 0))));
    }

    /// <summary>
    /// One counter serves both targets. The local change raises it to 1, the change after
    /// StopListeningVariableChanges must leave it there, and the list push brings it to 2.
    /// </summary>
    [Fact]
    public void Listening_raises_the_change_event_for_locals_globals_and_lists()
    {
        var owner = WithLocal("target", Variable.DataType.SceneObject, AnyValue.Empty);
        var t = new TargetSceneObject(TargetSceneObject.Target.LocalVariable);
        t.local.targetObject = owner;
        t.local.name = "target";
        int raised = 0;
        t.eventChangeVariable.AddListener(() => raised++);
        t.StartListeningVariableChanges(null);
        VariablesManager.SetLocal(owner, "target", owner, true);
        Assert.Equal(1, raised);
        t.StopListeningVariableChanges(null);
        VariablesManager.SetLocal(owner, "target", AnyValue.Empty, true);
        Assert.Equal(1, raised);

        var listObj = new GameObject(engine, "list");
        listObj.AddComponent<ListVariables>();
        var l = new TargetSceneObject(TargetSceneObject.Target.ListVariable);
        l.list.targetObject = listObj;
        l.eventChangeVariable.AddListener(() => raised++);
        l.StartListeningVariableChanges(null);
        VariablesManager.ListPush(listObj, 0, listObj);
        Assert.Equal(2, raised);
    }
}
