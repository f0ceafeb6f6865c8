/*
 * Checks that typed properties and variable references read and write globals, locals and list
 * elements, and what they return when an owner, a name or a type doesn't fit. xUnit builds the
 * class anew for each test case, so each one starts with its own engine and log and with the three
 * globals the constructor provides. A test picks a source through optionIndex or a target type,
 * names the variable, then reads through the property. Problems are judged by the engine log's
 * error and warning counts, which add up within a test. The helpers Locals, Def and List come from
 * VariablesTests.
 */
using System.Numerics;
using Platform;
using Plotforge.Variables;
using Plotforge.Core;
using Plotforge.Core.Hooks;
using static Plotforge.Tests.VariablesTests;

namespace Plotforge.Tests;

/// <summary>Properties of each source kind and the variable references behind them.</summary>
public class PropertiesTests
{
    readonly Engine engine = new(2);
    readonly MemorySink log = new();

    /// <summary>
    /// The field initialisers have already created the engine when this body runs. The database has
    /// to be provided before ResetData, because the reset is what fills the run-time globals from
    /// it.
    /// </summary>
    public PropertiesTests()
    {
        engine.Log.AddSink(log);
        IDatabase.Provide(GlobalsTests.Database(
            new Variable("score", Variable.DataType.Number, 2.75f, true),
            new Variable("negative", Variable.DataType.Number, -2.25f, true),
            new Variable("title", Variable.DataType.String, "hello", true)));
        GlobalVariablesManager.Instance!.ResetData();
    }

    /// <summary>
    /// The negative row separates flooring from truncation: -2.25 must become -3, where a plain
    /// cast to int would give -2. The row with 2.75 rules out rounding, which would give 3 instead
    /// of 2.
    /// </summary>
    [Theory]
    [InlineData("score", 2.75f, 2)]
    [InlineData("negative", -2.25f, -3)]
    public void Number_property_reads_a_global_and_floors_to_int(string name, float value, int floor)
    {
        var p = new NumberProperty { optionIndex = NumberProperty.OPTION.UseGlobalVariable };
        p.global.name = name;
        Assert.Equal(value, p.GetValue(null));
        Assert.Equal(floor, p.GetInt(null));
    }

    /// <summary>
    /// The list holds false then true, so only a read of its last element passes; the first would
    /// give false. The list read passes no invoker because the holder is named through
    /// targetObject.
    /// </summary>
    [Fact]
    public void Property_reads_a_local_of_the_invoker_and_an_element_of_a_list()
    {
        var invoker = new GameObject(engine, "invoker");
        Locals(invoker, Def(invoker, "pos", Variable.DataType.Vector3, new Vector3(1, 2, 3)));
        var p = new Vector3Property { optionIndex = Vector3Property.OPTION.UseLocalVariable };
        p.local.targetType = HelperLocalVariable.Target.Invoker;
        p.local.name = "pos";
        Assert.Equal(new Vector3(1, 2, 3), p.GetValue(invoker));

        var holder = new GameObject(engine, "holder");
        List(holder, Variable.DataType.Bool, false, true);
        var b = new BoolProperty { optionIndex = BoolProperty.OPTION.UseListVariable };
        b.list.targetObject = holder;
        b.list.select = ListVariables.Position.Last;
        Assert.True(b.GetValue(null));
    }

    /// <summary>
    /// Option 7 matches no source, so the constant 4 given to the constructor must not leak out:
    /// the value falls back to 0 and the text to "unknown".
    /// </summary>
    [Fact]
    public void Constant_and_unknown_options()
    {
        Assert.Equal(4f, new NumberProperty(4f).GetValue(null));
        var p = new NumberProperty(4f) { optionIndex = (NumberProperty.OPTION)7 };
        Assert.Equal(0f, p.GetValue(null));
        Assert.Equal("unknown", p.ToString());
    }

    /// <summary>
    /// A variable that exists but has another type counts as an error, unlike a missing one. The
    /// failed read returns false or null, logs once and must leave the stored value alone. The
    /// second case expects 2 because the count still includes the first failure.
    /// </summary>
    [Fact]
    public void Type_mismatch_goes_to_the_error_log_and_leaves_the_variable()
    {
        var p = new NumberProperty { optionIndex = NumberProperty.OPTION.UseGlobalVariable };
        p.global.name = "title";
        Assert.False(p.TryGetValue(null, out _));
        Assert.Equal(1, engine.Log.ErrorCount);
        Assert.Equal("hello", VariablesManager.GetGlobal("title").AsString);

        // a string property does not turn a number into text
        var s = new StringProperty { optionIndex = StringProperty.OPTION.UseGlobalVariable };
        s.global.name = "score";
        Assert.Null(s.GetValue(null));
        Assert.Equal(2, engine.Log.ErrorCount);
    }

    /// <summary>
    /// An unresolved owner and an unknown name both read as null with no log entry, so optional
    /// references can stay unset without flooding the error log.
    /// </summary>
    [Fact]
    public void Missing_owner_or_name_reads_empty_without_error()
    {
        var s = new StringProperty { optionIndex = StringProperty.OPTION.UseLocalVariable };
        s.local.targetType = HelperLocalVariable.Target.Player; // no player hook
        s.local.name = "x";
        Assert.Null(s.GetValue(null));
        var g = new StringProperty { optionIndex = StringProperty.OPTION.UseGlobalVariable };
        g.global.name = "nobody";
        Assert.Null(g.GetValue(null));
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    /// <summary>
    /// Calling GetValue with no argument logs one warning yet still returns the constant 3. Passing
    /// null explicitly, as the other tests do, is a different overload or form and is not what is
    /// counted here.
    /// </summary>
    [Fact]
    public void Form_without_invoker_warns_and_still_works()
    {
        Assert.Equal(3f, new NumberProperty(3f).GetValue());
        Assert.Equal(1, engine.Log.WarningCount);
    }

    /// <summary>
    /// The invoker is null, so the value 80 can only be reached through the object that carries
    /// HookPlayer.
    /// </summary>
    [Fact]
    public void Player_target_resolves_through_the_player_hook()
    {
        var player = new GameObject(engine, "player");
        player.AddComponent<HookPlayer>();
        Locals(player, Def(player, "hp", Variable.DataType.Number, 80f));
        var p = new NumberProperty { optionIndex = NumberProperty.OPTION.UseLocalVariable };
        p.local.targetType = HelperLocalVariable.Target.Player;
        p.local.name = "hp";
        Assert.Equal(80f, p.GetValue(null));
    }

    /// <summary>
    /// These texts also pin defaults: a new HelperGetListVariable prints "list[First]", so First is
    /// its initial position. The last line covers the value text of a missing global, which is
    /// "null" and not an exception.
    /// </summary>
    [Fact]
    public void Texts_of_properties_and_references()
    {
        Assert.Equal("(none)", new StringProperty().ToString());
        Assert.Equal("(List Variable)", new StringProperty { optionIndex = StringProperty.OPTION.UseListVariable }.ToString());
        Assert.Equal("(none)", new SceneObjectProperty().ToString());
        Assert.Equal("door", new SceneObjectProperty(new GameObject(engine, "door")).ToString());
        Assert.Equal("True", new BoolProperty(true).ToString());
        Assert.Equal("(null)", new HelperListVariable().ToString());
        Assert.Equal("Camera", new HelperListVariable { targetType = HelperListVariable.Target.Camera }.ToString());
        Assert.Equal("list[Index]", new HelperGetListVariable { select = ListVariables.Position.Index }.ToString());
        Assert.Equal("list[First]", new HelperGetListVariable().ToString());
        Assert.Equal("(unknown)", new VariableProperty().ToString());
        Assert.Equal("null", new HelperGlobalVariable { name = "nobody" }.ToStringValue(null));
    }

    /// <summary>
    /// Both target types must read and write the same variable through targetObject.
    /// </summary>
    [Fact]
    public void Local_reference_by_scene_object_path_behaves_like_scene_object()
    {
        var go = new GameObject(engine, "o");
        Locals(go, Def(go, "n", Variable.DataType.Number, 5f));
        foreach (var t in new[] { HelperLocalVariable.Target.SceneObject, HelperLocalVariable.Target.SceneObjectPath })
        {
            var h = new HelperLocalVariable { targetType = t, targetObject = go, name = "n" };
            Assert.Equal(5f, h.Get(null).AsNumber);
            h.Set(6f, null);
            Assert.Equal(6f, h.Get(null).AsNumber);
            // Puts 5 back so that the second target type starts from the same state as the first.
            h.Set(5f, null);
        }
    }

    // ---- VariableProperty ---------------------------------------------------------------

    [Theory]
    [InlineData(Variable.VarType.GlobalVariable, VariableProperty.GetVarType.GlobalVariable)]
    [InlineData(Variable.VarType.LocalVariable, VariableProperty.GetVarType.LocalVariable)]
    [InlineData(Variable.VarType.ListVariable, VariableProperty.GetVarType.ListVariable)]
    [InlineData((Variable.VarType)9, VariableProperty.GetVarType.GlobalVariable)]
    public void Scope_constructor_picks_the_same_member(Variable.VarType scope, VariableProperty.GetVarType expected)
        => Assert.Equal(expected, new VariableProperty(scope).variableType);

    /// <summary>
    /// One Set has to change the value and raise the event once, with the variable's name as its
    /// argument; a second entry in the list would mean a duplicate event.
    /// </summary>
    [Fact]
    public void Variable_property_writes_a_global_and_raises_its_event()
    {
        var p = new VariableProperty();
        p.global.name = "score";
        var seen = new List<string>();
        VariablesManager.events.SetOnChangeGlobal(seen.Add, "score");
        p.Set(10f, null);
        Assert.Equal(10f, p.Get(null).AsNumber);
        Assert.Equal(new[] { "score" }, seen);
        Assert.Equal((int)Variable.DataType.Number, p.GetVariableDataType(null));
        Assert.Equal("score", p.GetVariableID());
    }

    /// <summary>
    /// Guards against a reference that holds on to what it found first. Load replaces the entry
    /// behind "score", so a stale reference would still read 1 instead of 8. The listener is added
    /// after the reference was first used and must still be called.
    /// </summary>
    [Fact]
    public void Global_reference_sees_reset_loaded_entries_and_late_subscribers()
    {
        var p = new VariableProperty();
        p.global.name = "score";
        p.Set(1f, null); // resolved once, nobody listening yet
        var manager = GlobalVariablesManager.Instance!;
        manager.OnLoad(new DatabaseVariables.Container { variables = { new Variable("score", Variable.DataType.Number, 8f, true) } });
        Assert.Equal(8f, p.Get(null).AsNumber); // the entry was replaced by the load

        int raised = 0;
        VariablesManager.events.SetOnChangeGlobal(_ => raised++, "score");
        p.Set(9f, null);
        Assert.Equal(1, raised);

        manager.ResetData();
        Assert.Equal(2.75f, p.Get(null).AsNumber);
        // Changing the name on a reference already in use must redirect it, so anything remembered
        // from an earlier lookup is valid only for the name it was found under.
        p.global.name = "negative";
        Assert.Equal(-2.25f, p.Get(null).AsNumber);
    }

    /// <summary>
    /// On a write, Last means the place after the final element: the list grows from two to three
    /// and 7 lands at index 2, leaving 2 in place. On a read, the same position gives the existing
    /// last element.
    /// </summary>
    [Fact]
    public void Variable_property_on_a_list_appends_with_last()
    {
        var invoker = new GameObject(engine, "invoker");
        var list = List(invoker, Variable.DataType.Number, 1f, 2f);
        var p = new VariableProperty(VariableProperty.GetVarType.ListVariable);
        p.list.targetType = HelperListVariable.Target.Invoker;
        p.list.select = ListVariables.Position.Last;
        p.Set(7f, invoker);
        Assert.Equal(3, list.Count);
        Assert.Equal(7f, list.variables![2].Get().AsNumber);
        Assert.Equal("Last", p.GetVariableID());
        Assert.Equal(Variable.VarType.ListVariable, p.GetVariableType());
        Assert.Same(invoker, p.GetListVariableSceneObject(invoker));
        Assert.Equal((int)Variable.DataType.Number, p.GetVariableDataType(invoker));
    }

    /// <summary>
    /// Kind 5 matches no scope: reading gives an empty value, writing must not throw, and the data
    /// type is reported as 0.
    /// </summary>
    [Fact]
    public void Variable_property_out_of_range_kind_does_nothing()
    {
        var p = new VariableProperty((VariableProperty.GetVarType)5);
        Assert.True(p.Get(null).IsEmpty);
        p.Set(1f, null);
        Assert.Equal("unknown", p.ToStringValue(null));
        Assert.Equal(0, p.GetVariableDataType(null));
    }

    /// <summary>
    /// A null reference is replaced during the read, so GetValue returns 0 instead of throwing and
    /// the property holds a usable reference afterwards.
    /// </summary>
    [Fact]
    public void Missing_references_are_recreated()
    {
        var p = new NumberProperty { optionIndex = NumberProperty.OPTION.UseGlobalVariable, global = null! };
        Assert.Equal(0f, p.GetValue(null));
        Assert.NotNull(p.global);
    }
}
