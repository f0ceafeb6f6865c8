/*
 * Pins down how typed variables convert, copy and store values, and how they are found and changed
 * through game objects. The static helpers turn plain values into definition components and hang a
 * LocalVariables or ListVariables on an object. The tests then act either on those components
 * directly or through VariablesManager, which takes the object as its key. Results are read back
 * from the variable, from the list's iterator, from listeners that count or record events, and
 * from the engine's error count. Several tests depend on call order, because a list read moves the
 * iterator that later calls use.
 */
using System.Numerics;
using Platform;
using Plotforge.Variables;

namespace Plotforge.Tests;

/// <summary>Variable storage and conversion, local lookups, list positions and change events.</summary>
public class VariablesTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case has its own
    /// engine. That is why a test can compare ErrorCount with an absolute number.
    /// </summary>
    readonly Engine engine = new(1);
    readonly MemorySink log = new();

    public VariablesTests() => engine.Log.AddSink(log);

    /// <summary>
    /// Each call adds another MBVariable to the owner, so one object can carry several definitions,
    /// even with equal names. The returned component still has to be placed in a references array
    /// before a local or list container uses it.
    /// </summary>
    internal static MBVariable Def(GameObject owner, string name, Variable.DataType type, AnyValue value, bool save = true)
    {
        var mb = owner.AddComponent<MBVariable>();
        mb.variable = new Variable(name, type, value, save);
        return mb;
    }

    internal static LocalVariables Locals(GameObject go, params MBVariable[] refs)
    {
        var l = go.AddComponent<LocalVariables>();
        l.references = refs;
        return l;
    }

    /// <summary>
    /// Turns each value into its own definition on the same object, all with an empty name, since
    /// elements are addressed by position. With no values the references array is empty rather than
    /// null.
    /// </summary>
    internal static ListVariables List(GameObject go, Variable.DataType type, params AnyValue[] values)
    {
        var l = go.AddComponent<ListVariables>();
        l.type = type;
        l.references = values.Select(v => Def(go, "", type, v)).ToArray();
        return l;
    }

    // ---- conversions ------------------------------------------------------------------

    public static TheoryData<AnyValue, float> NumberInputs => new()
    {
        { AnyValue.Number(2.5f), 2.5f },
        { AnyValue.From(7), 7f },
        { AnyValue.From(1.25d), 1.25f },
        { AnyValue.From(3L), 3f },
        { true, 1f },
        { false, 0f },
        { "2.5", 2.5f },
        { "-1e2", -100f },
        { AnyValue.Empty, 0f },
    };

    [Theory, MemberData(nameof(NumberInputs))]
    public void Number_update_converts_numeric_kinds_bools_and_text(AnyValue input, float expected)
    {
        // Starts at 9, a value no row expects, so the rows that expect 0 (false and empty) show
        // that Update really wrote something.
        var v = new Variable("n", Variable.DataType.Number, 9f, true);
        Assert.True(v.Update(input));
        Assert.Equal(expected, v.Get().AsNumber);
        // The stored kind must be Number as well: text such as "2.5" is converted on the way in,
        // not kept as text that merely reads as a number.
        Assert.Equal(AnyKind.Number, v.Get().Kind);
    }

    /// <summary>
    /// Each row holds the type, the refused input and the starting value. Conversion is one-way: a
    /// Number takes true as 1 and empty as 0, yet a Bool refuses both 1 and empty. Vectors are
    /// neither widened nor cut to fit.
    /// </summary>
    public static TheoryData<Variable.DataType, AnyValue, AnyValue> Refusals => new()
    {
        { Variable.DataType.Number, "abc", 4f },
        { Variable.DataType.Number, new Vector3(1, 2, 3), 4f },
        { Variable.DataType.String, 5f, "keep" },
        { Variable.DataType.Bool, 1f, true },
        { Variable.DataType.Bool, AnyValue.Empty, true },
        { Variable.DataType.Vector3, new Vector2(1, 2), new Vector3(4, 5, 6) },
        { Variable.DataType.Vector2, new Vector3(1, 2, 3), new Vector2(4, 5) },
        { Variable.DataType.Color, new Vector3(1, 2, 3), new Vector4(0.1f, 0.2f, 0.3f, 1f) },
    };

    [Theory, MemberData(nameof(Refusals))]
    public void A_refused_kind_is_logged_as_an_error_and_keeps_the_old_value(Variable.DataType type, AnyValue bad, AnyValue initial)
    {
        var v = new Variable("x", type, initial, true);
        // Taken after construction, so only an error logged by Update itself can make up the
        // difference of one.
        int errors = engine.Log.ErrorCount;
        Assert.False(v.Update(bad));
        Assert.Equal(errors + 1, engine.Log.ErrorCount);
        Assert.Equal(initial, v.Get());
    }

    [Fact]
    public void Reference_types_accept_empty_and_holders_have_their_defaults()
    {
        var go = new GameObject(engine, "thing");
        var v = new Variable("o", Variable.DataType.SceneObject, go, true);
        Assert.Same(go, v.Get().AsSceneObject);
        Assert.True(v.Update(AnyValue.Empty));
        Assert.True(v.Get().IsEmpty);
        // An untouched colour holder is opaque white, all four components 1, not zero.
        Assert.Equal(Vector4.One, new Variable().varCol.value);
        Assert.True(new Variable().Get().IsEmpty);
        // A type value outside the enum's names must still give a readable result whose object is
        // null, rather than throw.
        Assert.Null(new Variable { type = (Variable.DataType)42 }.Get().ToObject());
    }

    [Fact]
    public void Copy_takes_values_and_flags_but_not_tags_and_owns_fresh_holders()
    {
        var tex = new Texture(1, 1);
        var a = new Variable("t", Variable.DataType.Texture2D, tex, false) { tags = 5 };
        // Fills the number holder although the type is Texture2D. The copy must carry it too, so
        // copying is not limited to the holder that the type selects.
        a.varNum.value = 3;
        var b = new Variable(a);
        Assert.Equal(("t", Variable.DataType.Texture2D, false, 0), (b.name, b.type, b.save, b.tags));
        // The holder is new but the texture inside is the same object, so a copy shares its
        // referenced assets with the source.
        Assert.Same(tex, b.varTxt.value);
        Assert.Equal(3f, b.varNum.value);
        Assert.NotSame(a.varNum, b.varNum);
        b.varNum.value = 8;
        Assert.Equal(3f, a.varNum.value);
    }

    /// <summary>
    /// Runs the instance and the static form on the same type, so the two must keep agreeing when a
    /// type is added or its answer changes.
    /// </summary>
    [Theory]
    [InlineData(Variable.DataType.Null, false)]
    [InlineData(Variable.DataType.String, true)]
    [InlineData(Variable.DataType.Sprite, true)]
    [InlineData(Variable.DataType.SceneObject, false)]
    [InlineData((Variable.DataType)11, false)]
    public void Save_ability_by_type(Variable.DataType type, bool canSave)
    {
        Assert.Equal(canSave, new Variable { type = type }.CanSave());
        Assert.Equal(canSave, Variable.CanSave(type));
    }

    // ---- local lookups ------------------------------------------------------------------

    [Fact]
    public void Locals_first_definition_of_a_name_wins_and_copies_are_independent()
    {
        var go = new GameObject(engine, "npc");
        var first = Def(go, "hp", Variable.DataType.Number, 10f);
        var locals = Locals(go, first, Def(go, "hp", Variable.DataType.Number, 99f));
        Assert.Equal(10f, VariablesManager.GetLocal(go, "hp", false).AsNumber);
        // The write goes to the container's runtime variable, which was copied from the
        // definition, so the authored 10 survives and locals now reads 4.
        VariablesManager.SetLocal(go, "hp", 4f, false);
        Assert.Equal(4f, locals.Get("hp")!.Get().AsNumber);
        Assert.Equal(10f, first.variable.varNum.value); // the definition is untouched
    }

    [Fact]
    public void Locals_are_found_in_descendants_only_when_asked()
    {
        var root = new GameObject(engine, "root");
        var child = new GameObject(engine, "child");
        child.Transform.SetParent(root.Transform);
        Locals(child, Def(child, "ammo", Variable.DataType.Number, 5f));
        // With the flag false only the object itself is searched, so a variable held by the child
        // stays invisible from the root.
        Assert.True(VariablesManager.GetLocal(root, "ammo", false).IsEmpty);
        Assert.Equal(5f, VariablesManager.GetLocal(root, "ammo", true).AsNumber);
        Assert.Equal((int)Variable.DataType.Number, VariablesManager.GetLocalType(root, "ammo", true));
        Assert.False(VariablesManager.ExistsLocal(root, "nothing", true));
        // A null target is a valid question here and gives type 0 instead of an exception.
        Assert.Equal(0, VariablesManager.GetLocalType(null, "ammo", true));
    }

    [Fact]
    public void A_path_reads_through_a_scene_object_variable_and_stops_at_other_kinds()
    {
        var a = new GameObject(engine, "a");
        var b = new GameObject(engine, "b");
        Locals(b, Def(b, "speed", Variable.DataType.Number, 7f));
        // For "friend/speed", friend is looked up on a and yields b, then speed is looked up on b
        // and yields 7.
        Locals(a, Def(a, "friend", Variable.DataType.SceneObject, b), Def(a, "count", Variable.DataType.Number, 3f));
        Assert.Equal(7f, VariablesManager.GetLocal(a, "friend/speed", false).AsNumber);
        // the first part holds a number: the first variable itself is the result
        Assert.Equal(3f, VariablesManager.GetLocal(a, "count/speed", false).AsNumber);
        Assert.True(VariablesManager.GetLocal(a, "missing/speed", false).IsEmpty);
    }

    [Fact]
    public void Setting_a_missing_local_does_nothing_and_raises_nothing()
    {
        var go = new GameObject(engine, "x");
        Locals(go);
        int raised = 0;
        VariablesManager.events.SetOnChangeLocal(_ => raised++, go, "ghost");
        VariablesManager.SetLocal(go, "ghost", 1f, true);
        Assert.Equal(0, raised);
    }

    // ---- change events ------------------------------------------------------------------

    [Fact]
    public void Local_change_event_is_raised_once_per_set_for_the_object_passed_in()
    {
        var root = new GameObject(engine, "root");
        var child = new GameObject(engine, "child");
        child.Transform.SetParent(root.Transform);
        Locals(child, Def(child, "hp", Variable.DataType.Number, 1f));
        var onRoot = new List<string>();
        int onChild = 0;
        // Listeners are keyed by object and name. The write below starts at root and changes the
        // variable held by child, but the event goes to root's listener because root was the
        // object passed in.
        VariablesManager.events.SetOnChangeLocal(onRoot.Add, root, "hp");
        VariablesManager.events.SetOnChangeLocal(_ => onChild++, child, "hp");

        VariablesManager.SetLocal(root, "hp", 2f, true);
        Assert.Equal(new[] { "hp" }, onRoot);
        Assert.Equal(0, onChild);

        VariablesManager.SetLocal(root, "hp", "not a number", true); // refused: no event
        Assert.Single(onRoot);
    }

    [Fact]
    public void Removed_listener_is_not_called()
    {
        var go = new GameObject(engine, "x");
        Locals(go, Def(go, "v", Variable.DataType.Bool, false));
        int n = 0;
        Action<string> listener = _ => n++;
        VariablesManager.events.SetOnChangeLocal(listener, go, "v");
        VariablesManager.SetLocal(go, "v", true, false);
        VariablesManager.events.RemoveChangeLocal(listener, go, "v");
        // This set changes the value from true back to false, so the count staying at 1 comes from
        // the removal and not from an unchanged value.
        VariablesManager.SetLocal(go, "v", false, false);
        Assert.Equal(1, n);
    }

    // ---- lists ----------------------------------------------------------------------

    [Fact]
    public void List_keeps_duplicate_definitions()
    {
        var go = new GameObject(engine, "l");
        var list = go.AddComponent<ListVariables>();
        list.type = Variable.DataType.Number;
        // Unlike local variables, where the first definition of a name wins, a list does not look
        // at names when it is filled, so both elements count.
        list.references = new[] { Def(go, "same", Variable.DataType.Number, 1f), Def(go, "same", Variable.DataType.Number, 2f) };
        Assert.Equal(2, VariablesManager.GetListCount(go));
    }

    [Fact]
    public void Next_and_previous_wrap_and_reads_move_the_iterator()
    {
        var go = new GameObject(engine, "l");
        var list = List(go, Variable.DataType.Number, 10f, 20f, 30f);
        // Every successful read stores its index in the iterator, and Next and Previous start from
        // there. The indices run 2, 0, 2, 1 through the reads below, so reordering them changes
        // the expected values.
        Assert.Equal(30f, list.Get(ListVariables.Position.Last)!.Get().AsNumber);
        Assert.Equal(2, list.iterator);
        Assert.Equal(10f, list.Get(ListVariables.Position.Next)!.Get().AsNumber); // wraps to 0
        Assert.Equal(30f, list.Get(ListVariables.Position.Previous)!.Get().AsNumber); // wraps to last
        Assert.Equal(20f, list.Get(1)!.Get().AsNumber);
        Assert.Equal(1, list.iterator);
        Assert.Null(list.Get(3));
        Assert.Equal(1, list.iterator); // an out-of-range read leaves it
        Assert.Null(list.Get((ListVariables.Position)9));
    }

    /// <summary>
    /// Only one bound is applied. A negative value becomes 0 and stops there, even for an empty
    /// list (-3 gives 0). Otherwise a value past the end becomes count - 1, which is -1 when the
    /// list is empty (5 gives -1).
    /// </summary>
    [Theory]
    [InlineData(0, 5, -1)]
    [InlineData(0, -3, 0)]
    [InlineData(3, 5, 2)]
    [InlineData(3, -1, 0)]
    [InlineData(3, 1, 1)]
    public void SetInterator_clamps_lower_bound_first(int count, int value, int expected)
    {
        var go = new GameObject(engine, "l");
        var list = List(go, Variable.DataType.Number, Enumerable.Range(0, count).Select(i => (AnyValue)i).ToArray());
        list.Initialize(false);
        list.SetInterator(value);
        Assert.Equal(expected, list.iterator);
    }

    [Fact]
    public void Empty_list_reads_empty_and_pushes_at_zero()
    {
        var go = new GameObject(engine, "l");
        var list = List(go, Variable.DataType.Number);
        Assert.Null(list.Get(ListVariables.Position.Random));
        // Last has no element to refer to in an empty list, so the push lands at index 0.
        list.Push(5f, ListVariables.Position.Last);
        Assert.Equal(5f, list.Get(0)!.Get().AsNumber);
    }

    [Fact]
    public void Push_clamps_and_reports_the_clamped_index_remove_reports_the_iterator()
    {
        var go = new GameObject(engine, "l");
        var list = List(go, Variable.DataType.Number, 1f, 2f, 3f);
        var adds = new List<(int, AnyValue, AnyValue)>();
        var removes = new List<(int, AnyValue, AnyValue)>();
        var any = new List<int>();
        VariablesManager.events.StartListenListAdd((i, p, n) => adds.Add((i, p, n)), go);
        VariablesManager.events.StartListenListRmv((i, p, n) => removes.Add((i, p, n)), go);
        VariablesManager.events.StartListenListAny((i, _, _) => any.Add(i), go);

        // Index 99 is clamped to the count, 3, which appends. The add event carries that clamped
        // index, an empty previous value and the new value.
        list.Push(9f, 99);
        Assert.Equal((3, AnyValue.Empty, (AnyValue)9f), adds.Single());
        Assert.Equal(9f, list.Get(ListVariables.Position.Last)!.Get().AsNumber);
        Assert.Equal(3, list.iterator);

        // The element at index 1 goes, but the event reports 3, where the read of Last above left
        // the iterator. A listener therefore cannot take this number as the removed position.
        list.Remove(1);
        Assert.Equal((3, (AnyValue)2f, AnyValue.Empty), removes.Single());
        // The "any" listener hears both the push and the removal. The two equal numbers have
        // different sources: the clamped index first, then the iterator.
        Assert.Equal(new[] { 3, 3 }, any);
        Assert.Equal(new[] { 1f, 3f, 9f }, list.variables!.Select(v => v.Get().AsNumber));

        list.Remove(7); // out of range: nothing
        Assert.Single(removes);
    }

    [Fact]
    public void Pushed_elements_get_fresh_hex_names_and_the_list_type_and_save_flag()
    {
        var go = new GameObject(engine, "l");
        var list = List(go, Variable.DataType.String);
        list.save = false;
        list.Push("a", 0);
        // The refused push must leave no half-made element behind: the list still holds one entry,
        // and the single error counted below comes from this call.
        list.Push(3f, 0); // wrong kind: refused, logged
        var e = Assert.Single(list.variables!);
        Assert.Matches("^[0-9a-f]{32}$", e.name);
        Assert.Equal((Variable.DataType.String, false), (e.type, e.save));
        Assert.Equal(1, engine.Log.ErrorCount);
    }

    [Fact]
    public void Clear_removes_from_the_end_and_targets_without_a_list_count_zero()
    {
        var go = new GameObject(engine, "l");
        List(go, Variable.DataType.Number, 1f, 2f);
        VariablesManager.ListClear(go);
        Assert.Equal(0, VariablesManager.GetListCount(go));
        var bare = new GameObject(engine, "bare");
        Assert.Equal(0, VariablesManager.GetListCount(bare));
        // Neither call has a list to work on. There is nothing to assert afterwards, so the test
        // passes by both returning without an exception.
        VariablesManager.ListClear(bare);
        VariablesManager.ListPush(bare, 0, 1f);
    }
}
