/*
 * Connects variable changes to the code that listens for them, through dictionaries that map an id
 * string to one event. Subscribing builds the id as a string and creates the entry on first use;
 * raising writes the same characters into a stack buffer and looks them up without creating
 * anything. The two paths must spell ids identically, or listeners would silently stop being
 * called. Unsubscribing takes the action out of its event but leaves the entry in the map. A null
 * owner makes any call a no-op.
 */
using Platform;

namespace Plotforge.Variables;

/// <summary>
/// Registry of variable change listeners (one instance in <see cref="VariablesManager.events"/>).
/// Global variables are keyed by name, local ones by "local:{owner instance id}:{name}", lists by
/// "list:{owner instance id}". Events are raised synchronously, inside the operation that changed
/// the value, after the change. Raising looks the id up without building a string (a span key),
/// so a change with or without listeners allocates nothing.
/// </summary>
public sealed class VariablesEvents
{
    /// <summary>
    /// Globals and locals share this map, told apart by the "local:" prefix of the key.
    /// </summary>
    public readonly Dictionary<string, EditorEvent<string>> onVariableChange = new();
    /// <summary>
    /// Served on every list change, addition and removal, after the map for that specific kind. The
    /// arguments are index, previous value and next value.
    /// </summary>
    public readonly Dictionary<string, EditorEvent<int, AnyValue, AnyValue>> onListAny = new();
    public readonly Dictionary<string, EditorEvent<int, AnyValue, AnyValue>> onListChg = new();
    public readonly Dictionary<string, EditorEvent<int, AnyValue, AnyValue>> onListAdd = new();
    public readonly Dictionary<string, EditorEvent<int, AnyValue, AnyValue>> onListRmv = new();

    /// <summary>
    /// Must keep the same layout as LocalId and as the characters FindLocal writes, since all of
    /// them describe one key.
    /// </summary>
    public const string LOCAL_ID_FORMAT = "local:{0}:{1}";
    public const string LIST_ID_FORMAT = "list:{0}";

    /// <summary>Bumped when an event entry is created, so a reference may keep the entry it found.</summary>
    public int Version { get; private set; }

    public static string LocalId(GameObject owner, string name) => $"local:{owner.InstanceId}:{name}";
    public static string ListId(GameObject owner) => $"list:{owner.InstanceId}";

    // ---- subscriptions ------------------------------------------------------------
    public void SetOnChangeGlobal(Action<string> action, string name) => GetOrAdd(onVariableChange, name).AddListener(action);

    public void SetOnChangeLocal(Action<string> action, GameObject? owner, string name)
    {
        if (owner == null) return;
        GetOrAdd(onVariableChange, LocalId(owner, name)).AddListener(action);
    }

    public void RemoveChangeGlobal(Action<string> action, string name)
    {
        // A missing entry is not created here, and an entry left without listeners stays in the
        // map, so Version does not move and a kept reference stays valid.
        if (onVariableChange.TryGetValue(name, out var e)) e.RemoveListener(action);
    }

    public void RemoveChangeLocal(Action<string> action, GameObject? owner, string name)
    {
        if (owner == null) return;
        if (onVariableChange.TryGetValue(LocalId(owner, name), out var e)) e.RemoveListener(action);
    }

    public void StartListenListAny(Action<int, AnyValue, AnyValue> action, GameObject? owner) => StartListen(onListAny, action, owner);
    public void StartListenListChg(Action<int, AnyValue, AnyValue> action, GameObject? owner) => StartListen(onListChg, action, owner);
    public void StartListenListAdd(Action<int, AnyValue, AnyValue> action, GameObject? owner) => StartListen(onListAdd, action, owner);
    public void StartListenListRmv(Action<int, AnyValue, AnyValue> action, GameObject? owner) => StartListen(onListRmv, action, owner);
    public void StopListenListAny(Action<int, AnyValue, AnyValue> action, GameObject? owner) => StopListen(onListAny, action, owner);
    public void StopListenListChg(Action<int, AnyValue, AnyValue> action, GameObject? owner) => StopListen(onListChg, action, owner);
    public void StopListenListAdd(Action<int, AnyValue, AnyValue> action, GameObject? owner) => StopListen(onListAdd, action, owner);
    public void StopListenListRmv(Action<int, AnyValue, AnyValue> action, GameObject? owner) => StopListen(onListRmv, action, owner);

    // ---- raising ------------------------------------------------------------------
    public void OnChangeGlobal(string name)
    {
        if (onVariableChange.Count == 0) return;
        if (onVariableChange.TryGetValue(name, out var e)) e.Invoke(name);
    }

    public void OnChangeLocal(GameObject? owner, string name)
    {
        if (owner == null || onVariableChange.Count == 0) return;
        var e = FindLocal(owner, name);
        // Passes the plain name, not the key, so an action attached to several owners cannot tell
        // from its argument which one changed.
        e?.Invoke(name);
    }

    public void OnListChange(GameObject? owner, int index, AnyValue prev, AnyValue next)
    {
        if (owner == null) return;
        FindList(onListChg, owner)?.Invoke(index, prev, next);
        // This lookup runs only after the specific listeners return, so a subscription to
        // onListAny made by one of them already receives this change.
        FindList(onListAny, owner)?.Invoke(index, prev, next);
    }

    public void OnListAdd(GameObject? owner, int index, AnyValue next)
    {
        if (owner == null) return;
        // An addition has no previous value, so Empty fills that slot; OnListRemove mirrors this
        // with Empty as the next value.
        FindList(onListAdd, owner)?.Invoke(index, AnyValue.Empty, next);
        FindList(onListAny, owner)?.Invoke(index, AnyValue.Empty, next);
    }

    public void OnListRemove(GameObject? owner, int index, AnyValue prev)
    {
        if (owner == null) return;
        FindList(onListRmv, owner)?.Invoke(index, prev, AnyValue.Empty);
        FindList(onListAny, owner)?.Invoke(index, prev, AnyValue.Empty);
    }

    // ---- helpers ------------------------------------------------------------------
    TEvent GetOrAdd<TEvent>(Dictionary<string, TEvent> map, string key) where TEvent : new()
    {
        // Version moves only for a new key, which tells a caller that found nothing earlier to
        // look again. A second listener on the same key joins the existing event and leaves
        // Version alone.
        if (!map.TryGetValue(key, out var e)) { map[key] = e = new TEvent(); Version++; }
        return e;
    }

    /// <summary>The change event of a global, or none when nobody ever subscribed.</summary>
    public EditorEvent<string>? FindGlobal(string name)
        => onVariableChange.Count != 0 && onVariableChange.TryGetValue(name, out var e) ? e : null;

    void StartListen(Dictionary<string, EditorEvent<int, AnyValue, AnyValue>> map, Action<int, AnyValue, AnyValue> action, GameObject? owner)
    {
        if (owner == null) return;
        GetOrAdd(map, ListId(owner)).AddListener(action);
    }

    static void StopListen(Dictionary<string, EditorEvent<int, AnyValue, AnyValue>> map, Action<int, AnyValue, AnyValue> action, GameObject? owner)
    {
        if (owner == null) return;
        if (map.TryGetValue(ListId(owner), out var e)) e.RemoveListener(action);
    }

    EditorEvent<string>? FindLocal(GameObject owner, string name)
    {
        // An upper bound: 6 for "local:", 11 for the longest 32-bit id (-2147483648) and 1 for the
        // colon. The name "hp" reserves 20.
        int length = 6 + 11 + 1 + name.Length;
        // Caps the stack buffer at 256 characters; a name longer than 238 takes the allocating
        // path with the same key.
        if (length > 256) return onVariableChange.TryGetValue(LocalId(owner, name), out var big) ? big : null;
        Span<char> buffer = stackalloc char[length];
        "local:".AsSpan().CopyTo(buffer);
        owner.InstanceId.TryFormat(buffer[6..], out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        // Continues after the digits really written. For owner 42 and "hp", at goes 8, 9, 11 and
        // the key is buffer[..11], "local:42:hp"; the unused tail must stay out of the lookup.
        int at = 6 + written;
        buffer[at++] = ':';
        name.AsSpan().CopyTo(buffer[at..]);
        at += name.Length;
        // Needs a comparer that can match spans against strings. The default string comparer can;
        // giving the maps one that cannot would make this throw.
        var lookup = onVariableChange.GetAlternateLookup<ReadOnlySpan<char>>();
        return lookup.TryGetValue(buffer[..at], out var e) ? e : null;
    }

    static EditorEvent<int, AnyValue, AnyValue>? FindList(Dictionary<string, EditorEvent<int, AnyValue, AnyValue>> map, GameObject owner)
    {
        if (map.Count == 0) return null;
        // Room for "list:" (5) plus the longest 32-bit id (11). Owner 42 uses 7 characters,
        // "list:42".
        Span<char> buffer = stackalloc char[16];
        "list:".AsSpan().CopyTo(buffer);
        owner.InstanceId.TryFormat(buffer[5..], out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        var lookup = map.GetAlternateLookup<ReadOnlySpan<char>>();
        return lookup.TryGetValue(buffer[..(5 + written)], out var e) ? e : null;
    }
}
