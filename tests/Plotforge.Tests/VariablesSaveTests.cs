/*
 * Checks how globals are built from a provided database and how the global, local and list scopes
 * produce and take back save data. Global tests provide a database and then call ResetData, which
 * fills the run-time values from it. Most save tests follow one path: change values, take
 * GetSaveData, pass it through JSON, disturb the live state, then call OnLoad and compare. Two
 * tests run engine frames so that components register, and check the work shared with
 * SaveLoadManager.
 */
using Platform;
using Plotforge.Variables;
using Plotforge.Core;
using Plotforge.Core.Hooks;
using static Plotforge.Tests.VariablesTests;

namespace Plotforge.Tests;

/// <summary>Global variables built from the database, and the save data of the three scopes.</summary>
public class GlobalsTests
{
    readonly Engine engine = new(3);

    /// <summary>
    /// Wraps the given variables without copying them, so a test can keep a reference to a
    /// definition and see whether run-time writes reach it. Other test classes use it as well.
    /// </summary>
    internal static DatabaseVariables Database(params Variable[] globals)
    {
        var db = new DatabaseVariables();
        db.variables.references = globals.Select(v => new SOVariable { variable = v }).ToArray();
        return db;
    }

    /// <summary>
    /// Two definitions share the name "gold": the first, with 5, wins over 99 and the name is
    /// listed once.
    /// </summary>
    [Fact]
    public void Globals_are_copies_first_name_wins_and_reset_restores_them()
    {
        var stored = new Variable("gold", Variable.DataType.Number, 5f, true);
        IDatabase.Provide(Database(stored, new Variable("gold", Variable.DataType.Number, 99f, true)));
        var manager = GlobalVariablesManager.Instance!;
        manager.ResetData();
        Assert.Equal(5f, VariablesManager.GetGlobal("gold").AsNumber);
        VariablesManager.SetGlobal("gold", 6f);
        // Checks the definition object itself: writing 6 at run time must not alter it, or the
        // reset below would have no original value to return to.
        Assert.Equal(5f, stored.varNum.value);
        Assert.Equal(new[] { "gold" }, manager.GetNames());
        VariablesManager.Reset();
        Assert.Equal(5f, VariablesManager.GetGlobal("gold").AsNumber);
    }

    /// <summary>
    /// A name without a definition has type 0, doesn't exist and reads as empty. Setting it must
    /// neither create it nor call the listener subscribed to that name.
    /// </summary>
    [Fact]
    public void Unknown_global_reads_nothing_and_set_raises_nothing()
    {
        IDatabase.Provide(Database());
        GlobalVariablesManager.Instance!.ResetData();
        int raised = 0;
        VariablesManager.events.SetOnChangeGlobal(_ => raised++, "nope");
        VariablesManager.SetGlobal("nope", 1f);
        Assert.Equal((0, false, true, 0), (VariablesManager.GetGlobalType("nope"), VariablesManager.ExistsGlobal("nope"), VariablesManager.GetGlobal("nope").IsEmpty, raised));
    }
}

/// <summary>
/// Covers what each scope leaves out of its save data, what loading leaves untouched, and which
/// change events a load raises.
/// </summary>
public class VariablesSaveTests
{
    readonly Engine engine = new(4);

    /// <summary>Through JSON, as the save manager stores it.</summary>
    static DatabaseVariables.Container RoundTrip(object? data)
        => RecordJson.FromJson<DatabaseVariables.Container>(RecordJson.ToJson(data!))!;

    /// <summary>
    /// Only variables with the save flag reach the container, so "volatile" is missing from it
    /// although it was changed to 42 as well.
    /// </summary>
    [Fact]
    public void Global_round_trip_respects_the_save_flag_and_raises_change_events()
    {
        IDatabase.Provide(GlobalsTests.Database(
            new Variable("kept", Variable.DataType.Number, 1f, true),
            new Variable("volatile", Variable.DataType.Number, 1f, false),
            new Variable("name", Variable.DataType.String, "a", true)));
        var manager = GlobalVariablesManager.Instance!;
        manager.ResetData();
        VariablesManager.SetGlobal("kept", 42f);
        VariablesManager.SetGlobal("volatile", 42f);
        VariablesManager.SetGlobal("name", "zed");
        var saved = RoundTrip(manager.GetSaveData());
        Assert.Equal(new[] { "kept", "name" }, saved.variables.Select(v => v.name));

        // The reset clears 42 and "zed", so finding them again proves that they came from the
        // saved data. "volatile" is then set to 7, a value that neither the definition nor the
        // save holds, to show that the load doesn't touch it.
        manager.ResetData();
        VariablesManager.SetGlobal("volatile", 7f);
        var changed = new List<string>();
        VariablesManager.events.SetOnChangeGlobal(changed.Add, "kept");
        VariablesManager.events.SetOnChangeGlobal(changed.Add, "name");
        manager.OnLoad(saved);
        Assert.Equal(42f, VariablesManager.GetGlobal("kept").AsNumber);
        Assert.Equal("zed", VariablesManager.GetGlobal("name").AsString);
        Assert.Equal(7f, VariablesManager.GetGlobal("volatile").AsNumber); // not saved: keeps its run-time value
        Assert.Equal(new[] { "kept", "name" }, changed);
    }

    /// <summary>
    /// Of three locals only "hp" is written: "target" is left out because it refers to a scene
    /// object, "temp" because of its flag.
    /// </summary>
    [Fact]
    public void Local_round_trip_ignores_unknown_names_and_never_writes_scene_objects()
    {
        var go = new GameObject(engine, "npc");
        var locals = Locals(go,
            Def(go, "hp", Variable.DataType.Number, 10f),
            Def(go, "target", Variable.DataType.SceneObject, go),
            Def(go, "temp", Variable.DataType.Bool, false, save: false));
        // Initialises the component directly, since this test runs no frame that would start it.
        locals.Initialize(false);
        VariablesManager.SetLocal(go, "hp", 3f, false);
        var saved = RoundTrip(locals.GetSaveData());
        Assert.Equal(new[] { "hp" }, saved.variables.Select(v => v.name));

        // Imitates a save that holds a variable the object no longer defines. Loading must skip it
        // and not create a new local.
        saved.variables.Add(new Variable("gone", Variable.DataType.Number, 1f, true));
        locals.ResetData();
        int events = 0;
        VariablesManager.events.SetOnChangeLocal(_ => events++, go, "hp");
        locals.OnLoad(saved);
        Assert.Equal(3f, VariablesManager.GetLocal(go, "hp", false).AsNumber);
        Assert.Null(locals.Get("gone"));
        Assert.Equal(1, events);
        Assert.Equal("variables:local:" + locals.gid, locals.GetUniqueName());
    }

    /// <summary>
    /// Loading empties the list before it fills it, and listeners see both steps: two removals,
    /// then three additions at indexes 0 to 2. The elements also get new names, so a name kept from
    /// before the load no longer finds one.
    /// </summary>
    [Fact]
    public void Loading_a_list_replaces_every_element_with_fresh_names()
    {
        var go = new GameObject(engine, "bag");
        var list = List(go, Variable.DataType.String, "a", "b");
        list.Push("c", ListVariables.Position.Last);
        var saved = RoundTrip(list.GetSaveData());
        var oldNames = list.variables!.Select(v => v.name).ToArray();

        // The reset drops the pushed "c", which is why only "a" and "b" are removed later.
        // Listeners are added after it so that its own changes stay out of the log.
        list.ResetData();
        var log = new List<string>();
        VariablesManager.events.StartListenListRmv((i, p, _) => log.Add("-" + p.AsString), go);
        VariablesManager.events.StartListenListAdd((i, _, n) => log.Add($"+{i}{n.AsString}"), go);
        list.OnLoad(saved);
        Assert.Equal(new[] { "-a", "-b", "+0a", "+1b", "+2c" }, log);
        Assert.Empty(list.variables!.Select(v => v.name).Intersect(oldNames));
        Assert.Equal("variables:list:" + list.gid, list.GetUniqueName());
    }

    [Fact]
    public void A_list_without_its_save_flag_writes_and_loads_nothing()
    {
        var go = new GameObject(engine, "bag");
        var list = List(go, Variable.DataType.Number, 1f);
        list.Initialize(false);
        // Taken while the flag is still on, as the contrast to the empty container below. The
        // final check shows that switching the flag off doesn't empty data already handed out.
        var full = (DatabaseVariables.Container)list.GetSaveData()!;
        list.save = false;
        Assert.Empty(((DatabaseVariables.Container)list.GetSaveData()!).variables);
        // With the flag off the load is ignored: the list keeps its 1 and doesn't take the 5.
        list.OnLoad(new DatabaseVariables.Container { variables = { new Variable("x", Variable.DataType.Number, 5f, true) } });
        Assert.Equal(1f, Assert.Single(list.variables!).Get().AsNumber);
        Assert.Single(full.variables);
    }

    [Fact]
    public void Save_and_load_a_profile_through_the_save_manager_restores_all_three_scopes()
    {
        // With scene reopening off, Load has finished when it returns, so the checks can follow it
        // directly.
        IDatabase.Provide(new DatabaseGeneral { saveScenes = false });
        IDatabase.Provide(GlobalsTests.Database(
            new Variable("gold", Variable.DataType.Number, 0f, true),
            new Variable("seen", Variable.DataType.Bool, false, false)));
        var go = new GameObject(engine, "hero");
        var locals = Locals(go, Def(go, "name", Variable.DataType.String, "nobody"), Def(go, "tint", Variable.DataType.Color, new System.Numerics.Vector4(1, 0, 0, 1)));
        var list = List(go, Variable.DataType.Vector3, new System.Numerics.Vector3(1, 2, 3));
        engine.Frame(1f / 60f); // components start and register

        VariablesManager.SetGlobal("gold", 120f);
        VariablesManager.SetGlobal("seen", true);
        VariablesManager.SetLocal(go, "name", "Vantor", false);
        VariablesManager.SetLocal(go, "tint", new System.Numerics.Vector4(0, 0.5f, 1, 1), false);
        list.Push(new System.Numerics.Vector3(4, 5, 6), ListVariables.Position.Last);
        var manager = SaveLoadManager.Instance!;
        Assert.True(manager.Save(3));
        // The profile number is written with two digits in the keys, and the profile's reference
        // entry lists the key of each record, here that of the globals.
        Assert.Contains("gamedata:03:variables:global", engine.Prefs.GetString("gamedata:03:key-references"));

        // Moves each scope away from the saved state; without this the checks after Load would
        // pass even if it did nothing. Removing index 0 leaves one vector, so the load has to
        // bring back two.
        VariablesManager.SetGlobal("gold", 1f);
        VariablesManager.SetLocal(go, "name", "changed", false);
        list.Remove(0);
        manager.Load(3);

        Assert.Equal(120f, VariablesManager.GetGlobal("gold").AsNumber);
        Assert.False(VariablesManager.GetGlobal("seen").AsBool); // not saved: reset to its definition
        Assert.Equal("Vantor", VariablesManager.GetLocal(go, "name", false).AsString);
        Assert.Equal(new System.Numerics.Vector4(0, 0.5f, 1, 1), VariablesManager.GetLocal(go, "tint", false).AsColor);
        Assert.Equal(new[] { new System.Numerics.Vector3(1, 2, 3), new System.Numerics.Vector3(4, 5, 6) }, list.variables!.Select(v => v.Get().AsVector3));
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    /// <summary>
    /// Unlike a scene object, a texture variable keeps its entry in the save data, but with an
    /// empty value. Loading must treat that as nothing to restore; assigning it would wipe the live
    /// texture.
    /// </summary>
    [Fact]
    public void Texture_references_are_written_empty_and_loading_keeps_the_current_one()
    {
        var go = new GameObject(engine, "npc");
        var tex = new Texture(2, 2) { Name = "face" };
        var locals = Locals(go, Def(go, "face", Variable.DataType.Texture2D, tex));
        locals.Initialize(false);
        var saved = RoundTrip(locals.GetSaveData());
        Assert.True(Assert.Single(saved.variables).Get().IsEmpty);
        Assert.Same(tex, locals.Get("face")!.Get().AsTexture); // the live variable keeps it
        locals.OnLoad(saved);
        Assert.Same(tex, locals.Get("face")!.Get().AsTexture);
    }

    /// <summary>
    /// Data of an unexpected type is reported once in the log and dropped. It must not throw, and
    /// "hp" keeps its defined 10.
    /// </summary>
    [Fact]
    public void Save_data_of_the_wrong_kind_is_a_logged_error()
    {
        var go = new GameObject(engine, "npc");
        var locals = Locals(go, Def(go, "hp", Variable.DataType.Number, 10f));
        locals.OnLoad("not a container");
        Assert.Equal(1, engine.Log.ErrorCount);
        Assert.Equal(10f, VariablesManager.GetLocal(go, "hp", false).AsNumber);
    }

    /// <summary>
    /// Follows a component from registration to destruction. The value 1, not the defined 10, shows
    /// that the live state is handed over, stored under the component's unique name so that a later
    /// object with that name can be matched to it.
    /// </summary>
    [Fact]
    public void Destroyed_locals_leave_the_register_and_hand_their_data_to_the_save_manager()
    {
        var go = new GameObject(engine, "npc");
        var locals = Locals(go, Def(go, "hp", Variable.DataType.Number, 10f));
        engine.Frame(1f / 60f); // Start: initialise and register
        Assert.Same(locals, LocalVariables.REGISTER[locals.gid]);
        VariablesManager.SetLocal(go, "hp", 1f, false);
        // The checks come after another frame, which gives the engine the chance to carry out the
        // destruction.
        EngineObject.Destroy(go);
        engine.Frame(1f / 60f);
        Assert.False(LocalVariables.REGISTER.ContainsKey(locals.gid));
        var kept = (DatabaseVariables.Container)SaveLoadManager.Instance!.data![locals.GetUniqueName()];
        Assert.Equal(1f, kept.variables.Single().Get().AsNumber);
    }
}
