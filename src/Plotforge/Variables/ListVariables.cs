using Platform;

namespace Plotforge.Variables;

/// <summary>
/// An ordered list of same-typed values attached to one scene object, with a movable
/// <see cref="iterator"/>. Elements are chosen by index or by a <see cref="Position"/>
/// (first, last, previous, current, next, random); only reads move the iterator by position.
/// Adds and removes raise the list events of <see cref="VariablesManager.events"/>; the list saves
/// as "variables:list:{gid}" when <see cref="save"/> is set.
/// </summary>
public class ListVariables : LocalVariables
{
    public enum Position { Index = 0, First = 1, Last = 2, Previous = 3, Current = 4, Next = 5, Random = 6 }

    public bool save = true;
    public Variable.DataType type = Variable.DataType.SceneObject;
    /// <summary>The elements; absent until built.</summary>
    [NonSerialized] public new List<Variable>? variables;

    int iteratorValue;
    /// <summary>The current position (run-time state).</summary>
    [System.Text.Json.Serialization.JsonIgnore] public int iterator { get => iteratorValue; set => iteratorValue = value; }

    [System.Text.Json.Serialization.JsonIgnore] public int Count { get { Initialize(false); return variables!.Count; } }

    GameObject? Owner => this ? GameObject : null;

    // ---- reading ------------------------------------------------------------------
    /// <summary>The element at <paramref name="index"/> (moving the iterator there), or none when out of range.</summary>
    public Variable? Get(int index)
    {
        Initialize(false);
        if (index < 0 || index >= variables!.Count) return null;
        iterator = index;
        return variables[index];
    }

    public Variable? Get(Position position, int index = 0)
    {
        Initialize(false);
        switch (position)
        {
            case Position.Index: return Get(index);
            case Position.First: return Get(0);
            case Position.Last: return Get(variables!.Count - 1);
            case Position.Previous: PrevIterator(); return Get(iterator);
            case Position.Current: return Get(iterator);
            case Position.Next: NextIterator(); return Get(iterator);
            case Position.Random: return variables!.Count == 0 ? null : Get(RandomIndex());
            default: return null;
        }
    }

    // ---- iterator -----------------------------------------------------------------
    public void SetInterator(int value)
    {
        int count = variables?.Count ?? 0;
        // lower bound first: on an empty list a negative value gives 0, any other gives -1
        iterator = value < 0 ? 0 : value > count - 1 ? count - 1 : value;
    }

    public void NextIterator()
    {
        int count = variables?.Count ?? 0;
        iterator++;
        if (iterator >= count) iterator = 0;
    }

    public void PrevIterator()
    {
        int count = variables?.Count ?? 0;
        iterator--;
        if (iterator < 0) iterator = count - 1;
    }

    // ---- writing ------------------------------------------------------------------
    /// <summary>Inserts a new element at <paramref name="index"/> clamped to [0, count]. A value of
    /// the wrong kind is a type error: logged, nothing inserted.</summary>
    public void Push(AnyValue value, int index)
    {
        Initialize(false);
        var element = new Variable { name = Guid.NewGuid().ToString("N"), type = type };
        if (!element.Update(value)) return;
        element.save = save;
        index = Math.Clamp(index, 0, variables!.Count);
        variables.Insert(index, element);
        VariablesManager.events.OnListAdd(Owner, index, value);
    }

    public void Push(AnyValue value, Position position, int index = 0)
    {
        Initialize(false);
        int count = variables!.Count;
        switch (position)
        {
            case Position.Index: Push(value, index); break;
            case Position.First: Push(value, 0); break;
            case Position.Last: Push(value, count); break;
            case Position.Previous: Push(value, iterator - 1); break;
            case Position.Current: Push(value, iterator); break;
            case Position.Next: Push(value, iterator + 1); break;
            case Position.Random: Push(value, RandomIndex()); break;
        }
    }

    /// <summary>Removes the element at <paramref name="index"/>; the remove event carries the iterator.</summary>
    public void Remove(int index)
    {
        Initialize(false);
        if (index < 0 || index >= variables!.Count) return;
        var previous = variables[index].Get();
        variables.RemoveAt(index);
        VariablesManager.events.OnListRemove(Owner, iterator, previous);
    }

    public void Remove(Position position, int index = 0)
    {
        Initialize(false);
        int count = variables!.Count;
        switch (position)
        {
            case Position.Index: Remove(index); break;
            case Position.First: Remove(0); break;
            case Position.Last: Remove(count - 1); break;
            case Position.Previous: Remove(iterator - 1); break;
            case Position.Current: Remove(iterator); break;
            case Position.Next: Remove(iterator + 1); break;
            case Position.Random: if (count > 0) Remove(RandomIndex()); break;
        }
    }

    int RandomIndex()
    {
        int count = variables!.Count;
        if (count == 0) return 0;
        var engine = Engine.CurrentOrNull;
        return engine != null ? engine.Random.Next(count) : Random.Shared.Next(count);
    }

    // ---- initialisation -------------------------------------------------------------
    /// <summary>Builds the element list from <see cref="LocalVariables.references"/> (duplicates kept). The iterator is kept.</summary>
    public override void RequireInit(bool force)
    {
        if (initalized && !force) return;
        initalized = true;
        variables = new List<Variable>();
        if (references == null) return;
        for (int i = 0; i < references.Length; i++)
        {
            var entry = references[i];
            if (entry is null)
            {
                Log.Error($"ListVariables on '{Name}': empty entry {i} in references; the rest is skipped");
                return;
            }
            if (entry.variable != null) variables.Add(new Variable(entry.variable));
        }
    }

    // ---- save games -----------------------------------------------------------------
    public override string GetUniqueName() => $"variables:list:{gid}";

    public override object? GetSaveData()
    {
        var data = new DatabaseVariables.Container();
        if (!save || variables == null) return data;
        foreach (var v in variables)
            if (v != null && v.CanSave()) data.variables.Add(v.ForSave());
        return data;
    }

    public override void OnLoad(object? data)
    {
        if (data is null || !save) return;
        if (data is not DatabaseVariables.Container container)
        {
            Log.Error($"ListVariables '{gid}': save data of type {data.GetType().Name} is not a variables container");
            return;
        }
        Initialize(false);
        while (variables!.Count > 0) Remove(0);
        if (container.variables == null) return;
        for (int i = 0; i < container.variables.Count; i++)
        {
            var loaded = container.variables[i];
            if (loaded != null) Push(loaded.Get(), i);
        }
    }
}
